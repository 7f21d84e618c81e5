using System.Globalization;
using System.Numerics;

namespace Fletch.Platform;

/// <summary>
/// The platform as the game and the host see it: one scene at a time, the services it runs on,
/// and <see cref="Step"/>, one frame. <see cref="Behaviour"/> documents the lifecycle and the
/// frame's rules. Single-threaded: everything runs on the caller's thread.
/// </summary>
public sealed class Runtime
{
    private readonly ResourceLoader _resources;
    private readonly SceneBuilder _builder;
    private string? _requestedScene;
    private float _timeScale = 1f;
    private InputState _input;

    public Runtime(RuntimeOptions options)
    {
        Content = options.Content;
        Settings = options.Settings;
        AudioDevice = options.Audio;
        InputSource = options.Input;
        Window = options.Window;
        Strict = options.Strict;
        Observer = options.Observer;
        Diagnostics = new Diagnostics(options.DiagnosticsOutput);
        Random = new GameRandom(options.Seed);
        Guard = new HandlerGuard(this);
        Scheduler = new BehaviourScheduler(Guard);
        Registry = new ObjectRegistry(this);
        _builder = new SceneBuilder(this);
        _resources = new ResourceLoader(Content, Diagnostics);
        Physics = new PhysicsWorld(this);
        Interface = new InterfaceSystem(this);
        Drawing = new DrawingSystem();
        Sequences = new SequenceScheduler(this);
        Handlers = new HandlerTable(this);
        Ads = new AdService(this, options.Ads);
    }

    // ---- services --------------------------------------------------------------------

    public ContentLibrary Content { get; }
    public StoredSettings Settings { get; }
    public AdService Ads { get; }
    public GameRandom Random { get; }
    public PhysicsWorld Physics { get; }
    public InterfaceSystem Interface { get; }
    public DrawingSystem Drawing { get; }
    public Diagnostics Diagnostics { get; }
    public IRuntimeObserver? Observer { get; set; }
    public bool Strict { get; set; }
    public IInputSource? InputSource { get; set; }
    public IAudioDevice AudioDevice { get; set; }
    internal HandlerGuard Guard { get; }
    internal BehaviourScheduler Scheduler { get; }
    internal ObjectRegistry Registry { get; }
    internal SequenceScheduler Sequences { get; }
    internal HandlerTable Handlers { get; }
    internal readonly List<AudioSource> AudioSources = new();

    /// <summary>World drawables (sprites, lines, trails, particles) in creation order.</summary>
    public IReadOnlyList<Drawable> DrawableList => Drawing.Drawables;
    public IReadOnlyList<AudioSource> AudioSourceList => AudioSources;
    public Camera? MainCamera => Drawing.MainCamera;

    /// <summary>Every object of the scene, in creation order (including ones whose destruction is pending).</summary>
    public IReadOnlyList<SceneObject> Objects => Registry.Objects;

    public int SequenceCount => Sequences.Count;

    // ---- time ------------------------------------------------------------------------

    /// <summary>Game time: the sum of scaled frame deltas.</summary>
    public double Time { get; private set; }

    /// <summary>This frame's scaled delta in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled time since the runtime started (audio and the interface run on it).</summary>
    public double RealTime { get; private set; }

