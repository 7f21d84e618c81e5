using Fletch.Desktop.Audio;
using Fletch.Desktop.Hosting;
using Fletch.Desktop.Rendering;
using Fletch.Platform;
using SDL;
using static SDL.SDL3;

namespace Fletch.Desktop.Window;

/// <summary>
/// The real window over SDL3: its events as the frames' input, its drawing, the sound card.
/// The keys and the gamepad play as <see cref="KeyControls"/> says (Escape is the back key and
/// never closes the window), F11 or Alt+Enter toggles borderless
/// fullscreen, closing the window ends the run, and so does losing it (the display's connection
/// broke, or something destroyed the window): the run then ends as a close does. When the focus
/// goes to another window or the window is minimised the frame's input says so (the level pauses
/// on it), and the sound is quiet while it stays minimised. The window carries the game's icon
/// (<see cref="WindowIcon"/>) and can open as it was left (<see cref="WindowStateFile"/>). Frame time is real time
/// capped at 1/3 s, or exactly 1/60 s a frame when <see cref="FixedFrameTimeVariable"/> is set
/// (tests, which must not depend on how busy the machine is). The frame rate is the game's
/// target rate, kept by vsync and a timer, or none with --uncapped.
/// </summary>
internal sealed unsafe class WindowHost : IFrameHost
{
    public const double MaxFrameSeconds = 1.0 / 3.0;

    /// <summary>Set to 1, every frame of a window run is 1/60 s long, whatever the clock says.</summary>
    public const string FixedFrameTimeVariable = "FLETCH_FIXED_FRAME_TIME";

    private readonly SdlWindow _window;
    private readonly bool _uncapped;
    private readonly bool _fixedFrames;
    private readonly SdlAudioOutput? _speakers;
    private readonly GeometryBatch _batch;
    private readonly TextureCache _textures;
    private readonly TextDrawer _text;
    private readonly EventInput _input = new();
    private readonly GamepadInput _pads;
    private readonly AdOverlay _ads;
    private readonly ControlsOverlay _controls;
    private readonly FramePacer _pacer = new();
    private long[] _latencies = new long[8];
    private int _latencyCount;
    private SceneRenderer? _renderer;
    private Runtime? _runtime;
    private int _preparedLoads = -1;
    private ulong _frameStart;
    private bool _closeRequested;
    // This frame loaded a scene and drew nothing: the last picture stays up (see Draw).
    private bool _shownNothing;
    private readonly string? _rememberIn;
    private WindowIcon? _icon;
    // The window's sizes as this frame took them, once, after its events: the view, the layout,
    // the pointer and the drawing all follow from these, so none of them can see another size.
    private ScreenSize _size, _pixels;

    private static void Say(string message) => Console.Error.WriteLine("fletch: " + message);

    private WindowHost(SdlWindow window, bool uncapped, SdlAudioOutput? speakers, string? rememberIn, WindowIcon? icon)
    {
        _window = window;
        _rememberIn = rememberIn;
        _icon = icon;
        _uncapped = uncapped;
        _speakers = speakers;
        _fixedFrames = Environment.GetEnvironmentVariable(FixedFrameTimeVariable) == "1";
        _batch = new GeometryBatch(window.Renderer);
        _textures = new TextureCache(window.Renderer, Console.Error, ArtDiskCache.Open(ArtDiskCache.DefaultFolder(), Console.Error));
        _text = new TextDrawer(_batch);
        _ads = new AdOverlay(_batch, _textures, _text);
        _controls = new ControlsOverlay(_batch, _text);
        _pads = GamepadInput.Open();
        TakeSizes();
    }

    /// <summary>
    /// Opens the window and the sound card (silently none when there is none), or says in one line
    /// why there is no window. With <paramref name="rememberIn"/> (a data folder) the window opens
    /// as window.json there says it was left, and the run ends by writing how it is left now.
    /// </summary>
    public static WindowHost? Open(ScreenSize size, bool uncapped, string? rememberIn, WindowIcon? icon, out string problem)
    {
        var remembered = rememberIn is null ? null : WindowStateFile.Read(rememberIn, Say);
        var window = SdlWindow.Open(size, uncapped, "Fletch", out problem, remembered);
        if (window is null) return null;
        return new WindowHost(window, uncapped, SdlAudioOutput.Open(), rememberIn, icon);
    }

