using System.Numerics;
using System.Reflection;

namespace Fletch.Platform;

/// <summary>
/// The platform: one scene at a time, its objects and components, the frame loop, physics,
/// interface, sequences, destruction and scene loads. See <see cref="Behaviour"/> for the
/// lifecycle and the steps of one frame. Single-threaded: everything runs on the caller's thread.
/// </summary>
public sealed class Runtime
{
    private readonly List<SceneObject> _objects = new();
    private readonly List<Behaviour> _frameList = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _startBatch = new();
    private readonly List<SceneObject> _destroyRequests = new();
    private readonly List<Component> _componentRemovals = new();
    private readonly List<(SceneObject Obj, double Start, double Length, long Frame)> _delayed = new();
    private readonly List<Behaviour> _creationBatch = new();
    private long _nextObjectIndex;
    private long _nextComponentIndex;
    private bool _objectsDirty;
    private bool _frameListDirty;
    private string? _pendingSceneName;
    private bool _sceneRequested;
    private float _timeScale = 1f;
    private InputState _input;
    private bool _inPerFramePhase;

    public Runtime(RuntimeOptions options)
    {
        Content = options.Content;
        Settings = options.Settings;
        AudioDevice = options.Audio;
        InputSource = options.Input;
        Screen = options.Screen;
        Strict = options.Strict;
        Observer = options.Observer;
        Diagnostics = new Diagnostics(options.DiagnosticsOutput);
        Random = new GameRandom(options.Seed);
        Physics = new PhysicsWorld(this);
        Interface = new InterfaceSystem(this);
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
    public Diagnostics Diagnostics { get; }
    public IRuntimeObserver? Observer { get; set; }
    public bool Strict { get; set; }
    public IInputSource? InputSource { get; set; }
    public IAudioDevice AudioDevice { get; set; }
    internal IAudioDevice Audio => AudioDevice;
    internal SequenceScheduler Sequences { get; }
    internal HandlerTable Handlers { get; }
    internal HandlerTable Messages => Handlers;

    internal readonly List<Drawable> Drawables = new();
    internal readonly List<FrameAnimation> Animations = new();
    internal readonly List<Camera> Cameras = new();
    internal readonly List<AudioSource> AudioSources = new();

    /// <summary>World drawables (sprites, lines, trails, particles) in creation order.</summary>
    public IReadOnlyList<Drawable> DrawableList => Drawables;
    public IReadOnlyList<AudioSource> AudioSourceList => AudioSources;

    /// <summary>Every object of the scene, in creation order (including ones whose destruction is pending).</summary>
    public IReadOnlyList<SceneObject> Objects
    {
        get
        {
            CompactObjects();
            return _objects;
        }
    }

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

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
    }

    // ---- input and screen ------------------------------------------------------------

    public ref readonly InputState Input => ref _input;

