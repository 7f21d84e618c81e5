using System.Numerics;
using Fletch.Platform;

namespace Fletch.Desktop.Window;

/// <summary>
/// The window's input as the frames see it, built from the events the window delivers in order
/// (each "Fire1" press and release with where and when it happened, Escape's releases, the
/// pointer's moves, the wheel), so nothing done between two frames is lost.
/// </summary>
/// <remarks>
/// A frame reports at most one press and one release, and only in that order (the frame's input
/// has one flag for each, and the interface and the game read the press first). So each frame
/// takes, from the front of the queue: with the button up, a press and the release after it if
/// there is one; with the button held, its release. Whatever is left waits for the next frame, in
/// order: a press, release and press within one frame arrive as a click in that frame and a press
/// in the next; a release and a press while held, as a release and then a press. Escape's
/// releases are handed out one a frame the same way. A frame that takes an edge has its pointer
/// where that edge (the later one, of two) happened, so a click counts where it was made even if
/// the pointer moved on before the frame, and a press left waiting lands where it was made; a
/// frame without edges has the pointer where it is now. Positions come in logical window pixels from the
/// top-left and go out from the bottom-left, as the platform's pixels are.
/// </remarks>
internal sealed class EventInput : IInputSource
{
    private readonly record struct Edge(bool Down, Vector2 At, ulong Time);

    private readonly Queue<Edge> _fire = new(64);
    private readonly Queue<ulong> _back = new(16);
    private ulong[] _taken = new ulong[8];
    private Vector2 _pointer;
    private float _wheel;
    private bool _held;
    private bool _sampled = true;

    /// <summary>The window's logical height, for turning y upwards.</summary>
    public float Height { get; set; } = 1;

    /// <summary>When each edge the last <see cref="Sample"/> handed out happened (the events' own clock).</summary>
    public ReadOnlySpan<ulong> Taken => _taken.AsSpan(0, _takenCount);

    private int _takenCount;

    public void Press(float x, float y, ulong time) => Add(new Edge(true, new Vector2(x, y), time));

    public void Release(float x, float y, ulong time) => Add(new Edge(false, new Vector2(x, y), time));

    private void Add(Edge e)
    {
        _fire.Enqueue(e);
        _pointer = e.At;
    }

    public void Move(float x, float y) => _pointer = new Vector2(x, y);

    public void Scroll(float notches) => _wheel += notches;

    public void BackReleased(ulong time) => _back.Enqueue(time);

    /// <summary>
    /// Starts a frame's events. Edges from frames nobody sampled (a script or the built-in player
    /// drove them) are dropped: they belong to no frame the player saw act on them.
    /// </summary>
    public void BeginEvents()
    {
        if (_sampled)
        {
            _sampled = false;
            return;
        }
        _fire.Clear();
        _back.Clear();
        _wheel = 0;
        _takenCount = 0;
    }

    public void Sample(ref InputState state)
    {
        _sampled = true;
        _takenCount = 0;
        Vector2? lastAt = null;
        // Edges alternate; one that repeats the state the button is already in (a release of a
        // press nobody saw, say) would only confuse the readers.
        while (_fire.Count > 0 && _fire.Peek().Down == _held) _fire.Dequeue();
        if (_fire.Count > 0)
        {
            if (!_held)
            {
                var press = Take();
                state.FireDown = true;
                _held = true;
                lastAt = press.At;
            }
            if (_held && _fire.Count > 0)
            {
                var release = Take();
                state.FireUp = true;
                _held = false;
                lastAt = release.At;
            }
        }
        if (_back.Count > 0)
        {
            state.BackReleased = true;
            Note(_back.Dequeue());
        }
        var at = lastAt ?? _pointer;
        state.Pointer = new Vector2(at.X, Height - at.Y);
        state.FireHeld = _held;
        state.Wheel = _wheel;
        _wheel = 0;
    }

    private Edge Take()
    {
        var e = _fire.Dequeue();
        Note(e.Time);
        return e;
    }

    private void Note(ulong time)
    {
        if (_takenCount == _taken.Length) Array.Resize(ref _taken, _taken.Length * 2);
        _taken[_takenCount++] = time;
    }
}
