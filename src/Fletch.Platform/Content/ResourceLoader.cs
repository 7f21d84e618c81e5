namespace Fletch.Platform;

/// <summary>
/// The game's run-time loads of templates, sprites, materials and clips. The game never checks
/// for broken content, so a missing or broken resource is not an error here: it is said once on
/// standard error and the load gives null, which the game's rules then pass over.
/// </summary>
internal sealed class ResourceLoader
{
    private readonly Diagnostics _diagnostics;
    // Bound once: a method group made into a delegate at each call would allocate every load.
    private readonly Func<string, Template?> _template;
    private readonly Func<string, Sprite?> _sprite;
    private readonly Func<string, Material?> _material;
    private readonly Func<string, AudioClip?> _clip;

    public ResourceLoader(ContentLibrary content, Diagnostics diagnostics)
    {
        _diagnostics = diagnostics;
        _template = content.LoadTemplate;
        _sprite = content.LoadSprite;
        _material = content.LoadMaterial;
        _clip = content.LoadClip;
    }

    public Template? Template(string path) => Load(path, _template, "template");

    public Sprite? Sprite(string path) => Load(path, _sprite, "sprite");

    /// <summary>A resource JSON that holds a template or anything else is "not a material", not broken.</summary>
    public Material? Material(string path) => Load(path, _material, "material", brokenIsAnotherKind: true);

    public AudioClip? Clip(string name) => Load(name, _clip, "clip");

    private T? Load<T>(string path, Func<string, T?> read, string kind, bool brokenIsAnotherKind = false) where T : class
    {
        try
        {
            var r = read(path);
            if (r is null) _diagnostics.Warn($"no {kind} '{path}'");
            return r;
        }
        catch (ContentException e)
        {
            _diagnostics.Warn(brokenIsAnotherKind ? $"'{path}' is not a {kind}: {e.Message}" : $"broken {kind} '{path}': {e.Message}");
            return null;
        }
    }
}
