using System.Numerics;
using Fletch.Game;
using Fletch.Platform;

namespace Fletch.Desktop.Window;

/// <summary>
/// The keyboard and the gamepad as the game sees them: the same pointer and "Fire1" a mouse
/// drives, and the back key. The window's events and a script's key commands both come through
/// here, one <see cref="ControlEvent"/> at a time in the order they happened.
/// </summary>
/// <remarks>
/// <para>Menus. While the interface's <see cref="FocusNavigator"/> has a button a key could click,
/// the arrows, the d-pad and the left stick move it, Tab and Shift+Tab step through the buttons,
/// and Enter, Space, the pad's south button and Start click it: a press at its centre when the key
/// goes down and the release there when it comes up, exactly as the mouse would.</para>
/// <para>The bow. In a scene with a bow and no button to click, the keys draw it: Space or Enter
/// presses at the middle of the screen, and every later frame until the key comes up the pointer
/// stands where a mouse drag to the keys' aim and pull would stand. The bow reads a drag in
/// coordinates divided by the screen's size and multiplies its length by its
/// <see cref="BowManager.mulDistaceDrag"/>, so the pointer's offset is the aim's direction times
/// pull / mulDistaceDrag, stretched back out by the screen's width and height: the bow turns to
/// exactly the aim and pulls exactly the pull at any window size, as a mouse drag to that point
/// does. Up and Down turn the aim (kept strictly inside the angles the bow accepts), Left and
/// Right set the pull from none to full; both change at a steady rate while held, also before a
/// draw, and each frame a key was down counts. The pad's left stick draws like a slingshot: its
/// deflection (past a small dead zone) is the pull and the bow points away from it, the right
/// trigger or the south button looses, and a stick let go without loosing puts the bow back (a
/// frame with the pointer back at the press point, then the release, which looses nothing). Tab
/// steps from the play field to the scene's buttons and, past the last, back to the field.</para>
/// <para>H and the pad's north button tap the bonus horse while it runs and is on screen. Escape,
/// Backspace, the pad's east and back buttons are the back key when they come up; so is Start on
/// the play field.</para>
/// <para>One frame takes edges in the order the pointer's rules read them (a press, then its
/// release, then the back key): an event whose edge does not fit waits for the next frame, as the
/// mouse's do (<see cref="TryApply"/> says so). The mouse and the keys do not share "Fire1": what
/// one holds, the other leaves alone until it lets go.</para>
/// </remarks>
internal sealed class KeyControls
{
    /// <summary>How fast held Up and Down turn the keyboard's aim, in degrees per second.</summary>
    public const float AimDegreesPerSecond = 60f;

    /// <summary>How fast held Left and Right change the keyboard's pull (a full pull is 1).</summary>
    public const float PullPerSecond = 1f;

    /// <summary>The keyboard's aim stays this far inside the bow's accepted angles, so rounding never lands it on a bound.</summary>
    public const float AimMargin = 0.5f;

    /// <summary>Stick deflections up to this are rest (a pad's stick never sits at exactly zero).</summary>
    public const float StickDeadZone = 0.2f;

    /// <summary>A stick pushed this far moves the focus once; it has to come back within <see cref="StickNavRelease"/> before it moves it again.</summary>
    public const float StickNavPush = 0.6f, StickNavRelease = 0.35f;

    /// <summary>A stick held over in menus moves the focus again after this long, then at <see cref="StickNavRepeat"/> (real seconds).</summary>
    public const float StickNavDelay = 0.45f, StickNavRepeat = 0.15f;

    private enum Hold : byte { None, Click, KeyDraw, StickDraw }

    private Runtime? _runtime;
    private int _sceneLoads = -1;
    private BowManager? _bow;

    private Hold _hold;
    private ControlEvent.Source _holdFrom;
    private int _holdCode;
    private Vector2 _pointer;
    private bool _pressedThisFrame;

    private float _aim = 30f;
    private float _pull = 0.75f;
    // Held, and went down in this frame (a tap inside one frame still counts for that frame).
    private bool _up, _down, _left, _right;
    private bool _upTapped, _downTapped, _leftTapped, _rightTapped;

    private Vector2 _stick;
    private bool _stickBackAtPress;
    private bool _stickMustCentre;
    private FocusMove? _stickNav;
    private float _stickNavWait;
    private bool _startIsBack;

    /// <summary>What the player last played with (the mouse counts as the keyboard).</summary>
    public ControlDevice LastDevice { get; private set; } = ControlDevice.Keyboard;

    /// <summary>The keys or the pad hold "Fire1" (a click held down, or the bow drawn).</summary>
    public bool Holding => _hold != Hold.None;

    /// <summary>The keyboard bow's aim in degrees and its pull (0 to 1), as the next draw takes them.</summary>
    public float Aim => _aim;
    public float Pull => _pull;