    public ScreenSize Screen => _size;

    /// <summary>The sound card, for the mixer; null when there is none.</summary>
    public Platform.Audio.IAudioSink? Speakers => _speakers;

    public IInputSource? DeviceInput => _input;

    public bool CloseRequested => _closeRequested || _window.Lost;

    public bool CanScreenshot => true;

    /// <summary>A gamepad is in use, and what its face buttons say (the window tests plug in a virtual one).</summary>
    internal bool PadConnected => _pads.Connected;
    internal PadFace PadFace => _pads.Face;

    public ReadOnlySpan<long> InputLatencies => _latencies.AsSpan(0, _latencyCount);

    public long PresentedAt { get; private set; }

    public long ClearTicks => _batch.ClearTicks;

    public double BeginFrame(Runtime runtime)
    {
        _input.Runtime = runtime;
        ulong now = SDL_GetTicksNS();
        double dt = _frameStart == 0 || _fixedFrames ? 1.0 / 60.0 : (now - _frameStart) / 1e9;
        _frameStart = now;
        if (_icon is not null && !_window.Lost && _icon.TrySet(_window.Handle)) _icon = null;
        Pump();
        TakeSizes();
        return Math.Clamp(dt, 0.0, MaxFrameSeconds);
    }

    private void TakeSizes()
    {
        _size = _window.LogicalSize;
        _pixels = _window.PixelSize;
        _input.View = View.Of(_size);
    }

    /// <summary>Takes every event waiting, in order.</summary>
    private void Pump()
    {
        _input.BeginEvents();
        SDL_Event e;
        while (!_window.Lost && SDL_PollEvent(&e))
        {
            switch ((SDL_EventType)e.type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                case SDL_EventType.SDL_EVENT_WINDOW_DESTROYED:
                    _closeRequested = true;
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN when e.button.button == SDL_BUTTON_LEFT:
                    _input.Press(e.button.x, e.button.y, e.button.timestamp);
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP when e.button.button == SDL_BUTTON_LEFT:
                    _input.Release(e.button.x, e.button.y, e.button.timestamp);
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                    _input.Move(e.motion.x, e.motion.y, byHand: e.motion.xrel != 0 || e.motion.yrel != 0);
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                    _input.Scroll(e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -e.wheel.y : e.wheel.y);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                    _input.FocusLost();
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                    _input.FocusLost();
                    _speakers?.SetMuted(true);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                case SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED:
                case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
                    _speakers?.SetMuted(_window.Minimised);
                    _window.NoteChange();
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                case SDL_EventType.SDL_EVENT_WINDOW_ENTER_FULLSCREEN:
                case SDL_EventType.SDL_EVENT_WINDOW_LEAVE_FULLSCREEN:
                    _window.NoteChange();
                    break;
                case SDL_EventType.SDL_EVENT_KEY_DOWN:
                case SDL_EventType.SDL_EVENT_KEY_UP:
                    Key(e.key);
                    break;
                default:
                    _pads.Handle(e, _input);
                    break;
            }
        }
    }