    /// <summary>The screen's logical size in pixels, read anew each time.</summary>
    public ScreenSize Screen { get; set; }

    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < Cameras.Count; i++)
                if (Cameras[i].IsActive) return Cameras[i];
            return null;
        }
    }

    // ---- scenes ----------------------------------------------------------------------

    public string CurrentSceneName { get; private set; } = "";

    /// <summary>How many scenes have been built; the renderer prepares sprites when it changes.</summary>
    public int SceneLoads { get; private set; }
    public int CurrentSceneIndex { get; private set; } = -1;

    /// <summary>Asks for a scene by name; it loads at the end of the frame (the last request wins).</summary>
    public void LoadScene(string name)
    {
        _pendingSceneName = name;
        _sceneRequested = true;
    }

    /// <summary>Asks for a scene by its index in the scene list.</summary>
    public void LoadScene(int index)
    {
        var list = Content.SceneList;
        _pendingSceneName = index >= 0 && index < list.Count ? list[index] : "#" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _sceneRequested = true;
    }

    /// <summary>Builds a scene now (used once at start-up, before the first frame).</summary>
    public void LoadSceneNow(string name)
    {
        if (!Content.SceneExists(name)) throw new ArgumentException($"no scene named '{name}' in the scene list", nameof(name));
        SwitchScene(name);
    }

    private void SwitchScene(string name)
    {
        // Read the new scene first: broken content is reported while the old scene still stands.
        var desc = Content.LoadScene(name);
        // End every object of the old scene, except the kept ones, with their sequences.
        CompactObjects();
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.Parent is null && !o.KeptAcrossLoads && !o.IsDestroyed) DestroyTree(o);
        }
        CompactObjects();
        _delayed.RemoveAll(d => d.Obj.IsDestroyed);
        _destroyRequests.Clear();
        Sequences.Sweep();
        Interface.ClearFocus();
        _input.FireDown = false;
        _input.FireUp = false;
        _input.FireHeld = false;
        Physics.ResetAccumulator();

        CurrentSceneName = name;
        CurrentSceneIndex = Content.SceneIndex(name);
        SceneLoads++;
        var built = new List<SceneObject>();
        var scope = new FileScope();
        var creations = new List<Behaviour>();
        foreach (var root in desc.Roots)
        {
            var o = Build(root, null, scope, creations);
            scope.Roots.Add(o);
            built.Add(o);
        }
        BindFields(scope);
        Observer?.OnSceneBuilt(name, CurrentSceneIndex);
        AttachAll(built);
        RunCreationHandlers(creations);
    }

    // ---- building --------------------------------------------------------------------

    private sealed class FileScope : IReferenceScope
    {
        public readonly List<SceneObject> Roots = new();
        public readonly List<(Component Component, ComponentSpec Desc)> Pending = new();

        public SceneObject? Resolve(string path)
        {
            var parts = path.Split('/');
            SceneObject? o = null;
            foreach (var r in Roots)
                if (r.Name == parts[0]) { o = r; break; }
            for (int i = 1; o is not null && i < parts.Length; i++)
            {
                SceneObject? next = null;
                foreach (var c in o.Children)
                    if (c.Name == parts[i]) { next = c; break; }
                o = next;
            }
            return o;
        }
    }

    private SceneObject Build(ObjectSpec desc, SceneObject? parent, FileScope scope, List<Behaviour> creations)
    {
        if (desc.Instance is not null)
        {
            // A template instance resolves its own references among its own objects.
            var inner = new FileScope();
            var inst = Build(desc.Instance.Root, null, inner, creations);
            inner.Roots.Add(inst);
            BindFields(inner);
            inst.Name = desc.Name;
            inst.Tag = desc.Tag;
            inst.SetActive(desc.Active);
            inst.LocalPosition = desc.Position;
            inst.LocalRotation = desc.Rotation;
            inst.LocalScale = desc.Scale;
            if (parent is not null) parent.AttachChildRaw(inst);
            return inst;
        }
        var o = new SceneObject(this, desc.Name, _nextObjectIndex++) { Tag = desc.Tag };
        o.SetActive(desc.Active);
        o.LocalPosition = desc.Position;
        o.LocalRotation = desc.Rotation;
        o.LocalScale = desc.Scale;
        parent?.AttachChildRaw(o);
        _objects.Add(o);
        foreach (var cs in desc.Components)
        {
            var c = (Component)Activator.CreateInstance(cs.Type)!;
            c.Sequence = _nextComponentIndex++;
            o.AttachComponent(c);
            scope.Pending.Add((c, cs));
            if (c is Behaviour b) creations.Add(b);
        }
        foreach (var child in desc.Children) Build(child, o, scope, creations);
        return o;
    }

    private void BindFields(FileScope scope)
    {
        foreach (var (c, cs) in scope.Pending)
            foreach (var (setter, value) in cs.Fields)
                setter.Set(c, value.Resolve(scope));
        scope.Pending.Clear();
    }

    private void AttachAll(List<SceneObject> roots)
    {
        // Platform parts join their systems first (audio that plays on creation starts here),
        // then behaviours wait for their start.
        foreach (var r in roots) AttachTree(r);
    }

    private void AttachTree(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            c.Attached();
            if (c is Behaviour b) _pendingStart.Add(b);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) AttachTree(children[i]);
    }

    private void RunCreationHandlers(List<Behaviour> creations)
    {
        SortByRunOrder(creations);
        foreach (var b in creations)
        {
            if (b.Created || b.IsRemoved || b.Object.IsDestroyed) continue;
            b.Created = true;
            Guard(b, b.OnCreate);
        }
    }

    private static void SortByRunOrder(List<Behaviour> list) =>
        list.Sort(static (a, b) => a.RunOrder != b.RunOrder ? a.RunOrder.CompareTo(b.RunOrder) : a.Sequence.CompareTo(b.Sequence));

    /// <summary>Creates a template at its own placement.</summary>
    public SceneObject? Create(Template? template) => CreateCore(template, null, null);

    /// <summary>Creates a template at a world position with no rotation.</summary>
    public SceneObject? Create(Template? template, Vector3 position) => CreateCore(template, position, null);

    /// <summary>Creates a template as a child: the template's placement becomes the local placement.</summary>
    public SceneObject? CreateChild(Template? template, SceneObject parent) => CreateCore(template, null, parent);

    private SceneObject? CreateCore(Template? template, Vector3? position, SceneObject? parent)
    {
        if (template is null) return null;
        var scope = new FileScope();
        var creations = new List<Behaviour>();
        var o = Build(template.Root, null, scope, creations);
        scope.Roots.Add(o);
        BindFields(scope);
        if (parent is not null && !parent.IsDestroyed) o.SetParent(parent, keepWorld: false);
        if (position is { } p)
        {
            o.LocalRotation = Vector3.Zero;
            o.Position = p;
        }
        AttachTree(o);
        RunCreationHandlers(creations);
        return o;
    }

    /// <summary>Loads a template by resource path, or says once that it is missing or broken.</summary>
    public Template? LoadTemplate(string path)
    {
        try
        {
            var t = Content.LoadTemplate(path);
            if (t is null) Diagnostics.Warn($"no template '{path}'");
            return t;
        }
        catch (ContentException e)
        {
            Diagnostics.Warn($"broken template '{path}': {e.Message}");
            return null;
        }
    }

    public Sprite? LoadSprite(string path)
    {
        try
        {
            var s = Content.LoadSprite(path);
            if (s is null) Diagnostics.Warn($"no sprite '{path}'");
            return s;
        }
        catch (ContentException e)
        {
            Diagnostics.Warn($"broken sprite '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>A material by path; null (with a diagnostic) when the path holds something else or nothing.</summary>
    public Material? LoadMaterial(string path)
    {
        try
        {
            var m = Content.LoadMaterial(path);
            if (m is null) Diagnostics.Warn($"no material '{path}'");
            return m;
        }
        catch (ContentException e)
        {
            Diagnostics.Warn($"'{path}' is not a material: {e.Message}");
            return null;
        }
    }

    public AudioClip? LoadClip(string name)
    {
        try
        {
            var c = Content.LoadClip(name);
            if (c is null) Diagnostics.Warn($"no clip '{name}'");
            return c;
        }
        catch (ContentException e)
        {
            Diagnostics.Warn($"broken clip '{name}': {e.Message}");
            return null;
        }
    }

    /// <summary>A new empty object at the top level.</summary>
    public SceneObject CreateEmpty(string name)
    {
        var o = new SceneObject(this, name, _nextObjectIndex++);
        _objects.Add(o);
        return o;
    }

    internal void OnComponentAdded(Component c, bool runCreation)
    {
        c.Sequence = _nextComponentIndex++;
        c.Attached();
        if (c is Behaviour b)
        {
            _pendingStart.Add(b);
            if (runCreation)
            {
                b.Created = true;
                Guard(b, b.OnCreate);
            }
        }
    }

    internal void OnReparented(SceneObject o, bool wasRoot) { }

    /// <summary>Keeps an object (its whole tree) across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject o) => o.Root.KeptAcrossLoads = true;

    // ---- lookups ---------------------------------------------------------------------

    /// <summary>The first active object with exactly this name, in creation order.</summary>
    public SceneObject? Find(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsDestroyed && o.Name == name && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    /// <summary>Every active object with this tag, in creation order, into <paramref name="into"/> (cleared first).</summary>
    public List<SceneObject> FindAllWithTag(string tag, List<SceneObject> into)
    {
        into.Clear();
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy) into.Add(o);
        }
        return into;
    }

    /// <summary>How many active objects carry this tag (no list needed).</summary>
    public int CountWithTag(string tag)
    {
        int n = 0;
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy) n++;
        }
        return n;
    }

    /// <summary>The first active component of a class, by its object's creation order.</summary>
    public T? FindOfType<T>() where T : Component
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- destruction -----------------------------------------------------------------

    /// <summary>Destroys an object and its children at the end of this frame; until then it still runs and is found.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o is null || o.IsDestroyed || o.IsDestroyPending) return;
        o.IsDestroyPending = true;
        _destroyRequests.Add(o);
    }

    /// <summary>Destroys an object once <paramref name="seconds"/> of game time have passed (held at time scale 0).</summary>
    public void Destroy(SceneObject? o, double seconds)
    {
        if (o is null || o.IsDestroyed) return;
        _delayed.Add((o, Time, seconds, FrameCount));
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component? c)
    {
        if (c is null || c.IsRemoved) return;
        _componentRemovals.Add(c);
    }

    /// <summary>Removes an object and its children now: no further handler runs and no lookup finds it.</summary>
    public void DestroyNow(SceneObject? o)
    {
        if (o is null || o.IsDestroyed) return;
        DestroyTree(o);
    }

    private void DestroyTree(SceneObject o)
    {
        if (o.IsDestroyed) return;
        o.IsDestroyed = true;
        var children = o.Children;
        for (int i = children.Count - 1; i >= 0; i--) DestroyTree(children[i]);
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) RemoveComponentState(comps[i]);
        if (o.Parent is not null && !o.Parent.IsDestroyed) o.DetachFromParentRaw();
        _objectsDirty = true;
    }

    private void RemoveComponentState(Component c)
    {
        if (c.IsRemoved) return;
        c.IsRemoved = true;
        c.Detached();
        if (c is Behaviour b && b.InFrameList) _frameListDirty = true;
    }

    private void ApplyDestructions()
    {
        // Delayed destructions that are due.
        if (_delayed.Count > 0)
        {
            for (int i = 0; i < _delayed.Count; i++)
            {
                var d = _delayed[i];
                if (d.Obj.IsDestroyed) continue;
                if (d.Frame < FrameCount && Time - d.Start >= d.Length - SequenceScheduler.Tolerance) Destroy(d.Obj);
            }
            _delayed.RemoveAll(d => d.Obj.IsDestroyed || d.Obj.IsDestroyPending);
        }
        for (int i = 0; i < _componentRemovals.Count; i++)
        {
            var c = _componentRemovals[i];
            if (c.IsRemoved) continue;
            RemoveComponentState(c);
            c.Object.RemoveComponentRaw(c);
        }
        _componentRemovals.Clear();
        for (int i = 0; i < _destroyRequests.Count; i++) DestroyTree(_destroyRequests[i]);
        _destroyRequests.Clear();
    }

    private void CompactObjects()
    {
        if (!_objectsDirty) return;
        _objects.RemoveAll(static o => o.IsDestroyed);
        _objectsDirty = false;
    }

    // ---- the frame -------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds (steps 1 to 8; the host draws).</summary>
    public void Step(double realDelta)
    {
        if (realDelta < 0 || !double.IsFinite(realDelta)) realDelta = 0;
        float scale = _timeScale;
        double scaled = realDelta * scale;
        FrameCount++;
        RealDeltaTime = realDelta;
        RealTime += realDelta;
        Time += scaled;
        DeltaTime = (float)scaled;

        // 1. Pending starts; input.
        RunPendingStarts();
        var previousHeld = _input.FireHeld;
        _input = default;
        _input.FireHeld = previousHeld;
        InputSource?.Sample(ref _input);
        if (Ads.Client.TakePointer(_input, Screen, realDelta))
        {
            _input.FireDown = false;
            _input.FireUp = false;
            _input.Wheel = 0;
        }

        // 2. Interface events.
        Interface.ProcessEvents(_input);

        // 3. Physics.
        Physics.RunSteps(scaled);

        // 4. Per-frame handlers.
        RunPendingStarts();
        RunFrameHandlers();

        // 5. Sequences.
        Sequences.ResumeDue();

        // 6. Animations, particles, trails.
        for (int i = 0; i < Animations.Count; i++) Animations[i].Advance(DeltaTime);
        for (int i = 0; i < Drawables.Count; i++)
        {
            switch (Drawables[i])
            {
                case ParticleBurst p: p.Advance(DeltaTime); break;
                case Trail t: t.Advance(Time); break;
            }
        }

        // 7. Destructions, then a requested scene load.
        ApplyDestructions();
        CompactObjects();
        if (_sceneRequested)
        {
            _sceneRequested = false;
            var name = _pendingSceneName!;
            _pendingSceneName = null;
            if (Content.SceneExists(name)) SwitchScene(name);
            else Diagnostics.Warn($"no scene '{(name.StartsWith('#') ? "at index " + name[1..] : name)}' in the scene list; load ignored");
        }

        // 8. Stored settings.
        Settings.EndFrame();
        AudioDevice.Update();
    }

    /// <summary>Runs the pending start handlers of active objects, in run order.</summary>
    internal void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        _startBatch.Clear();
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (b.IsRemoved || b.Object.IsDestroyed || b.Started) continue;
            if (b.Object.ActiveInHierarchy) _startBatch.Add(b);
        }
        _pendingStart.RemoveAll(static b => b.IsRemoved || b.Object.IsDestroyed || b.Started || b.Object.ActiveInHierarchy);
        if (_startBatch.Count == 0) return;
        SortByRunOrder(_startBatch);
        for (int i = 0; i < _startBatch.Count; i++)
        {
            var b = _startBatch[i];
            // An earlier start in this batch may have hidden this one's object: it waits until shown.
            if (!b.Object.ActiveInHierarchy && !b.Object.IsDestroyed && !b.IsRemoved)
            {
                _pendingStart.Add(b);
                continue;
            }
            StartNow(b);
        }
        _startBatch.Clear();
    }

    private void StartNow(Behaviour b)
    {
        if (b.Started || b.IsRemoved || b.Object.IsDestroyed) return;
        b.Started = true;
        AddToFrameList(b);
        Guard(b, b.OnStart);
    }

    /// <summary>Runs a behaviour's start handler now if it is still pending (before a click reaches it).</summary>
    internal void EnsureStarted(Behaviour b)
    {
        if (!b.Started) StartNow(b);
    }

    private void AddToFrameList(Behaviour b)
    {
        b.InFrameList = true;
        if (_inPerFramePhase)
        {
            _lateJoiners.Add(b);
            return;
        }
        InsertSorted(b);
    }

    private readonly List<Behaviour> _lateJoiners = new();

    private void InsertSorted(Behaviour b)
    {
        int order = b.RunOrder;
        int lo = 0, hi = _frameList.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            var m = _frameList[mid];
            int c = m.RunOrder != order ? m.RunOrder.CompareTo(order) : m.Sequence.CompareTo(b.Sequence);
            if (c <= 0) lo = mid + 1;
            else hi = mid;
        }
        _frameList.Insert(lo, b);
    }

    private void RunFrameHandlers()
    {
        if (_frameListDirty)
        {
            _frameList.RemoveAll(static b => b.IsRemoved);
            _frameListDirty = false;
        }
        _inPerFramePhase = true;
        try
        {
            for (int i = 0; i < _frameList.Count; i++)
            {
                var b = _frameList[i];
                if (b.IsRemoved || !b.Enabled || b.Object.IsDestroyed || !b.Object.ActiveInHierarchy) continue;
                try
                {
                    b.OnFrame();
                }
                catch (Exception e) when (e is not BehaviourFailedException)
                {
                    Report(b, e);
                }
            }
        }
        finally
        {
            _inPerFramePhase = false;
        }
        if (_lateJoiners.Count > 0)
        {
            foreach (var b in _lateJoiners) InsertSorted(b);
            _lateJoiners.Clear();
        }
    }

    internal void DispatchContact(TriggerArea own, TriggerArea other, bool begin)
    {
        var o = own.Object;
        // A handler earlier in this step may have removed or deactivated either side: an object
        // destroyed at once makes no further contact, not even with the objects still to hear.
        if (o.IsDestroyed || !own.IsActive || !other.IsActive) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsRemoved || !b.Enabled) continue;
            if (!b.Started) StartNow(b);
            try
            {
                if (begin) b.OnContactBegin(other);
                else b.OnContactStay(other);
            }
            catch (Exception e) when (e is not BehaviourFailedException)
            {
                Report(b, e);
            }
        }
    }

    /// <summary>Advances a sequence by one step, catching what its behaviour throws.</summary>
    internal bool Advance(Behaviour owner, IEnumerator<Wait> routine, out Wait wait)
    {
        try
        {
            if (routine.MoveNext())
            {
                wait = routine.Current;
                return true;
            }
        }
        catch (Exception e) when (e is not BehaviourFailedException)
        {
            Report(owner, e);
        }
        wait = default;
        return false;
    }

    internal void Guard(Behaviour b, Action action)
    {
        try
        {
            action();
        }
        catch (TargetInvocationException e) when (e.InnerException is not null and not BehaviourFailedException)
        {
            Report(b, e.InnerException);
        }
        catch (Exception e) when (e is not BehaviourFailedException and not TargetInvocationException)
        {
            Report(b, e);
        }
    }

    private void Report(Behaviour b, Exception e)
    {
        var name = b.Object?.Name ?? "?";
        Observer?.OnException(name, e);
        if (Strict) throw new BehaviourFailedException(name, e);
        Diagnostics.Output.WriteLine($"fletch: exception in {b.GetType().Name} on '{name}': {e}");
    }

    /// <summary>The game's own log line (its only one is "hide").</summary>
    public void Log(string text) => Observer?.OnLog(text);
}