    /// <summary>Starts a frame's input: the runtime whose screen, focus and bow the keys act on. A new scene drops what was held.</summary>
    public void BeginFrame(Runtime runtime)
    {
        _runtime = runtime;
        _pressedThisFrame = false;
        if (_sceneLoads == runtime.SceneLoads) return;
        _sceneLoads = runtime.SceneLoads;
        // The scene load cleared "Fire1" for the game; what the keys held belonged to the old scene.
        _hold = Hold.None;
        _stickBackAtPress = false;
        _stickMustCentre = _stick != Vector2.Zero;
        _bow = runtime.FindOfType<BowManager>();
    }

    /// <summary>The mouse moved or clicked: the focus highlight goes until the next key.</summary>
    public void MouseUsed()
    {
        LastDevice = ControlDevice.Keyboard;
        _runtime?.Interface.Navigator.Hide();
    }

    private bool BowLive => _bow is { IsActive: true };

    /// <summary>On the play field: a bow to draw and no button a key could click.</summary>
    private bool OnField => BowLive && _runtime!.Interface.Navigator.Target is null;

    /// <summary>
    /// Applies one event to this frame's input (after <see cref="BeginFrame"/>); false when its
    /// edge does not fit this frame any more, and it and everything after it wait for the next.
    /// </summary>
    public bool TryApply(in ControlEvent e, ref InputState state, bool mouseHeld)
    {
        if (e.From == ControlEvent.Source.Stick)
        {
            _stick = e.Stick.Length() > 1f ? Vector2.Normalize(e.Stick) : e.Stick;
            if (_stick.Length() > StickDeadZone) LastDevice = ControlDevice.Pad;
            return true;
        }
        LastDevice = e.From == ControlEvent.Source.Key ? ControlDevice.Keyboard : ControlDevice.Pad;
        // The back key needs nothing of the scene; everything else acts on it.
        if (IsBack(e)) return e.Down || Back(ref state);
        if (_runtime is null) return true;
        return e.From == ControlEvent.Source.Key
            ? Key((PlayerKey)e.Code, e, ref state, mouseHeld)
            : PadButtonEvent((PadButton)e.Code, e, ref state, mouseHeld);
    }

    private bool Key(PlayerKey key, in ControlEvent e, ref InputState state, bool mouseHeld)
    {
        var nav = _runtime!.Interface.Navigator;
        switch (key)
        {
            case PlayerKey.Up:
            case PlayerKey.Down:
            case PlayerKey.Left:
            case PlayerKey.Right:
                if (!e.Down)
                {
                    SetArrow(key, false);
                    return true;
                }
                if (OnField)
                {
                    if (!e.Repeat) SetArrow(key, true);
                }
                else
                {
                    nav.Move(key switch { PlayerKey.Up => FocusMove.Up, PlayerKey.Down => FocusMove.Down, PlayerKey.Left => FocusMove.Left, _ => FocusMove.Right });
                }
                return true;
            case PlayerKey.Tab:
                if (e.Down && !nav.Step(e.Shift ? -1 : 1, wrap: !BowLive)) nav.Clear();
                return true;
            case PlayerKey.Enter:
            case PlayerKey.Space:
                if (!e.Down) return !HeldBy(e) || Release(ref state);
                if (e.Repeat) return true;
                return Confirm(e, ref state, mouseHeld, drawOnField: true);
            default: // H
                return !e.Down || e.Repeat || TapHorse(ref state, mouseHeld);
        }
    }

    private bool PadButtonEvent(PadButton button, in ControlEvent e, ref InputState state, bool mouseHeld)
    {
        var nav = _runtime!.Interface.Navigator;
        switch (button)
        {
            case PadButton.South:
                if (!e.Down) return !HeldBy(e) || Release(ref state);
                if (_hold == Hold.StickDraw) return Loose(ref state);
                return Confirm(e, ref state, mouseHeld, drawOnField: false);
            case PadButton.Start:
                if (!e.Down)
                {
                    if (_startIsBack)
                    {
                        if (!Back(ref state)) return false;
                        _startIsBack = false;
                        return true;
                    }
                    return !HeldBy(e) || Release(ref state);
                }
                if (OnField)
                {
                    // On the play field Start pauses, as the back key does there.
                    _startIsBack = true;
                    return true;
                }
                return Confirm(e, ref state, mouseHeld, drawOnField: false);
            case PadButton.North:
                return !e.Down || TapHorse(ref state, mouseHeld);
            case PadButton.RightTrigger:
                return !e.Down || _hold != Hold.StickDraw || Loose(ref state);
            case PadButton.DpUp:
            case PadButton.DpDown:
            case PadButton.DpLeft:
            case PadButton.DpRight:
                if (e.Down && !OnField)
                    nav.Move(button switch { PadButton.DpUp => FocusMove.Up, PadButton.DpDown => FocusMove.Down, PadButton.DpLeft => FocusMove.Left, _ => FocusMove.Right });
                return true;
            default: // west and the left trigger do nothing
                return true;
        }
    }

