using System.Numerics;

namespace Fletch.Platform;

/// <summary>
/// Makes live objects from content: a whole scene, or a template created by the game. Every
/// object and component is built first and its fields bound, so references inside the file
/// resolve; then the platform's parts join their systems (an audio source that plays on creation
/// starts here) and the behaviours wait for their start; last the creation handlers run, in run
/// order, seeing the whole build.
/// </summary>
internal sealed class SceneBuilder
{
    private readonly Runtime _runtime;

    public SceneBuilder(Runtime runtime) => _runtime = runtime;

    /// <summary>The objects of one file, which its "#Path/To/Object" references name.</summary>
    private sealed class FileScope : IReferenceScope
    {
        public readonly List<SceneObject> Roots = new();
        public readonly List<(Component Component, ComponentDescription Desc)> Pending = new();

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

        public void BindFields()
        {
            foreach (var (c, cs) in Pending)
            {
                foreach (var (setter, value) in cs.Fields)
                    setter.Set(c, value.Resolve(this));
            }
            Pending.Clear();
        }
    }

    /// <summary>Builds the objects of a scene; the observer hears of it once they are bound, before any of them joins.</summary>
    public void BuildScene(SceneDescription scene, string name, int index)
    {
        var roots = new List<SceneObject>();
        var scope = new FileScope();
        var creations = new List<Behaviour>();
        foreach (var root in scene.Roots)
        {
            var o = Build(root, null, scope, creations);
            scope.Roots.Add(o);
            roots.Add(o);
        }
        scope.BindFields();
        _runtime.Observer?.OnSceneBuilt(name, index);
        foreach (var r in roots) Join(r);
        _runtime.Scheduler.RunCreationHandlers(creations);
    }

    /// <summary>
    /// Creates a template: at its own placement, at a world position with no rotation, or as a
    /// child of <paramref name="parent"/> with the template's placement as its local placement.
    /// </summary>
    public SceneObject? Create(Template? template, Vector3? position, SceneObject? parent)
    {
        if (template is null) return null;
        var scope = new FileScope();
        var creations = new List<Behaviour>();
        var o = Build(template.Root, null, scope, creations);
        scope.Roots.Add(o);
        scope.BindFields();
        if (parent is not null && !parent.IsDestroyed) o.SetParent(parent, keepWorld: false);
        if (position is { } p)
        {
            o.LocalRotation = Vector3.Zero;
            o.Position = p;
        }
        Join(o);
        _runtime.Scheduler.RunCreationHandlers(creations);
        return o;
    }

    private SceneObject Build(ObjectDescription desc, SceneObject? parent, FileScope scope, List<Behaviour> creations)
    {
        if (desc.Instance is not null)
        {
            // A template instance resolves its own references among its own objects.
            var inner = new FileScope();
            var inst = Build(desc.Instance.Root, null, inner, creations);
            inner.Roots.Add(inst);
            inner.BindFields();
            inst.Name = desc.Name;
            Place(inst, desc);
            if (parent is not null) parent.AttachChildRaw(inst);
            return inst;
        }
        var o = _runtime.Registry.NewObject(desc.Name);
        Place(o, desc);
        parent?.AttachChildRaw(o);
        foreach (var cs in desc.Components)
        {
            var c = (Component)Activator.CreateInstance(cs.Type)!;
            _runtime.Registry.Number(c);
            o.AttachComponent(c);
            scope.Pending.Add((c, cs));
            if (c is Behaviour b) creations.Add(b);
        }
        foreach (var child in desc.Children) Build(child, o, scope, creations);
        return o;
    }

    private static void Place(SceneObject o, ObjectDescription desc)
    {
        o.Tag = desc.Tag;
        o.SetActive(desc.Active);
        o.LocalPosition = desc.Position;
        o.LocalRotation = desc.Rotation;
        o.LocalScale = desc.Scale;
    }

    /// <summary>The built tree joins the scene: each component its system, each behaviour the wait for its start.</summary>
    private void Join(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            c.Attached();
            if (c is Behaviour b) _runtime.Scheduler.AwaitStart(b);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Join(children[i]);
    }
}
