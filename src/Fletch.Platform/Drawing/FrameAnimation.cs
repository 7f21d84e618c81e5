namespace Fletch.Platform;

/// <summary>
/// Flip-book animation. While enabled it advances in scaled time and sets its target sprite
/// renderer's sprite from the current frame of the state its bool parameters select: the first
/// state, in list order, whose conditions all hold. A state without frames, or a disabled
/// animation, leaves the sprite alone.
/// </summary>
public sealed class FrameAnimation : Component
{
    public SpriteRenderer? target;
    public AnimationState[] states = Array.Empty<AnimationState>();

    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private AnimationState? _current;
    private double _clock;

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public AnimationState? CurrentState => _current;

    private AnimationState? Select()
    {
        for (int i = 0; i < states.Length; i++)
        {
            var s = states[i];
            bool ok = true;
            for (int k = 0; k < s.when.Length; k++)
            {
                if (!GetBool(s.when[k])) { ok = false; break; }
            }
            if (ok) return s;
        }
        return null;
    }

    internal void Advance(float dt)
    {
        if (!IsActive) return;
        var state = Select();
        if (state != _current)
        {
            _current = state;
            _clock = 0;
        }
        else
        {
            _clock += dt;
        }
        if (state is null || state.frames.Length == 0) return;
        var renderer = target ?? Object.GetComponent<SpriteRenderer>();
        if (renderer is null) return;
        int frame = (int)Math.Floor(_clock * state.fps);
        frame = state.loop ? frame % state.frames.Length : Math.Min(frame, state.frames.Length - 1);
        if (frame < 0) frame = 0;
        renderer.Sprite = state.frames[frame];
    }

    internal override void Attached() => Runtime.Drawing.Animations.Add(this);
    internal override void Detached() => Runtime.Drawing.Animations.Remove(this);
}