    /// <summary>
    /// Enter, Space, south or Start going down: clicks the focused button if a key could; on the
    /// play field draws the bow (the keyboard's only); anywhere else shows the focus.
    /// </summary>
    private bool Confirm(in ControlEvent e, ref InputState state, bool mouseHeld, bool drawOnField)
    {
        if (_hold != Hold.None || mouseHeld) return true;
        var nav = _runtime!.Interface.Navigator;
        if (nav.Target is { } target)
        {
            if (!FitsPress(state)) return false;
            nav.Show();
            Press(ref state, FocusNavigator.ClickPoint(target), Hold.Click, e);
            return true;
        }
        if (BowLive)
        {
            if (!drawOnField) return true;
            if (!FitsPress(state)) return false;
            Press(ref state, Anchor, Hold.KeyDraw, e);
            return true;
        }
        nav.Show();
        return true;
    }

    private static bool IsBack(in ControlEvent e) => e.From switch
    {
        ControlEvent.Source.Key => (PlayerKey)e.Code is PlayerKey.Escape or PlayerKey.Backspace,
        ControlEvent.Source.Pad => (PadButton)e.Code is PadButton.East or PadButton.Back,
        _ => false,
    };

    private bool HeldBy(in ControlEvent e) => _hold is Hold.Click or Hold.KeyDraw && _holdFrom == e.From && _holdCode == e.Code;

    private static bool FitsPress(in InputState s) => !s.FireDown && !s.FireUp && !s.BackReleased;

    private static bool FitsRelease(in InputState s) => !s.FireUp && !s.BackReleased;

    private void Press(ref InputState state, Vector2 at, Hold hold, in ControlEvent by)
    {
        _hold = hold;
        _holdFrom = by.From;
        _holdCode = by.Code;
        _pointer = at;
        _pressedThisFrame = true;
        state.Pointer = at;
        state.FireDown = true;
    }

    /// <summary>Lets "Fire1" go where the keys hold the pointer (a click's centre, the drawn bow's point).</summary>
    private bool Release(ref InputState state)
    {
        if (!FitsRelease(state)) return false;
        state.Pointer = _pointer;
        state.FireUp = true;
        _hold = Hold.None;
        return true;
    }

    /// <summary>Looses a stick draw; the stick must come back to rest before it draws again.</summary>
    private bool Loose(ref InputState state)
    {
        if (!Release(ref state)) return false;
        _stickMustCentre = true;
        return true;
    }

    private static bool Back(ref InputState state)
    {
        if (state.BackReleased) return false;
        state.BackReleased = true;
        return true;
    }

    private void SetArrow(PlayerKey key, bool down)
    {
        switch (key)
        {
            case PlayerKey.Up: _up = down; _upTapped |= down; break;
            case PlayerKey.Down: _down = down; _downTapped |= down; break;
            case PlayerKey.Left: _left = down; _leftTapped |= down; break;
            default: _right = down; _rightTapped |= down; break;
        }
    }

    /// <summary>
    /// A tap on the running horse (a press and a release in one frame where it is); a drawn bow is
    /// let go there instead, as the mouse's release would be. Nothing when no horse is on screen.
    /// </summary>
    private bool TapHorse(ref InputState state, bool mouseHeld)
    {
        if (mouseHeld || _hold == Hold.Click || !HorsePoint(out var at)) return true;
        if (_hold == Hold.None)
        {
            if (!FitsPress(state)) return false;
            state.FireDown = true;
        }
        else
        {
            if (!FitsRelease(state)) return false;
            if (_hold == Hold.StickDraw) _stickMustCentre = true;
            _hold = Hold.None;
        }
        state.Pointer = at;
        state.FireUp = true;
        return true;
    }

    private bool HorsePoint(out Vector2 at)
    {
        at = default;
        var runtime = _runtime!;
        var horse = runtime.FindWithTag(Tags.Horse);
        if (horse?.GetComponent<TriggerArea>() is not { IsActive: true } area || runtime.MainCamera is not { } camera) return false;
        at = camera.WorldToScreen(horse.Position + new Vector3(area.offset, 0f));
        var screen = runtime.Screen;
        return at.X >= 0 && at.Y >= 0 && at.X <= screen.Width && at.Y <= screen.Height;
    }

