using static SDL.SDL3;

namespace Fletch.Desktop.Window;

/// <summary>
/// Keeps the window's frames to a frame rate: each frame ends no sooner than one period after the
/// one before was due, on a fixed schedule, so a frame that ran a little late is not made up for by
/// a long one after it, and the rate holds exactly over time. With vsync on the present has
/// usually waited already: a frame that is a period long by the time it gets here waits no more
/// and starts the schedule over, so the display's clock alone paces it. A frame more than a whole period
/// late starts the schedule over from now (no burst of short frames to catch up). While it waits
/// it keeps reading the window's events, a millisecond at a time: SDL stamps an X11 event with
/// the moment it reads it, so an input that arrives while the frame waits keeps its true time.
/// </summary>
internal sealed class FramePacer
{
    private ulong _due;
    private int _fps;

    /// <summary>Waits until the next frame is due at <paramref name="fps"/> frames a second (0: no wait).</summary>
    public void Wait(int fps)
    {
        ulong now = SDL_GetTicksNS();
        if (fps <= 0)
        {
            _fps = 0;
            return;
        }
        ulong period = 1_000_000_000UL / (ulong)fps;
        // The present (vsync), or the frame's own work, has already made this frame a period long:
        // the display is pacing, and a wait on this clock as well would put a second, slightly
        // different clock on top of the display's; the two drift and every so often a frame comes
        // out a millisecond or two long. Start the schedule over from now instead.
        bool alreadyLong = _lastEnd != 0 && now - _lastEnd + Slack >= period;
        if (fps != _fps || _due == 0 || now > _due + period || alreadyLong)
        {
            _fps = fps;
            _due = now + period;
            _lastEnd = now;
            return;
        }
        while (now < _due)
        {
            SDL_PumpEvents();
            SDL_DelayPrecise(Math.Min(_due - now, 1_000_000UL));
            now = SDL_GetTicksNS();
        }
        _due += period;
        _lastEnd = now;
    }

    /// <summary>How much shorter than a period a frame may be and still count as paced by the display.</summary>
    private const ulong Slack = 1_000_000UL;

    /// <summary>When the last wait ended (the end of the frame before).</summary>
    private ulong _lastEnd;
}
