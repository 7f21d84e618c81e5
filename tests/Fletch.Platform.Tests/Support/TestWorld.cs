using System.Numerics;

namespace Fletch.Platform.Tests.Support;

/// <summary>
/// A runtime over a test's own content folder: settings in memory unless given, scripted input,
/// a 1280 x 720 screen, strict (a behaviour's exception fails the test), diagnostics captured.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    static TestWorld() => ComponentTypes.Register(typeof(TestWorld).Assembly);

    private readonly bool _ownsContent;

    /// <param name="ownsContent">Delete the given content folder with the world (one made here always is).</param>
    public TestWorld(ScratchContent? content = null, StoredSettings? settings = null, string? scene = null, bool ownsContent = false)
    {
        _ownsContent = content is null || ownsContent;
        Content = content ?? new ScratchContent();
        Runtime = new Runtime(new RuntimeOptions
        {
            Content = Content.Library(),
            Settings = settings ?? new StoredSettings(),
            Input = Input,
            Window = new ScreenSize(1280, 720),
            Strict = true,
            DiagnosticsOutput = Diagnostics,
        });
        Log = EventLog.For(Runtime);
        if (scene is not null) Runtime.LoadSceneNow(scene);
    }

    public ScratchContent Content { get; }
    public Runtime Runtime { get; }
    public ScriptedInput Input { get; } = new();
    public EventLog Log { get; }
    public StringWriter Diagnostics { get; } = new();

    public long FrameCount => Runtime.FrameCount;

    /// <summary>Makes sure the test behaviours can be named in content (a static constructor may not have run yet).</summary>
    public static void RegisterBehaviours() => ComponentTypes.Register(typeof(TestWorld).Assembly);

    public void Step(double seconds = Frame) => Runtime.Step(seconds);

    public void Frames(int count, double seconds = Frame)
    {
        for (int i = 0; i < count; i++) Runtime.Step(seconds);
    }

    /// <summary>One frame holding exactly one physics step.</summary>
    public void PhysicsStep() => Runtime.Step(PhysicsWorld.StepSeconds);

    /// <summary>Steps frames until the entry appears; returns the frame it appeared in.</summary>
    public long RunUntil(string entry, int maxFrames = 1000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Step();
            var frames = Log.FramesOf(entry);
            if (frames.Count > 0) return frames[0];
        }
        throw new Xunit.Sdk.XunitException($"'{entry}' did not happen within {maxFrames} frames");
    }

    /// <summary>A new top-level object carrying a <see cref="Recorder"/> (its creation handler runs now).</summary>
    public SceneObject Spawn(string name, Vector3 position = default)
    {
        var o = Runtime.CreateEmpty(name);
        o.LocalPosition = position;
        o.AddComponent<Recorder>();
        return o;
    }

    /// <summary>A recorded object with a box trigger area.</summary>
    public SceneObject Box(string name, Vector3 position, float width = 1f, float height = 1f)
    {
        var o = Spawn(name, position);
        var a = o.AddComponent<TriggerArea>();
        a.size = new Vector2(width, height);
        return o;
    }

    /// <summary>A recorded object with a circle trigger area.</summary>
    public SceneObject Circle(string name, Vector3 position, float radius = 0.5f)
    {
        var o = Spawn(name, position);
        var a = o.AddComponent<TriggerArea>();
        a.shape = AreaShape.Circle;
        a.radius = radius;
        return o;
    }

    public SceneObject Canvas(string name = "Canvas", int order = 0)
    {
        var o = Runtime.CreateEmpty(name);
        o.AddComponent<Canvas>().order = order;
        return o;
    }

    /// <summary>
    /// A button on a canvas at (x, y) in reference units from the bottom-left, clicking
    /// <see cref="Recorder.Clicked"/> on its own object (logged as "name:click").
    /// </summary>
    public Button Button(SceneObject parent, string name, float x, float y, float width = 100f, float height = 50f)
    {
        var o = Runtime.CreateEmpty(name);
        o.SetParent(parent, keepWorld: false);
        o.AddComponent<Recorder>();
        Place(o, x, y, width, height);
        var b = o.AddComponent<Button>();
        b.handler = nameof(Recorder.Clicked);
        return b;
    }

    /// <summary>A horizontal scroll area 400 x 100 at the canvas's bottom-left whose strip is 1000 wide; returns the strip's object and the area.</summary>
    public (SceneObject Strip, ScrollArea Scroll) ScrollStrip(SceneObject canvas)
    {
        var view = Runtime.CreateEmpty("View");
        view.SetParent(canvas, keepWorld: false);
        Place(view, 0, 0, 400, 100);
        var strip = Runtime.CreateEmpty("Strip");
        strip.SetParent(view, keepWorld: false);
        var scroll = view.AddComponent<ScrollArea>();
        scroll.content = Place(strip, 0, 0, 1000, 100);
        return (strip, scroll);
    }

    public static RectPlacement Place(SceneObject o, float x, float y, float width, float height)
    {
        var rp = o.GetComponent<RectPlacement>() ?? o.AddComponent<RectPlacement>();
        rp.anchor = Vector2.Zero;
        rp.pivot = Vector2.Zero;
        rp.Size = new Vector2(width, height);
        o.LocalPosition = new Vector3(x, y, 0f);
        return rp;
    }

    public void Dispose()
    {
        if (_ownsContent) Content.Dispose();
    }
}
