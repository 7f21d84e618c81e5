using System.Numerics;
using Fletch.Platform;

namespace Fletch.Game.Tests;

/// <summary>
/// A small host for the game's rules: the real content, a runtime stepped at 60 frames per
/// second, pointer input set by the test, and stored settings in a temporary folder of its own.
/// Every host puts the game's statics back to their defaults first.
/// </summary>
public sealed class GameHost : IDisposable, IInputSource
{
    public const double Frame = 1.0 / 60.0;

    private static readonly string ContentRoot = ContentLibrary.Locate(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("content/ not found above " + AppContext.BaseDirectory);

    private InputState _next;
    private bool _held;
    private readonly bool _ownsDataDir;

    public GameHost(string? scene = null, ulong seed = 1, ScreenSize? screen = null, string? dataDir = null)
    {
        GameState.ResetAll();
        GameFigures.Reset();
        FletchGame.Register();
        _ownsDataDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "fletch-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Diagnostics = new StringWriter();
        Runtime = new Runtime(new RuntimeOptions
        {
            Content = new ContentLibrary(ContentRoot),
            Settings = new StoredSettings(DataDir),
            Ads = Ads,
            Input = this,
            Window = screen ?? new ScreenSize(1280, 720),
            Seed = seed,
            Strict = true,
            DiagnosticsOutput = Diagnostics,
            Observer = Events,
        });
        Events.Clock = () => Runtime.FrameCount;
        if (scene is not null) Runtime.LoadSceneNow(scene);
    }

    public Runtime Runtime { get; }
    public string DataDir { get; }
    public StringWriter Diagnostics { get; }
    public RecordingAds Ads { get; } = new();
    /// <summary>Sounds, log lines, ad requests and clicks, each with its frame.</summary>
    public RecordingObserver Events { get; } = new();
    public StoredSettings Settings => Runtime.Settings;

    public void Sample(ref InputState state)
    {
        state = _next;
        state.FireHeld = _held;
        _next = new InputState { Pointer = _next.Pointer };
    }

    /// <summary>Runs <paramref name="n"/> frames.</summary>
    public void Frames(int n = 1)
    {
        for (int k = 0; k < n; k++) Runtime.Step(Frame);
    }

    public void Seconds(double s) => Frames((int)Math.Round(s * 60));

    /// <summary>Pointer at (x, y) in window pixels with the origin at the bottom-left.</summary>
    public void Press(float x, float y)
    {
        _next.Pointer = new Vector2(x, y);
        _next.FireDown = true;
        _held = true;
        Frames();
    }

    public void Move(float x, float y)
    {
        _next.Pointer = new Vector2(x, y);
        Frames();
    }

    public void Release(float x, float y)
    {
        _next.Pointer = new Vector2(x, y);
        _next.FireUp = true;
        _held = false;
        Frames();
    }

    public void Tap(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    /// <summary>Turns the mouse wheel by <paramref name="notches"/> with the pointer at (x, y).</summary>
    public void Wheel(float x, float y, float notches)
    {
        _next.Pointer = new Vector2(x, y);
        _next.Wheel = notches;
        Frames();
    }

    public void BackKey()
    {
        _next.BackReleased = true;
        Frames();
    }

    /// <summary>The window loses the player (focus to another window, or minimised) in the next frame.</summary>
    public void FocusLost()
    {
        _next.FocusLost = true;
        Frames();
    }

    /// <summary>Presses and releases the first shown button whose click calls <paramref name="handler"/>.</summary>
    public void Click(string handler, string? arg = null)
    {
        var b = Runtime.Interface.FindShownButton(handler, arg) ?? throw new InvalidOperationException($"no shown button for {handler} {arg}");
        var c = b.Object.GetComponent<RectPlacement>()!.ScreenRect.Centre;
        Tap(c.X, c.Y);
    }

    public SceneObject Find(string name) => Runtime.Find(name) ?? throw new InvalidOperationException($"no object '{name}'");

    public T Get<T>(string objectName) where T : Component =>
        Find(objectName).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{objectName}'");

    /// <summary>Ends the run as the program does (its settings written), then removes the data dir unless the test handed it in (to start a second run over it).</summary>
    public void Dispose()
    {
        Runtime.Settings.Flush();
        if (!_ownsDataDir) return;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>An advertising client that loads nothing and remembers what it was asked.</summary>
public sealed class RecordingAds : IAdClient
{
    public bool BannerShown { get; private set; }
    public bool FullScreenShown => false;
    public int FullScreenRequests { get; private set; }
    public void ShowBanner() => BannerShown = true;
    public void HideBanner() => BannerShown = false;
    public void ShowFullScreen() => FullScreenRequests++;
    public bool TakePointer(in InputState input, ScreenSize screen, double realDelta) => false;
}