    /// <summary>
    /// Every key the window answers, in one place: the window's own first (F11, or Alt with
    /// either Enter, as desktop players expect, toggle fullscreen and go no further), then the
    /// game's keys and the keyboard's play (<see cref="KeyControls"/>).
    /// </summary>
    private void Key(in SDL_KeyboardEvent k)
    {
        if (IsFullscreenKey(k))
        {
            if (k.down && !k.repeat) _window.ToggleFullscreen();
            return;
        }
        PlayerKey? key = k.key switch
        {
            SDL_Keycode.SDLK_ESCAPE => PlayerKey.Escape,
            SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER => PlayerKey.Enter,
            SDL_Keycode.SDLK_SPACE => PlayerKey.Space,
            SDL_Keycode.SDLK_TAB => PlayerKey.Tab,
            SDL_Keycode.SDLK_BACKSPACE => PlayerKey.Backspace,
            SDL_Keycode.SDLK_UP => PlayerKey.Up,
            SDL_Keycode.SDLK_DOWN => PlayerKey.Down,
            SDL_Keycode.SDLK_LEFT => PlayerKey.Left,
            SDL_Keycode.SDLK_RIGHT => PlayerKey.Right,
            SDL_Keycode.SDLK_H => PlayerKey.H,
            _ => null,
        };
        if (key is { } pk) _input.Control(ControlEvent.Key(pk, k.down, (k.mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0, k.repeat, k.timestamp));
    }

    private static bool IsFullscreenKey(in SDL_KeyboardEvent key) =>
        key.key == SDL_Keycode.SDLK_F11
        || (key.key is SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER && (key.mod & SDL_Keymod.SDL_KMOD_ALT) != 0);

    public void Draw(Runtime runtime)
    {
        _runtime = runtime;
        if (_window.Lost) return;
        _renderer ??= new SceneRenderer(runtime, _batch, _textures, _text);
        if (_preparedLoads != runtime.SceneLoads)
        {
            bool starting = _preparedLoads < 0;
            _preparedLoads = runtime.SceneLoads;
            _renderer.Prepare(_pixels.Width, _pixels.Height);
            // The new scene's textures are in now and the old scene's are gone, so this frame
            // leaves the last picture up; the new scene is first drawn in the next frame, where the
            // GL driver meets its textures for the first time (tens of milliseconds under software
            // GL): no frame carries both that and the load.
            _shownNothing = !starting;
            if (_shownNothing) return;
        }
        DrawContents(runtime, _pixels);
    }

    private void DrawContents(Runtime runtime, ScreenSize pixels)
    {
        _renderer!.Draw(pixels.Width, pixels.Height);
        _controls.Draw(runtime, _pads.Face, _renderer.ViewPixels, _renderer.InterfaceScale);
        _ads.Draw(runtime, runtime.Ads.Client, _renderer.ViewPixels, _renderer.InterfaceScale);
        _renderer.DrawFrame(pixels.Width, pixels.Height);
        // SDL keeps the frame's commands until the present; sending them to the GPU here makes the
        // draw's time (step 9 in the figures) the whole of the drawing, not only its queueing.
        SDL_FlushRenderer(_window.Renderer);
    }

    public void EndFrame(Runtime runtime)
    {
        _window.AllowScreenSaver(!runtime.KeepScreenOn);
        _latencyCount = 0;
        if (_shownNothing)
        {
            // Nothing to show, so nothing to pace: the frame that draws the new scene follows at once.
            _shownNothing = false;
            return;
        }
        _window.Present();
        PresentedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        // The edges this frame took have now been acted on and shown.
        var taken = _input.Taken;
        if (taken.Length > 0)
        {
            ulong shown = SDL_GetTicksNS();
            if (_latencies.Length < taken.Length) _latencies = new long[taken.Length * 2];
            for (int i = 0; i < taken.Length; i++) _latencies[_latencyCount++] = (long)(shown - Math.Min(shown, taken[i]));
        }
        int fps = _uncapped ? 0 : Math.Max(0, runtime.TargetFrameRate);
        _pacer.Wait(fps);
    }

    /// <summary>Draws the current state again and saves it: after a frame is presented its pixels are the driver's.</summary>
    public void SaveScreenshot(string file)
    {
        if (_runtime is null || _renderer is null) throw new InvalidOperationException("nothing has been drawn yet");
        if (_window.Lost) throw new IOException($"cannot write the screenshot {file}: the window is gone");
        DrawContents(_runtime, _pixels);
        try
        {
            ScreenCapture.SavePng(_window.Renderer, file);
        }
        catch (IOException e)
        {
            throw new IOException($"cannot write the screenshot {file}: {e.Message}", e);
        }
    }

    public void Dispose()
    {
        if (_rememberIn is not null) WindowStateFile.Write(_rememberIn, _window.State, Say);
        if (!X11Watch.ConnectionLost)
        {
            _renderer?.Dispose();
            _textures.Dispose();
            _text.Dispose();
        }
        _speakers?.Dispose();
        _pads.Dispose();
        _window.Dispose();
    }
}