    /// <summary>Where the keys and the stick press to draw: the middle of the screen, clear of the play field's buttons.</summary>
    private Vector2 Anchor => new(_runtime!.Screen.Width * 0.5f, _runtime.Screen.Height * 0.5f);

    /// <summary>
    /// Ends the frame's input: held arrows turn the aim and set the pull, the stick draws or
    /// navigates, and while the keys hold "Fire1" the pointer stands where they hold it.
    /// </summary>
    public void EndFrame(ref InputState state, bool mouseHeld)
    {
        if (_runtime is null) return;
        float dt = (float)_runtime.RealDeltaTime;
        if (BowLive) TurnAndPull(dt);
        _upTapped = _downTapped = _leftTapped = _rightTapped = false;
        Stick(ref state, mouseHeld, dt);
        if (_hold == Hold.KeyDraw && !_pressedThisFrame) _pointer = DrawnPoint(_aim, _pull);
        if (_hold != Hold.None) state.Pointer = _pointer;
        state.FireHeld = state.FireHeld || _hold != Hold.None;
    }

    private void TurnAndPull(float dt)
    {
        float turn = ((_up || _upTapped ? 1 : 0) - (_down || _downTapped ? 1 : 0)) * AimDegreesPerSecond * dt;
        float pull = ((_left || _leftTapped ? 1 : 0) - (_right || _rightTapped ? 1 : 0)) * PullPerSecond * dt;
        _aim = Math.Clamp(_aim + turn, BowManager.LowestAim + AimMargin, BowManager.HighestAim - AimMargin);
        _pull = Math.Clamp(_pull + pull, 0f, 1f);
    }

    /// <summary>The pointer of a mouse drag from <see cref="Anchor"/> that aims the bow at <paramref name="aimDegrees"/> with <paramref name="pull"/> (0 to 1).</summary>
    private Vector2 DrawnPoint(float aimDegrees, float pull)
    {
        float a = aimDegrees * (MathF.PI / 180f);
        return Anchor - DragOffset(new Vector2(MathF.Cos(a), MathF.Sin(a)), pull);
    }

    /// <summary>
    /// How far the pointer moves, in pixels, for a pull (0 to 1) along a unit direction in the
    /// bow's normalised coordinates: the normalised length that the bow turns into that pull,
    /// stretched by the screen's own width and height.
    /// </summary>
    private Vector2 DragOffset(Vector2 unit, float pull)
    {
        float m = _bow!.mulDistaceDrag > 0f ? _bow.mulDistaceDrag : 1f;
        var screen = _runtime!.Screen;
        var n = unit * (pull * BowManager.FullPull / m);
        return new Vector2(n.X * screen.Width, n.Y * screen.Height);
    }

    private void Stick(ref InputState state, bool mouseHeld, float dt)
    {
        float length = _stick.Length();
        float pull = length <= StickDeadZone ? 0f : Math.Min(1f, (length - StickDeadZone) / (1f - StickDeadZone));
        if (_stickMustCentre)
        {
            if (pull == 0f) _stickMustCentre = false;
        }
        else if (_hold == Hold.StickDraw)
        {
            if (_pressedThisFrame) return;
            if (pull > 0f)
            {
                _stickBackAtPress = false;
                _pointer = Anchor + DragOffset(_stick / length, pull);
            }
            else if (!_stickBackAtPress)
            {
                // Back to the press point first, so the release after it finds no pull to loose.
                _stickBackAtPress = true;
                _pointer = Anchor;
            }
            else if (FitsRelease(state))
            {
                _stickBackAtPress = false;
                state.Pointer = _pointer;
                state.FireUp = true;
                _hold = Hold.None;
            }
            return;
        }
        else if (pull > 0f && _hold == Hold.None && !mouseHeld && OnField)
        {
            if (FitsPress(state)) Press(ref state, Anchor, Hold.StickDraw, ControlEvent.StickAt(_stick));
            return;
        }
        NavigateByStick(length, dt);
    }

    /// <summary>In menus the stick moves the focus once per push, and again and again while held over.</summary>
    private void NavigateByStick(float length, float dt)
    {
        if (OnField || length < StickNavRelease)
        {
            _stickNav = null;
            return;
        }
        FocusMove dir = MathF.Abs(_stick.X) >= MathF.Abs(_stick.Y)
            ? (_stick.X > 0 ? FocusMove.Right : FocusMove.Left)
            : (_stick.Y > 0 ? FocusMove.Up : FocusMove.Down);
        if (_stickNav == dir)
        {
            _stickNavWait -= dt;
            if (_stickNavWait > 0f) return;
            _stickNavWait = StickNavRepeat;
        }
        else
        {
            if (length < StickNavPush) return;
            _stickNav = dir;
            _stickNavWait = StickNavDelay;
        }
        _runtime!.Interface.Navigator.Move(dir);
    }
}
