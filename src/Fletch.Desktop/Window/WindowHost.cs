using Fletch.Desktop.Audio;
using Fletch.Desktop.Hosting;
using Fletch.Desktop.Rendering;
using Fletch.Platform;
using Raylib_cs;

namespace Fletch.Desktop.Window;

/// <summary>
/// The real window: raylib's window, mouse and keyboard, sound output and drawing. Escape is the
/// back key (it never closes the window), F11 toggles fullscreen, closing the window ends the run.
/// Frame time is real time capped at 1/3 s.
/// </summary>
internal sealed class WindowHost : IFrameHost
{
    public const double MaxFrameSeconds = 1.0 / 3.0;

    private readonly bool _uncapped;
    private readonly RaylibAudioDevice _audio;
    private readonly TextureCache _textures;
    private readonly TextDrawer _text;
    private readonly WindowInput _input = new();
    private readonly AdOverlay _ads;
    private SceneRenderer? _renderer;
    private Runtime? _runtime;
    private int _preparedLoads = -1;
    private int _fps = -1;
    private bool _firstFrame = true;

    private WindowHost(bool uncapped, RaylibAudioDevice audio)
    {
        _uncapped = uncapped;
        _audio = audio;
        _textures = new TextureCache(Console.Error);
        _text = new TextDrawer();
        _ads = new AdOverlay(_textures, _text);
    }

    /// <summary>Opens the window, or says why it cannot (null) so the caller can exit 5.</summary>
    public static WindowHost? Open(ScreenSize size, bool uncapped, out string? problem)
    {
        WindowSetup.QuietRaylib();
        NativeHeap.ShareHeaps();
        var display = DisplayProbe.Check();
        if (!display.IsReachable)
        {
            problem = display.Reason;
            return null;
        }
        var output = AudioOutput.Open();
        if (!WindowSetup.TryOpen(size.Width, size.Height, "Fletch", vsync: false))
        {
            output.Dispose();
            problem = "the window could not be opened";
            return null;
        }
        Raylib.SetWindowMinSize(320, 200);
        problem = null;
        return new WindowHost(uncapped, new RaylibAudioDevice(output));
    }

    public ScreenSize Screen => new(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));

    public IAudioDevice Audio => _audio.IsAvailable ? _audio : SilentAudioDevice.Instance;

    public IInputSource? DeviceInput => _input;

    public bool CloseRequested => Raylib.WindowShouldClose();

    public bool CanScreenshot => true;

    public double BeginFrame()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleFullscreen();
        double dt = _firstFrame ? 1.0 / 60.0 : Raylib.GetFrameTime();
        _firstFrame = false;
        return Math.Clamp(dt, 0.0, MaxFrameSeconds);
    }

    public void Draw(Runtime runtime)
    {
        _runtime = runtime;
        _renderer ??= new SceneRenderer(runtime, _textures, _text);
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (_preparedLoads != runtime.SceneLoads)
        {
            _preparedLoads = runtime.SceneLoads;
            _renderer.Prepare(w, h);
        }
        Raylib.BeginDrawing();
        DrawContents(runtime, w, h);
    }

    private void DrawContents(Runtime runtime, int w, int h)
    {
        _renderer!.Draw(w, h);
        _ads.Draw(runtime, runtime.Ads.Client, w, h);
    }

    public void EndFrame(Runtime runtime)
    {
        int fps = _uncapped ? 0 : Math.Max(0, runtime.TargetFrameRate);
        if (fps != _fps)
        {
            _fps = fps;
            Raylib.SetTargetFPS(fps);
        }
        Raylib.EndDrawing();
    }

    /// <summary>Draws the current state again and saves it: after a frame is presented its pixels are the driver's.</summary>
    public void SaveScreenshot(string file)
    {
        if (_runtime is null || _renderer is null) throw new InvalidOperationException("nothing has been drawn yet");
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Raylib.BeginDrawing();
        DrawContents(_runtime, w, h);
        bool ok = ScreenCapture.SavePng(file);
        Raylib.EndDrawing();
        if (!ok) throw new IOException($"cannot write the screenshot {file}");
    }

    public void Dispose()
    {
        _renderer?.Dispose();
        _textures.Dispose();
        _text.Dispose();
        _audio.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