    public double RealDeltaTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Process-wide time scale; survives scene loads; a change takes effect from the next frame.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || !float.IsFinite(value) ? 0 : value;
    }

    /// <summary>The frame rate the game asks for (the windowed loop honours it unless run uncapped).</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The game asked for the display never to dim.</summary>
    public bool KeepScreenOn { get; set; }

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>The game's own log line (its only one is "hide").</summary>
    public void Log(string text) => Observer?.OnLog(text);

    // ---- input and screen ------------------------------------------------------------

    public ref readonly InputState Input => ref _input;

    /// <summary>The window's logical size in pixels (the virtual screen when headless); the host sets it each frame.</summary>
    public ScreenSize Window
    {
        get => View.Window;
        set
        {
            if (value != View.Window || View.Width == 0) View = View.Of(value);
        }
    }

    /// <summary>The part of the window the game is shown in (see <see cref="Platform.View"/>).</summary>
    public View View { get; private set; }

    /// <summary>The screen the game's rules see: the view's size in pixels.</summary>
    public ScreenSize Screen => View.Screen;

    // ---- the frame -------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds: every step but the drawing, which is the host's.</summary>
    public void Step(double realDelta)
    {
        if (realDelta < 0 || !double.IsFinite(realDelta)) realDelta = 0;
        // The frame's delta comes from the time scale at its start, whatever its handlers set.
        double scaled = realDelta * _timeScale;
        FrameCount++;
        RealDeltaTime = realDelta;
        RealTime += realDelta;
        Time += scaled;
        DeltaTime = (float)scaled;

        // Objects created since the last frame start; then this frame's input is read.
        Scheduler.RunPendingStarts();
        SampleInput(realDelta);

        // Presses, clicks (their handlers run now) and the focus.
        Interface.ProcessEvents(_input);

        // Bodies move and trigger areas touch, in fixed steps of scaled time.
        Physics.RunSteps(scaled);

        // Per-frame handlers; what interface events and physics created starts first.
        Scheduler.RunPendingStarts();
        Scheduler.RunFrameHandlers();

        // Timed sequences whose wait has ended, in the order their waits began.
        Sequences.ResumeDue();

        // Flip-books, particles and trails.
        Drawing.Advance(DeltaTime, Time);

        // Destructions take effect, then a requested scene replaces this one.
        Registry.ApplyDestructions();
        LoadRequestedScene();

        // What the frame stored goes to the settings writer, which writes it off the frame; the
        // sound device catches up.
        Settings.EndFrame();
        AudioDevice.Update(RealTime);

        // The host draws the frame (windowed only).
    }

    private void SampleInput(double realDelta)
    {
        var held = _input.FireHeld;
        _input = default;
        _input.FireHeld = held;
        // The keys' focus settles on what the last frame left on screen before a key can use it.
        Interface.Navigator.Refresh();
        InputSource?.Sample(ref _input);
        // A full-screen advertisement takes the pointer while it is up.
        if (Ads.Client.TakePointer(_input, Screen, realDelta))
        {
            _input.FireDown = false;
            _input.FireUp = false;
            _input.Wheel = 0;
        }
    }

    // ---- scenes ----------------------------------------------------------------------

    public string CurrentSceneName { get; private set; } = "";

    /// <summary>How many scenes have been built; the renderer prepares sprites when it changes.</summary>
    public int SceneLoads { get; private set; }
    public int CurrentSceneIndex { get; private set; } = -1;

    /// <summary>Asks for a scene by name; it loads at the end of the frame (the last request wins).</summary>
    public void LoadScene(string name) => _requestedScene = name;

    /// <summary>Asks for a scene by its index in the scene list.</summary>
    public void LoadScene(int index)
    {
        var list = Content.SceneList;
        _requestedScene = index >= 0 && index < list.Count ? list[index] : "#" + index.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Builds a scene now (used once at start-up, before the first frame).</summary>
    public void LoadSceneNow(string name)
    {
        if (!Content.SceneExists(name)) throw new ArgumentException($"no scene named '{name}' in the scene list", nameof(name));
        SwitchScene(name);
    }

    private void LoadRequestedScene()
    {
        if (_requestedScene is not { } name) return;
        _requestedScene = null;
        if (Content.SceneExists(name)) SwitchScene(name);
        else Diagnostics.Warn($"no scene '{(name.StartsWith('#') ? "at index " + name[1..] : name)}' in the scene list; load ignored");
    }

    private void SwitchScene(string name)
    {
        // Read the new scene first: broken content is reported while the old scene still stands.
        var scene = Content.LoadScene(name);
        // The old scene ends with its sequences, except what is kept across loads; nothing
        // pressed in it carries over.
        Registry.EndScene();
        Sequences.Sweep();
        Interface.ClearFocus();
        _input.FireDown = false;
        _input.FireUp = false;
        _input.FireHeld = false;
        Physics.ResetAccumulator();

        CurrentSceneName = name;
        CurrentSceneIndex = Content.SceneIndex(name);
        SceneLoads++;
        _builder.BuildScene(scene, name, CurrentSceneIndex);
    }

    /// <summary>Keeps an object (its whole tree) across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject o) => o.Root.KeptAcrossLoads = true;

    // ---- creating and loading --------------------------------------------------------

    /// <summary>Creates a template at its own placement.</summary>
    public SceneObject? Create(Template? template) => _builder.Create(template, null, null);

    /// <summary>Creates a template at a world position with no rotation.</summary>
    public SceneObject? Create(Template? template, Vector3 position) => _builder.Create(template, position, null);

    /// <summary>Creates a template as a child: the template's placement becomes the local placement.</summary>
    public SceneObject? CreateChild(Template? template, SceneObject parent) => _builder.Create(template, null, parent);

    /// <summary>A new empty object at the top level.</summary>
    public SceneObject CreateEmpty(string name) => Registry.NewObject(name);

    /// <summary>Loads a template by resource path, or says once that it is missing or broken.</summary>
    public Template? LoadTemplate(string path) => _resources.Template(path);

    public Sprite? LoadSprite(string path) => _resources.Sprite(path);

    /// <summary>A material by path; null (with a diagnostic) when the path holds something else or nothing.</summary>
    public Material? LoadMaterial(string path) => _resources.Material(path);

    public AudioClip? LoadClip(string name) => _resources.Clip(name);

    // ---- lookups (active objects, exact names and tags, creation order) -----------------

    /// <summary>The first active object with exactly this name.</summary>
    public SceneObject? Find(string name) => Registry.Find(name);

    public SceneObject? FindWithTag(string tag) => Registry.FindWithTag(tag);

    /// <summary>Every active object with this tag into <paramref name="into"/> (cleared first).</summary>
    public List<SceneObject> FindAllWithTag(string tag, List<SceneObject> into) => Registry.FindAllWithTag(tag, into);

    /// <summary>How many active objects carry this tag (no list needed).</summary>
    public int CountWithTag(string tag) => Registry.CountWithTag(tag);

    /// <summary>The first active component of a class, by its object's creation order.</summary>
    public T? FindOfType<T>() where T : Component => Registry.FindOfType<T>();

    // ---- destruction -----------------------------------------------------------------

    /// <summary>Destroys an object and its children at the end of this frame; until then it still runs and is found.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o is not null) Registry.DestroyAtFrameEnd(o);
    }

    /// <summary>Destroys an object once <paramref name="seconds"/> of game time have passed (held at time scale 0).</summary>
    public void Destroy(SceneObject? o, double seconds)
    {
        if (o is not null) Registry.DestroyAfter(o, seconds);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component? c)
    {
        if (c is not null) Registry.RemoveAtFrameEnd(c);
    }

    /// <summary>Removes an object and its children now: no further handler runs and no lookup finds it.</summary>
    public void DestroyNow(SceneObject? o)
    {
        if (o is not null) Registry.DestroyNow(o);
    }
}
