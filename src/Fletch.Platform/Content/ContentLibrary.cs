using System.Text;
using System.Text.Json;
using Fletch.Platform.Audio;

namespace Fletch.Platform;

/// <summary>
/// The content folder: scenes/NAME.json and scenes/list.json, resources/PATH.json (templates and
/// materials) and resources/PATH.svg (sprites), sounds/NAME.json (clips). Everything is read once
/// and cached. Problems are <see cref="ContentException"/>s naming file, object path and field.
/// Every file is read through <see cref="InputFile"/>: plain files only, none over
/// <see cref="MaxFileBytes"/> (SVG: <see cref="SvgSource.MaxBytes"/>).
/// </summary>
public sealed class ContentLibrary
{
    /// <summary>The largest scene, template, material, scene list or sound recipe read (the shipped ones are under 50 KiB).</summary>
    public const long MaxFileBytes = 4 << 20;

    /// <summary>The most particles one burst may throw (the shipped bursts throw under 20).</summary>
    public const int MostParticles = 1000;

    private readonly Dictionary<string, SceneDescription> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template?> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Material?> _materials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private IReadOnlyList<string>? _sceneList;

    public ContentLibrary(string root)
    {
        Root = System.IO.Path.GetFullPath(root);
    }

    public string Root { get; }
    public string ScenesDir => System.IO.Path.Combine(Root, "scenes");
    public string ResourcesDir => System.IO.Path.Combine(Root, "resources");
    public string SoundsDir => System.IO.Path.Combine(Root, "sounds");

