using System.Numerics;
using SDL;
using static SDL.SDL3;

namespace Fletch.Desktop.Window;

/// <summary>
/// Gamepads through SDL's gamepad support, which maps every known pad (its own database, plus
/// whatever SDL_GAMECONTROLLERCONFIG adds) onto one layout of buttons by position. The first pad
/// connected plays; pads come and go while the game runs, and when the one in use goes, whatever
/// it held is let go (its buttons up, its stick at rest) and the next connected pad, if any, takes
/// over. Its events go to the window's <see cref="EventInput"/> in order with the mouse and the
/// keys. Without a pad, or without SDL's gamepad support, nothing here does anything.
/// </summary>
internal sealed unsafe class GamepadInput : IDisposable
{
    /// <summary>A trigger pulled past this (of its travel) is down, and up again below <see cref="TriggerUp"/>.</summary>
    public const float TriggerDown = 0.6f, TriggerUp = 0.4f;

    private readonly bool _started;
    private SDL_Gamepad* _pad;
    private SDL_JoystickID _id;
    private readonly bool[] _down = new bool[Enum.GetValues<PadButton>().Length];
    private Vector2 _stick;

    private GamepadInput(bool started) => _started = started;

    /// <summary>Starts SDL's gamepads (after its video) and takes the first pad already connected.</summary>
    public static GamepadInput Open()
    {
        var input = new GamepadInput(SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD));
        if (input._started) input.TakeFirst(default);
        return input;
    }

    /// <summary>A pad is in use.</summary>
    public bool Connected => _pad is not null;

    /// <summary>The marks on the face buttons of the pad in use (letters when there is none).</summary>
    public PadFace Face { get; private set; } = PadFace.Letters;

    /// <summary>Takes one of SDL's events if it is a gamepad's; false for every other event.</summary>
    public bool Handle(in SDL_Event e, EventInput input)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                if (_pad is null) Take(e.gdevice.which);
                return true;
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                if (_pad is not null && e.gdevice.which == _id)
                {
                    LetGo(input, e.gdevice.timestamp);
                    SDL_CloseGamepad(_pad);
                    _pad = null;
                    Face = PadFace.Letters;
                    TakeFirst(e.gdevice.which);
                }
                return true;
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP:
                if (_pad is not null && e.gbutton.which == _id && ButtonOf((SDL_GamepadButton)e.gbutton.button) is { } b)
                    Button(input, b, e.gbutton.down, e.gbutton.timestamp);
                return true;
            case SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION:
                if (_pad is not null && e.gaxis.which == _id) Axis(input, (SDL_GamepadAxis)e.gaxis.axis, e.gaxis.value, e.gaxis.timestamp);
                return true;
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMAPPED:
                if (_pad is not null && e.gdevice.which == _id) ReadFace();
                return true;
        }
        return false;
    }

    private void Button(EventInput input, PadButton b, bool down, ulong time)
    {
        if (_down[(int)b] == down) return;
        _down[(int)b] = down;
        input.Control(ControlEvent.Pad(b, down, time));
    }

    private void Axis(EventInput input, SDL_GamepadAxis axis, short value, ulong time)
    {
        float v = Math.Clamp(value / 32767f, -1f, 1f);
        switch (axis)
        {
            case SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX:
                Stick(input, _stick with { X = v }, time);
                break;
            case SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY:
                // SDL's y grows downwards; the game's stick points up.
                Stick(input, _stick with { Y = -v }, time);
                break;
            case SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFT_TRIGGER:
            case SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER:
                var b = axis == SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFT_TRIGGER ? PadButton.LeftTrigger : PadButton.RightTrigger;
                if (v >= TriggerDown) Button(input, b, true, time);
                else if (v <= TriggerUp) Button(input, b, false, time);
                break;
        }
    }

    private void Stick(EventInput input, Vector2 at, ulong time)
    {
        _stick = at;
        input.Control(ControlEvent.StickAt(at, time));
    }

    /// <summary>The pad in use went away: everything it held comes up, so nothing stays drawn or pressed.</summary>
    private void LetGo(EventInput input, ulong time)
    {
        for (int i = 0; i < _down.Length; i++)
            if (_down[i]) Button(input, (PadButton)i, false, time);
        if (_stick != Vector2.Zero) Stick(input, Vector2.Zero, time);
    }

    private void TakeFirst(SDL_JoystickID except)
    {
        int count;
        var ids = SDL_GetGamepads(&count);
        if (ids is null) return;
        for (int i = 0; i < count && _pad is null; i++)
            if (ids[i] != except) Take(ids[i]);
        SDL_free(ids);
    }

    private void Take(SDL_JoystickID id)
    {
        var pad = SDL_OpenGamepad(id);
        if (pad is null) return;
        _pad = pad;
        _id = id;
        Array.Clear(_down);
        _stick = Vector2.Zero;
        ReadFace();
    }

    private void ReadFace()
    {
        Face = new PadFace(
            LabelOf(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, PadLabel.A),
            LabelOf(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST, PadLabel.B),
            LabelOf(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST, PadLabel.X),
            LabelOf(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH, PadLabel.Y));
    }

    private PadLabel LabelOf(SDL_GamepadButton button, PadLabel otherwise) => SDL_GetGamepadButtonLabel(_pad, button) switch
    {
        SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_A => PadLabel.A,
        SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_B => PadLabel.B,
        SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_X => PadLabel.X,
        SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_Y => PadLabel.Y,
        SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_CROSS => PadLabel.Cross,
        SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_CIRCLE => PadLabel.Circle,
        SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_SQUARE => PadLabel.Square,
        SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_TRIANGLE => PadLabel.Triangle,
        _ => otherwise,
    };

    private static PadButton? ButtonOf(SDL_GamepadButton b) => b switch
    {
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH => PadButton.South,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST => PadButton.East,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST => PadButton.West,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH => PadButton.North,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK => PadButton.Back,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START => PadButton.Start,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP => PadButton.DpUp,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN => PadButton.DpDown,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT => PadButton.DpLeft,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT => PadButton.DpRight,
        _ => null,
    };

    public void Dispose()
    {
        if (_pad is not null) SDL_CloseGamepad(_pad);
        _pad = null;
        if (_started) SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
    }
}
