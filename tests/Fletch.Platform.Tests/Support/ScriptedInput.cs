/*
 * Holds pointer, button, wheel and back input until the runtime samples it. A test calls the input
 * methods before stepping a frame; Sample then copies everything into the state and clears the
 * edges and the wheel, while Pointer and Held persist.
 */
using System.Numerics;

namespace Fletch.Platform.Tests.Support;

/// <summary>Pointer input the test sets before each frame; edges last for the one frame that samples them.</summary>
public sealed class ScriptedInput : IInputSource
{
    private bool _down, _up, _back;
    private float _wheel;

    public Vector2 Pointer { get; set; }
    public bool Held { get; private set; }

    public void Press(float x, float y)
    {
        Pointer = new Vector2(x, y);
        _down = true;
        Held = true;
    }

    public void Release(float x, float y)
    {
        Pointer = new Vector2(x, y);
        _up = true;
        Held = false;
    }

    /// <summary>Press and release within one frame.</summary>
    public void Tap(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    public void Move(float x, float y) => Pointer = new Vector2(x, y);

    /// <summary>
    /// Turns add up until the next sample: 1 and then 0.5 read as 1.5.
    /// </summary>
    public void Wheel(float notches) => _wheel += notches;

    public void Back() => _back = true;

    public void Sample(ref InputState state)
    {
        state.Pointer = Pointer;
        state.FireDown = _down;
        state.FireUp = _up;
        state.FireHeld = Held;
        state.BackReleased = _back;
        state.Wheel = _wheel;
        // After a Tap, one sample reports down and up together with held false; the next reports
        // neither.
        _down = _up = _back = false;
        _wheel = 0;
    }
}
