using System.Numerics;
using Fletch.Platform;

namespace Fletch.Desktop.Window;

/// <summary>
/// The window's input as the frames see it, built from the events the window delivers in order
/// (each "Fire1" press and release with where and when it happened, the keys and the gamepad
/// through <see cref="KeyControls"/>, the pointer's moves, the wheel), so nothing done between two
/// frames is lost.
/// </summary>
/// <remarks>
/// A frame reports at most one press, one release and one back-key release, and the game reads
/// them in a fixed order: the press before the release (interface events, step 2), the back key
/// later (the per-frame handlers, step 4). So each frame takes edges from the front of the queue,
/// in order, for as long as they fit that order: a press while the button is up, then its
/// release, then a back-key release; the first edge that does not fit waits for the next frame,
/// and so does everything after it. A press, release and press within one frame arrive as a
/// click in that frame and a press in the next; a release and a press while held, as a release
/// and then a press; Escape and then a click, as the back key in one frame and the click in the
/// next (by then the pause screen Escape opened is up to take it). A frame that takes a press or
/// release has its pointer where that edge (the later one, of two) happened, so a click counts
/// where it was made even if the pointer moved on before the frame, and a press left waiting
/// lands where it was made; a frame without one has the pointer where it is now. Positions come
/// in logical window pixels from the top-left and go out as the game's screen has them: from the
/// view's bottom-left, held to the view where the window has a frame (<see cref="View.FromWindow"/>).
/// </remarks>
internal sealed class EventInput : IInputSource, IControlsSource
{
    private enum Kind : byte { Press, Release, Control }

    private readonly record struct Edge(Kind Kind, Vector2 At, ulong Time, ControlEvent Control = default);

    private readonly Queue<Edge> _edges = new(64);
    private ulong[] _taken = new ulong[8];
    private int _takenCount;
    private Vector2 _pointer;
    private float _wheel;
    private bool _held;
    private bool _sampled = true;
    private bool _focusLost;

    /// <summary>The window's view this frame, for turning window points into the game's.</summary>
    public View View { get; set; } = View.Of(new ScreenSize(1, 1));

    /// <summary>The runtime the frames run, whose screen, focus and bow the keys and the pad act on.</summary>
    public Runtime? Runtime { get; set; }

    /// <summary>The keyboard and the pad, taken in order with the mouse's edges.</summary>
    public KeyControls Controls { get; } = new();

    /// <summary>When each edge the last <see cref="Sample"/> handed out happened (the events' own clock).</summary>
    public ReadOnlySpan<ulong> Taken => _taken.AsSpan(0, _takenCount);

    public void Press(float x, float y, ulong time)
    {
        Controls.MouseUsed();
        Add(new Edge(Kind.Press, new Vector2(x, y), time));
    }

    public void Release(float x, float y, ulong time)
    {
        Controls.MouseUsed();
        Add(new Edge(Kind.Release, new Vector2(x, y), time));
    }

    /// <summary>A key, a pad's button or its stick, in its place among the mouse's edges.</summary>
    public void Control(in ControlEvent e) => _edges.Enqueue(new Edge(Kind.Control, default, e.Time, e));

    /// <summary>The pointer is now here; <paramref name="byHand"/> when the mouse itself moved (not the window under it), which hides the keys' focus.</summary>
    public void Move(float x, float y, bool byHand = true)
    {
        if (byHand) Controls.MouseUsed();
        _pointer = new Vector2(x, y);
    }

    public void Scroll(float notches) => _wheel += notches;

    /// <summary>The window lost the player (the focus went elsewhere, or it was minimised); the next frame says so once.</summary>
    public void FocusLost() => _focusLost = true;

    private void Add(Edge e)
    {
        _edges.Enqueue(e);
        _pointer = e.At;
    }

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
        _edges.Clear();
        _wheel = 0;
        _focusLost = false;
        _takenCount = 0;
    }

    public void Sample(ref InputState state)
    {
        _sampled = true;
        _takenCount = 0;
        if (Runtime is not null) Controls.BeginFrame(Runtime);
        state.Pointer = View.FromWindow(_pointer);
        while (_edges.Count > 0)
        {
            var e = _edges.Peek();
            if (e.Kind == Kind.Control)
            {
                bool down = state.FireDown, up = state.FireUp, back = state.BackReleased;
                if (!Controls.TryApply(e.Control, ref state, _held)) break;
                _edges.Dequeue();
                if (state.FireDown != down || state.FireUp != up || state.BackReleased != back) Note(e.Time);
                continue;
            }
            if ((e.Kind == Kind.Press) == _held || Controls.Holding)
            {
                // Edges alternate; one that repeats the state the button is already in (a release
                // of a press nobody saw, say) would only confuse the readers. While the keys hold
                // "Fire1", the mouse leaves it to them.
                _edges.Dequeue();
                continue;
            }
            bool fits = e.Kind == Kind.Press
                ? !state.FireDown && !state.FireUp && !state.BackReleased
                : !state.FireUp && !state.BackReleased;
            if (!fits) break;
            _edges.Dequeue();
            Note(e.Time);
            if (e.Kind == Kind.Press) state.FireDown = true;
            else state.FireUp = true;
            _held = e.Kind == Kind.Press;
            state.Pointer = View.FromWindow(e.At);
        }
        state.FireHeld = _held;
        Controls.EndFrame(ref state, _held);
        state.Wheel = _wheel;
        state.FocusLost = _focusLost;
        _wheel = 0;
        _focusLost = false;
    }

    private void Note(ulong time)
    {
        if (_takenCount == _taken.Length) Array.Resize(ref _taken, _taken.Length * 2);
        _taken[_takenCount++] = time;
    }
}
