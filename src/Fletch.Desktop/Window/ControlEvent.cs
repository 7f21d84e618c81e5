using System.Numerics;

namespace Fletch.Desktop.Window;

/// <summary>
/// One thing done on the keyboard or a gamepad, in the order it happened: a key or a pad button
/// going down (<see cref="Repeat"/> for the keyboard's own repeats while held) or up, or the left
/// stick moving to <see cref="Stick"/> (each axis -1 to 1, y up).
/// </summary>
internal readonly record struct ControlEvent(ControlEvent.Source From, int Code, bool Down, bool Shift = false, bool Repeat = false, Vector2 Stick = default, ulong Time = 0)
{
    public enum Source : byte { Key, Pad, Stick }

    public static ControlEvent Key(PlayerKey key, bool down, bool shift = false, bool repeat = false, ulong time = 0) => new(Source.Key, (int)key, down, shift, repeat, default, time);

    public static ControlEvent Pad(PadButton button, bool down, ulong time = 0) => new(Source.Pad, (int)button, down, Time: time);

    public static ControlEvent StickAt(Vector2 at, ulong time = 0) => new(Source.Stick, 0, false, Stick: at, Time: time);
}