    /// <summary>Finds the content folder: next to the program, or in a parent folder of it (running from the source tree).</summary>
    public static string? Locate(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "content");
            if (File.Exists(System.IO.Path.Combine(candidate, "scenes", "list.json"))) return candidate;
        }
        return null;
    }

    // ---- scenes ----------------------------------------------------------------------

    public IReadOnlyList<string> SceneList => _sceneList ??= ReadSceneList();

    private IReadOnlyList<string> ReadSceneList()
    {
        var file = System.IO.Path.Combine(ScenesDir, "list.json");
        var rel = Relative(file);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(ReadFile(file, rel, "a readable scene list"), ContentReader.JsonOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException([new ContentProblem(rel, "", "", "valid JSON", ContentReader.SyntaxError(e))]);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("scenes", out var arr) || arr.ValueKind != JsonValueKind.Array)
            {
                throw new ContentException([new ContentProblem(rel, "", "scenes", "an array of scene names",
                    doc.RootElement.ValueKind != JsonValueKind.Object ? ContentReader.Describe(doc.RootElement)
                    : doc.RootElement.TryGetProperty("scenes", out var got) ? ContentReader.Describe(got) : "none")]);
            }
            var names = new List<string>();
            int i = 0;
            foreach (var el in arr.EnumerateArray())
            {
                if (el.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(el.GetString()))
                    throw new ContentException([new ContentProblem(rel, "", $"scenes[{i}]", "a scene name", ContentReader.Describe(el))]);
                // A scene is a file of scenes/; a name that leads out of it ("../../x") names someone else's file.
                if (!IsSafePath(el.GetString()!))
                    throw new ContentException([new ContentProblem(rel, "", $"scenes[{i}]", "a scene name inside content/scenes", ContentReader.Describe(el))]);
                names.Add(el.GetString()!);
                i++;
            }
            return names;
        }
    }

    public int SceneIndex(string name)
    {
        var list = SceneList;
        for (int i = 0; i < list.Count; i++) if (list[i] == name) return i;
        return -1;
    }

    public bool SceneExists(string name) => SceneIndex(name) >= 0;

    /// <summary>Reads a scene of the list; throws <see cref="ContentException"/> when it is broken.</summary>
    public SceneDescription LoadScene(string name)
    {
        if (_scenes.TryGetValue(name, out var desc)) return desc;
        if (!IsSafePath(name)) throw new ContentException([new ContentProblem(Relative(System.IO.Path.Combine(ScenesDir, "list.json")), "", "scenes", "a scene name inside content/scenes", $"'{name}'")]);
        var file = System.IO.Path.Combine(ScenesDir, name + ".json");
        desc = new ContentReader(this, Relative(file)).ReadScene(name, file);
        _scenes[name] = desc;
        return desc;
    }

    // ---- resources -------------------------------------------------------------------

    /// <summary>Resource paths are names inside the content folder; anything that could step outside it is refused.</summary>
    public static bool IsSafePath(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Length > 200) return false;
        if (System.IO.Path.IsPathRooted(path) || path.Contains('\\') || path.Contains('\0')) return false;
        foreach (var seg in path.Split('/'))
            if (seg.Length == 0 || seg == "." || seg == "..") return false;
        return true;
    }

    public string ResourceFile(string path, string extension) => System.IO.Path.Combine(ResourcesDir, path + extension);

    public bool TemplateExists(string path) => IsSafePath(path) && File.Exists(ResourceFile(path, ".json"));

    /// <summary>A template by resource path; null when there is none. Broken template content throws.</summary>
    public Template? LoadTemplate(string path)
    {
        if (_templates.TryGetValue(path, out var t)) return t;
        if (!TemplateExists(path))
        {
            _templates[path] = null;
            return null;
        }
        t = new Template(path) { Loading = true };
        _templates[path] = t; // cached first, so a template that names itself does not recurse
        var file = ResourceFile(path, ".json");
        try
        {
            t.Root = new ContentReader(this, Relative(file)).ReadTemplate(file);
        }
        catch
        {
            _templates.Remove(path);
            throw;
        }
        finally
        {
            t.Loading = false;
        }
        return t;
    }

    /// <summary>Every sprite read so far (the scenes and templates loaded reach theirs).</summary>
    public IEnumerable<Sprite> LoadedSprites
    {
        get
        {
            foreach (var s in _sprites.Values)
                if (s is not null) yield return s;
        }
    }

    /// <summary>A sprite by resource path; null when there is no such SVG. A broken SVG throws.</summary>
    public Sprite? LoadSprite(string path)
    {
        if (_sprites.TryGetValue(path, out var s)) return s;
        s = null;
        if (IsSafePath(path))
        {
            var file = ResourceFile(path, ".svg");
            if (File.Exists(file))
            {
                var svg = SvgSource.Read(file, Relative(file));
                s = new Sprite(path, file, svg.Width, svg.Height);
            }
        }
        _sprites[path] = s;
        return s;
    }

    /// <summary>Width and height of an SVG in px, from its width/height attributes or else its viewBox, once it has passed <see cref="SvgSource"/>'s checks.</summary>
    public (float Width, float Height) ReadSvgSize(string file)
    {
        var svg = SvgSource.Read(file, Relative(file));
        return (svg.Width, svg.Height);
    }

    /// <summary>A content file's bytes; a file that cannot be read is a problem of <paramref name="rel"/>.</summary>
    internal static byte[] ReadFile(string file, string rel, string expected = "a readable file")
    {
        try
        {
            return InputFile.ReadAllBytes(file, MaxFileBytes);
        }
        catch (InputFileException e)
        {
            throw new ContentException([new ContentProblem(rel, "", "", expected, e.Message)]);
        }
    }

    /// <summary>A material by resource path (a JSON file holding {"material": {...}}); null when missing.</summary>
    public Material? LoadMaterial(string path)
    {
        if (_materials.TryGetValue(path, out var m)) return m;
        m = null;
        if (IsSafePath(path))
        {
            var file = ResourceFile(path, ".json");
            if (File.Exists(file)) m = new ContentReader(this, Relative(file)).ReadMaterial(path, file);
        }
        _materials[path] = m;
        return m;
    }

    /// <summary>Whether a resource JSON holds a material (so the game's "not a material" case is told apart).</summary>
    public bool IsMaterialFile(string path) => LoadMaterialOrNull(path) is not null;

    private Material? LoadMaterialOrNull(string path)
    {
        try { return LoadMaterial(path); }
        catch (ContentException) { return null; }
    }

    public bool ClipExists(string name) => IsSafePath(name) && File.Exists(System.IO.Path.Combine(SoundsDir, name + ".json"));

    /// <summary>A clip by name from sounds/NAME.json; null when missing. A broken recipe throws.</summary>
    public AudioClip? LoadClip(string name)
    {
        if (_clips.TryGetValue(name, out var c)) return c;
        c = null;
        if (ClipExists(name))
        {
            var file = System.IO.Path.Combine(SoundsDir, name + ".json");
            var rel = Relative(file);
            SoundPatch patch;
            try
            {
                patch = SoundPatch.Parse(Encoding.UTF8.GetString(InputFile.Utf8Body(ReadFile(file, rel, "a readable sound recipe"))), rel);
            }
            catch (SoundPatchException e)
            {
                throw new ContentException([e.Expected.Length > 0
                    ? new ContentProblem(rel, "", e.FieldPath, e.Expected, e.Found)
                    : new ContentProblem(rel, "", "", "a sound recipe", e.Message)]);
            }
            c = new AudioClip(name, patch.Length, patch.Loop, () => Synth.Render(patch));
        }
        _clips[name] = c;
        return c;
    }

    /// <summary>Every scene and template file, with each problem found (the content check).</summary>
    public List<ContentProblem> CheckAll()
    {
        var problems = new List<ContentProblem>();
        try
        {
            foreach (var name in SceneList)
            {
                var file = System.IO.Path.Combine(ScenesDir, name + ".json");
                if (!File.Exists(file))
                {
                    problems.Add(new ContentProblem(Relative(System.IO.Path.Combine(ScenesDir, "list.json")), "", "scenes", $"a file for scene '{name}'", "none"));
                    continue;
                }
                Collect(problems, () => LoadScene(name));
            }
        }
        catch (ContentException e)
        {
            problems.AddRange(e.Problems);
        }
        if (Directory.Exists(ResourcesDir))
        {
            foreach (var file in Directory.EnumerateFiles(ResourcesDir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var path = System.IO.Path.GetRelativePath(ResourcesDir, file).Replace('\\', '/')[..^5];
                Collect(problems, () =>
                {
                    if (ContentReader.IsMaterialJson(file)) LoadMaterial(path);
                    else LoadTemplate(path);
                });
            }
            foreach (var file in Directory.EnumerateFiles(ResourcesDir, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                Collect(problems, () => ReadSvgSize(file));
        }
        if (Directory.Exists(SoundsDir))
        {
            foreach (var file in Directory.EnumerateFiles(SoundsDir, "*.json", SearchOption.TopDirectoryOnly).Order(StringComparer.Ordinal))
                Collect(problems, () => LoadClip(System.IO.Path.GetFileNameWithoutExtension(file)));
        }
        // The same problem can surface through several files that refer to one broken file.
        return problems.Distinct().ToList();
    }

    private static void Collect(List<ContentProblem> problems, Action load)
    {
        try { load(); }
        catch (ContentException e) { problems.AddRange(e.Problems); }
    }

    public string Relative(string file) =>
        "content/" + System.IO.Path.GetRelativePath(Root, file).Replace('\\', '/');
}
