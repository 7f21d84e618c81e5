/*
 * Turns the JSON of content files into object trees whose component fields hold typed values.
 * ReadScene and ReadTemplate descend through ReadObject and ReadComponent to ReadValue, while
 * ReadMaterial calls ReadValue directly. Resource fields go back to the library, which may start
 * another reader for another file. Object references and button handlers are only queued on the
 * way down; CheckReferences settles them against _paths once the whole file has been walked. The
 * steps share _problems, and a single entry in it makes the read throw.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Fletch.Platform;

/// <summary>
/// Reads one scene, template or material file into checked descriptions. It keeps going after a
/// problem so one read reports every problem of the file; then it throws them together.
/// </summary>
internal sealed class ContentReader
{
    /// <summary>
    /// Lets content carry comments and trailing commas. The library parses the scene list with the
    /// same options, so the content files follow one dialect.
    /// </summary>
    public static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Compared by exact case, so "Name" is reported as an unknown key. A key that ReadObject
    /// learns to read must be added here too, or each use of it becomes a problem.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
        { "name", "tag", "active", "position", "rotation", "scale", "components", "children", "template" };

    /// <summary>
    /// Called back for sprites, clips, templates and materials, so reading one file can load
    /// others.
    /// </summary>
    private readonly ContentLibrary _library;
    /// <summary>
    /// The name shown in problems, not the path that is opened; the Read methods take that one
    /// separately.
    /// </summary>
    private readonly string _file;
    private readonly List<ContentProblem> _problems = new();
    /// <summary>
    /// References met so far, with the object and field that hold them. They wait here because a
    /// target may stand later in the file than the object naming it.
    /// </summary>
    private readonly List<(string ObjectPath, string Field, ReferenceValue Ref)> _references = new();
    /// <summary>
    /// Objects by their path from the top level, such as "Door/Handle". The parts inside a template
    /// instance are not entered, so a reference cannot name them.
    /// </summary>
    private readonly Dictionary<string, ObjectDescription> _paths = new(StringComparer.Ordinal);

    /// <summary>
    /// Takes one reader per file: nothing clears the lists, so a second read would mix in the
    /// problems and paths of the first.
    /// </summary>
    public ContentReader(ContentLibrary library, string file)
    {
        _library = library;
        _file = file;
    }

    /// <summary>
    /// Only records; it does not stop the read. The caller has to return or continue itself when
    /// the value cannot be used.
    /// </summary>
    private void Problem(string objectPath, string field, string expected, string found) =>
        _problems.Add(new ContentProblem(_file, objectPath, field, expected, found));

    /// <summary>
    /// Unlike the field checks, this throws at once: a file that cannot be read or parsed leaves no
    /// elements to go on with. The caller owns the document and disposes it.
    /// </summary>
    private JsonDocument Parse(string fullPath)
    {
        var bytes = ContentLibrary.ReadFile(fullPath, _file);
        try
        {
            return JsonDocument.Parse(bytes, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException([new ContentProblem(_file, "", "", "valid JSON", SyntaxError(e))]);
        }
    }

    private static string Oneline(string s) => s.Replace('\n', ' ').Replace('\r', ' ');

    /// <summary>Where and why a file is not JSON, counted from 1 as an editor counts, without the parser's own wording of the place.</summary>
    internal static string SyntaxError(JsonException e)
    {
        // The parser appends its own zero-based place to the message, as in "... LineNumber: 4 |
        // BytePositionInLine: 7."; cutting at those markers keeps only the reason.
        var reason = Oneline(e.Message).Split(" Path:")[0].Split(" LineNumber:")[0].TrimEnd('.', ' ');
        return e.LineNumber is { } line
            ? $"a syntax error at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1} ({reason})"
            : $"a syntax error ({reason})";
    }

    /// <summary>
    /// Looks only for a top-level "material" key, whatever its value. An unreadable or malformed
    /// file gives false instead of throwing, so CheckAll sends it on to LoadTemplate, which reports
    /// what is wrong with it.
    /// </summary>
    internal static bool IsMaterialJson(string fullPath)
    {
        try
        {
            using var doc = JsonDocument.Parse(InputFile.ReadAllBytes(fullPath, ContentLibrary.MaxFileBytes), JsonOptions);
            // TryGetProperty throws on anything but an object, so the kind has to be tested first;
            // the Read methods keep the same order.
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("material", out _);
        }
        catch (Exception e) when (e is JsonException or InputFileException)
        {
            return false;
        }
    }

    public SceneDescription ReadScene(string name, string fullPath)
    {
        if (!File.Exists(fullPath)) throw new ContentException([new ContentProblem(_file, "", "", "a scene file", "none")]);
        // Disposed on return, so descriptions must hold converted values and not a JsonElement,
        // which would die with the document.
        using var doc = Parse(fullPath);
        var roots = new List<ObjectDescription>();
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            // Tells three cases apart: the root is no object, "objects" has the wrong kind, or it
            // is absent ("none").
            Problem("", "objects", "an array of objects", root.ValueKind != JsonValueKind.Object ? Describe(root) : root.TryGetProperty("objects", out var o) ? Describe(o) : "none");
        }
        else
        {
            foreach (var el in objects.EnumerateArray())
            {
                var desc = ReadObject(el, "");
                if (desc is not null) roots.Add(desc);
            }
        }
        // Has to follow the loop: before it ends, _paths lacks the later objects and good
        // references to them would be reported. It also has to precede the throw, so that its
        // findings are part of it.
        CheckReferences();
        if (_problems.Count > 0) throw new ContentException(_problems);
        return new SceneDescription(name, roots);
    }

    public ObjectDescription ReadTemplate(string fullPath)
    {
        using var doc = Parse(fullPath);
        var root = doc.RootElement;
        ObjectDescription? desc = null;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("object", out var obj))
            Problem("", "object", "a template object", root.ValueKind == JsonValueKind.Object ? "none" : Describe(root));
        else
            desc = ReadObject(obj, "");
        CheckReferences();
        // The description can be null with no problem recorded: a "template" of null passes
        // ReadValue as a constant null and ReadObject then returns null. The fallback gives the
        // exception something to report in that case.
        if (_problems.Count > 0 || desc is null) throw new ContentException(_problems.Count > 0 ? _problems : [new ContentProblem(_file, "", "object", "a template object", "none")]);
        return desc;
    }

    /// <summary>
    /// Sets the values straight on a new Material instead of building a description. The material
    /// is returned only if no problem was recorded, so a half-filled one does not reach the
    /// library's cache.
    /// </summary>
    public Material ReadMaterial(string path, string fullPath)
    {
        using var doc = Parse(fullPath);
        var root = doc.RootElement;
        var m = new Material { Path = path };
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("material", out var el) || el.ValueKind != JsonValueKind.Object)
        {
            Problem("", "material", "a material object", Describe(root));
        }
        else
        {
            foreach (var p in el.EnumerateObject())
            {
                var setter = MemberSetter.Find(typeof(Material), p.Name);
                // Path is a member of Material that MemberSetter could find, but it was set above
                // from the resource path; content naming it gets the unknown field message.
                if (setter is null || setter.Name == nameof(Material.Path)) { Problem("", p.Name, "a field of Material (colour, endColour)", "an unknown field"); continue; }
                var v = ReadValue(p.Value, setter.Type, "", p.Name);
                if (v is ConstantValue c) setter.Set(m, c.Value);
            }
        }
        if (_problems.Count > 0) throw new ContentException(_problems);
        return m;
    }

    /// <summary>
    /// Null means the object is left out of its parent. A description that is returned may still
    /// have faulty parts: those are in _problems, and the Read method throws before anyone else
    /// sees it.
    /// </summary>
    private ObjectDescription? ReadObject(JsonElement el, string parentPath)
    {
        if (el.ValueKind != JsonValueKind.Object)
        {
            Problem(parentPath, "", "an object", Describe(el));
            return null;
        }
        var desc = new ObjectDescription();
        string name = "";
        // Comes before the name, because an instance may take its name from the template's root.
        if (el.TryGetProperty("template", out var tpl))
        {
            var where = parentPath == "" ? "(top level)" : parentPath;
            // The library caches a template with Loading set before it reads the file. If A
            // contains B and B contains A, the inner request for A gets that unfinished instance
            // back, which is how the cycle is noticed below.
            var v = ReadValue(tpl, typeof(Template), where, "template");
            if (v is not ConstantValue { Value: Template t }) return null;
            if (t.Loading)
            {
                // Still being read: it contains, through this file, itself, and building it would never end.
                Problem(where, "template", "a template that does not contain itself", $"'{t.Path}', which is being read and so contains this object");
                return null;
            }
            desc.Instance = t;
        }
        if (el.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(n.GetString()))
        {
            name = n.GetString()!;
            desc.HasName = true;
        }
        else if (desc.Instance is not null && !el.TryGetProperty("name", out _))
        {
            // Only an instance with no "name" key inherits the name. One that gives an empty or
            // non-text name falls to the problem below, like an ordinary object.
            name = desc.Instance.Root.Name;
        }
        else
        {
            Problem(parentPath == "" ? "(top level)" : parentPath, "name", "a non-empty text", el.TryGetProperty("name", out n) ? Describe(n) : "none");
        }
        desc.Name = name;
        // A child "Handle" of a top-level "Door" gets "Door/Handle", the form a reference uses
        // after its '#'.
        string path = parentPath == "" ? name : parentPath + "/" + name;
        desc.PathInFile = path;
        // When siblings share a name the first keeps the path, so references to it resolve to the
        // first one in file order.
        _paths.TryAdd(path, desc);

        foreach (var p in el.EnumerateObject())
        {
            if (!ObjectKeys.Contains(p.Name)) Problem(path, p.Name, "one of " + string.Join(", ", ObjectKeys), "an unknown key");
        }
        if (el.TryGetProperty("tag", out var tag))
        {
            if (tag.ValueKind == JsonValueKind.String) { desc.Tag = tag.GetString()!; desc.HasTag = true; }
            else
            {
                Problem(path, "tag", "a text", Describe(tag));
            }
        }
        if (el.TryGetProperty("active", out var active))
        {
            if (active.ValueKind is JsonValueKind.True or JsonValueKind.False) { desc.Active = active.GetBoolean(); desc.HasActive = true; }
            else
            {
                Problem(path, "active", "true or false", Describe(active));
            }
        }
        if (el.TryGetProperty("position", out var pos) && TryVector(pos, out var v3, path, "position")) { desc.Position = v3; desc.HasPosition = true; }
        if (el.TryGetProperty("rotation", out var rot) && TryVector(rot, out v3, path, "rotation")) { desc.Rotation = v3; desc.HasRotation = true; }
        if (el.TryGetProperty("scale", out var sc) && TryVector(sc, out v3, path, "scale")) { desc.Scale = v3; desc.HasScale = true; }
        if (desc.Instance is not null)
        {
            // An instance takes its parts from its template; it may only be placed, renamed, retagged or hidden.
            if (el.TryGetProperty("components", out _)) Problem(path, "components", "no components on a template instance", "components");
            if (el.TryGetProperty("children", out _)) Problem(path, "children", "no children on a template instance", "children");
            var root = desc.Instance.Root;
            // Copies what the instance leaves out from the template's root, so the description has
            // full values. The Has flags stay false for these and still tell inherited values from
            // those the file gives.
            if (!desc.HasTag) desc.Tag = root.Tag;
            if (!desc.HasActive) desc.Active = root.Active;
            if (!desc.HasPosition) desc.Position = root.Position;
            if (!desc.HasRotation) desc.Rotation = root.Rotation;
            if (!desc.HasScale) desc.Scale = root.Scale;
            return desc;
        }

        if (el.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array)
            {
                Problem(path, "components", "an array of components", Describe(comps));
            }
            else
            {
                int i = 0;
                foreach (var c in comps.EnumerateArray())
                {
                    // The index advances for rejected components too, so a message such as
                    // components[2] matches the position in the file.
                    var cs = ReadComponent(c, path, i++);
                    if (cs is not null) desc.Components.Add(cs);
                }
            }
        }
        if (el.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                Problem(path, "children", "an array of objects", Describe(children));
            }
            else
            {
                foreach (var c in children.EnumerateArray())
                {
                    var child = ReadObject(c, path);
                    if (child is not null) desc.Children.Add(child);
                }
            }
        }
        return desc;
    }

    /// <summary>
    /// Accepts two or three finite numbers; with two, z is 0, so [4, 5] gives (4, 5, 0). It records
    /// the problem itself when it returns false, so callers must not report it again.
    /// </summary>
    private bool TryVector(JsonElement el, out Vector3 v, string path, string field)
    {
        v = default;
        if (el.ValueKind == JsonValueKind.Array)
        {
            int len = el.GetArrayLength();
            // Checked before the copy, since the buffer holds three floats and a fourth item would
            // index past its end.
            if (len is 2 or 3)
            {
                Span<float> f = stackalloc float[3];
                int i = 0;
                bool ok = true;
                foreach (var x in el.EnumerateArray())
                {
                    // A number too large for a float, such as 1e99, is parsed as infinity and not
                    // refused, hence the separate finite test. The loop fills f[i] even when an
                    // earlier item failed.
                    if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out f[i]) || !float.IsFinite(f[i])) ok = false;
                    i++;
                }
                if (ok)
                {
                    v = new Vector3(f[0], f[1], len == 3 ? f[2] : 0f);
                    return true;
                }
            }
        }
        Problem(path, field, "a vector [x, y, z]", Describe(el));
        return false;
    }

    private ComponentDescription? ReadComponent(JsonElement el, string path, int index)
    {
        if (el.ValueKind != JsonValueKind.Object)
        {
            Problem(path, $"components[{index}]", "a component object", Describe(el));
            return null;
        }
        if (!el.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
        {
            Problem(path, $"components[{index}].type", "a component type name", el.TryGetProperty("type", out typeEl) ? Describe(typeEl) : "none");
            return null;
        }
        var typeName = typeEl.GetString()!;
        var type = ComponentTypes.Find(typeName);
        // Without the type there is nothing to check the fields against, so the whole component is
        // skipped after one problem.
        if (type is null)
        {
            Problem(path, $"components[{index}].type", "a known component type", $"'{typeName}'");
            return null;
        }
        var desc = new ComponentDescription(type);
        foreach (var p in el.EnumerateObject())
        {
            if (p.Name == "type") continue;
            var field = $"{typeName}.{p.Name}";
            var setter = MemberSetter.Find(type, p.Name);
            // Since && binds tighter than ||, this refuses a missing member or the SceneObject
            // member named Object. Content therefore cannot set a component's Object.
            if (setter is null || setter.Type == typeof(SceneObject) && setter.Name == nameof(Component.Object))
            {
                Problem(path, field, $"a public field of {typeName}", "an unknown field");
                continue;
            }
            var value = ReadValue(p.Value, setter.Type, path, field);
            // Applies to a field that is itself a number; a null in a nullable field passes
            // untested. Both limits are allowed values: with a range of 0 to 10, 10 is kept and
            // 10.5 is reported and left out.
            if (value is ConstantValue { Value: int or float or double } number && setter.Range is { } range)
            {
                double n = Convert.ToDouble(number.Value, CultureInfo.InvariantCulture);
                if (n < range.Min || n > range.Max)
                {
                    Problem(path, field, $"a number from {range.Min.ToString(CultureInfo.InvariantCulture)} to {range.Max.ToString(CultureInfo.InvariantCulture)}", Describe(p.Value));
                    continue;
                }
            }
            // Null means ReadValue has already recorded why. A JSON null arrives as a
            // ConstantValue holding null and is kept, so the field is set to null explicitly.
            if (value is not null) desc.Fields.Add((setter, value));
        }
        if (type == typeof(Button)) CheckButton(desc, path);
        return desc;
    }

    /// <summary>
    /// Picks the handler name and target out of the fields already read, so it must run after the
    /// field loop. A missing, empty or null handler is reported at once, as no later object could
    /// mend it.
    /// </summary>
    private void CheckButton(ComponentDescription desc, string path)
    {
        // The handler must exist on the target's behaviours; checked once references resolve.
        string? handler = null;
        ReferenceValue? target = null;
        foreach (var (setter, value) in desc.Fields)
        {
            if (setter.Name == nameof(Button.handler) && value is ConstantValue { Value: string h }) handler = h;
            if (setter.Name == nameof(Button.Target) && value is ReferenceValue r) target = r;
        }
        if (string.IsNullOrEmpty(handler))
        {
            Problem(path, "Button.handler", "the name of a handler", "none");
            return;
        }
        // A null target path stands for the button's own object; CheckReferences then looks up the
        // button's path instead.
        _buttonChecks.Add((path, handler, target?.Path));
    }

    /// <summary>
    /// Filled by CheckButton and gone through at the end of the read, when the target's components
    /// are known.
    /// </summary>
    private readonly List<(string Path, string Handler, string? TargetPath)> _buttonChecks = new();

    /// <summary>Converts a JSON value to the field's type; null after recording a problem.</summary>
    private ValueDescription? ReadValue(JsonElement el, Type type, string path, string field)
    {
        // Null has two meanings here: a returned null says a problem was recorded, while
        // ConstantValue(null) is a valid JSON null. Classes and Nullable types accept the latter;
        // a plain int or Vector3 reports it.
        var underlying = Nullable.GetUnderlyingType(type);
        if (el.ValueKind == JsonValueKind.Null)
        {
            if (!type.IsValueType || underlying is not null) return new ConstantValue(null);
            Problem(path, field, TypeName(type), "null");
            return null;
        }
        type = underlying ?? type;

        // Each branch returns when the element fits. One that does not fit falls out of the chain
        // to the common problem at the end, while branches that have already reported return null
        // themselves, so that a fault is not listed twice.
        if (type == typeof(bool))
        {
            if (el.ValueKind is JsonValueKind.True or JsonValueKind.False) return new ConstantValue(el.GetBoolean());
        }
        else if (type == typeof(int))
        {
            if (el.ValueKind == JsonValueKind.Number && el.TryGetInt32(out var i)) return new ConstantValue(i);
        }
        else if (type == typeof(float))
        {
            if (el.ValueKind == JsonValueKind.Number && el.TryGetSingle(out var f) && float.IsFinite(f)) return new ConstantValue(f);
        }
        else if (type == typeof(double))
        {
            if (el.ValueKind == JsonValueKind.Number && el.TryGetDouble(out var d) && double.IsFinite(d)) return new ConstantValue(d);
        }
        else if (type == typeof(string))
        {
            if (el.ValueKind == JsonValueKind.String) return new ConstantValue(el.GetString());
        }
        else if (type == typeof(Vector3) || type == typeof(Vector2))
        {
            // Other lengths fall through to the end, where the message names the vector type
            // expected. A Vector2 given three items drops the third, so [1, 2, 9] becomes (1, 2).
            if (el.ValueKind == JsonValueKind.Array && (el.GetArrayLength() == 3 || el.GetArrayLength() == 2))
            {
                if (!TryVector(el, out var v, path, field)) return null;
                return new ConstantValue(type == typeof(Vector3) ? v : new Vector2(v.X, v.Y));
            }
        }
        else if (type == typeof(Colour32))
        {
            if (el.ValueKind == JsonValueKind.String && Colour32.TryParse(el.GetString(), out var c)) return new ConstantValue(c);
        }
        else if (type.IsEnum)
        {
            if (el.ValueKind == JsonValueKind.String && TryEnum(type, el.GetString()!, out var e)) return new ConstantValue(e);
        }
        else if (type == typeof(Sprite))
        {
            return Resource(el, "@sprite:", path, field, "a sprite reference \"@sprite:PATH\"", p => _library.LoadSprite(p), "no sprite at content/resources/{0}.svg");
        }
        else if (type == typeof(AudioClip))
        {
            return Resource(el, "@clip:", path, field, "a clip reference \"@clip:NAME\"", p => _library.LoadClip(p), "no clip at content/sounds/{0}.json");
        }
        else if (type == typeof(Template))
        {
            // There is no Loading test here, unlike in ReadObject: a component inside a template
            // may refer to that same template, as the field only holds the instance, whose Root is
            // set once its read succeeds.
            return Resource(el, "@template:", path, field, "a template reference \"@template:PATH\"", p => _library.LoadTemplate(p), "no template at content/resources/{0}.json");
        }
        else if (type == typeof(Material))
        {
            return Resource(el, "@material:", path, field, "a material reference \"@material:PATH\"", p => _library.LoadMaterial(p), "no material at content/resources/{0}.json");
        }
        else if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
        {
            // "#Door/Handle" is stored as the path "Door/Handle"; a lone "#" is too short and is
            // refused. Whether the object exists is left to CheckReferences.
            if (el.ValueKind == JsonValueKind.String && el.GetString() is { Length: > 1 } s && s[0] == '#')
            {
                var r = new ReferenceValue(s[1..], type);
                _references.Add((path, field, r));
                return r;
            }
            Problem(path, field, $"an object reference \"#Path/To/Object\" ({TypeName(type)})", Describe(el));
            return null;
        }
        else if (type.IsArray || type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            // Must stay ahead of the class branch below, because List<> is itself a class with a
            // parameterless constructor and would be read as an object with fields.
            var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            if (el.ValueKind == JsonValueKind.Array)
            {
                var items = new ValueDescription[el.GetArrayLength()];
                int i = 0;
                bool ok = true;
                foreach (var x in el.EnumerateArray())
                {
                    var v = ReadValue(x, elementType, path, $"{field}[{i}]");
                    if (v is null) ok = false;
                    items[i++] = v ?? new ConstantValue(null);
                }
                return ok ? new ArrayValue(elementType, items, !type.IsArray) : null;
            }
        }
        else if (type.IsClass && type.GetConstructor(Type.EmptyTypes) is not null && !typeof(Component).IsAssignableFrom(type))
        {
            // Plain data classes are read field by field, with nested names such as
            // Type.field.inner in the messages. One bad field makes the record null, but the loop
            // goes on to report the others.
            if (el.ValueKind == JsonValueKind.Object)
            {
                var fields = new List<(MemberSetter, ValueDescription)>();
                bool ok = true;
                foreach (var p in el.EnumerateObject())
                {
                    var setter = MemberSetter.Find(type, p.Name);
                    if (setter is null)
                    {
                        Problem(path, $"{field}.{p.Name}", $"a field of {type.Name}", "an unknown field");
                        ok = false;
                        continue;
                    }
                    var v = ReadValue(p.Value, setter.Type, path, $"{field}.{p.Name}");
                    if (v is null) ok = false;
                    else fields.Add((setter, v));
                }
                return ok ? new RecordValue(type, fields) : null;
            }
        }
        Problem(path, field, TypeName(type), Describe(el));
        return null;
    }

    private ValueDescription? Resource<T>(JsonElement el, string prefix, string path, string field, string expected, Func<string, T?> load, string missing) where T : class
    {
        if (el.ValueKind != JsonValueKind.String || el.GetString() is not { } s || !s.StartsWith(prefix, StringComparison.Ordinal))
        {
            Problem(path, field, expected, Describe(el));
            return null;
        }
        var resPath = s[prefix.Length..];
        if (!ContentLibrary.IsSafePath(resPath))
        {
            Problem(path, field, "a resource path inside the content folder", $"'{resPath}'");
            return null;
        }
        T? value;
        try
        {
            // The library may read another file here and throw that file's problems. They are
            // added as they are, so they keep the name of the broken file and not of the one
            // referring to it.
            value = load(resPath);
        }
        catch (ContentException e)
        {
            // A broken resource fails again at every field that refers to it; say it once.
            foreach (var p in e.Problems)
                if (!_problems.Contains(p)) _problems.Add(p);
            return null;
        }
        if (value is null)
        {
            Problem(path, field, expected, string.Format(CultureInfo.InvariantCulture, missing, resPath));
            return null;
        }
        return new ConstantValue(value);
    }

    private static bool TryEnum(Type type, string text, out object value)
    {
        value = null!;
        // 'A|B' becomes 'A,B', which Enum.TryParse combines into one value. It would also take "7"
        // or "-7", so a text whose first character after any '-' is a digit is refused. An empty
        // text fails the parse, so index 0 is not reached.
        if (Enum.TryParse(type, text.Replace('|', ','), ignoreCase: false, out var v) && v is not null && !char.IsDigit(text.TrimStart('-')[0]))
        {
            value = v;
            return true;
        }
        return false;
    }

    private void CheckReferences()
    {
        foreach (var (objectPath, field, r) in _references)
        {
            // A missing object is reported once and skipped, as there is nothing to search for the
            // component.
            if (!_paths.TryGetValue(r.Path, out var target))
            {
                Problem(objectPath, field, "an object at #" + r.Path, "none in this file");
                continue;
            }
            // A SceneObject reference is satisfied by the object alone; a component reference also
            // needs a component of that type, or one derived from it, on the target.
            if (r.Target != typeof(SceneObject) && !HasComponent(target, r.Target))
                Problem(objectPath, field, $"a {r.Target.Name} on #{r.Path}", "none");
        }
        foreach (var (path, handler, targetPath) in _buttonChecks)
        {
            var target = targetPath is null ? (_paths.TryGetValue(path, out var own) ? own : null) : (_paths.TryGetValue(targetPath, out var t) ? t : null);
            if (target is null) continue; // already reported as a broken reference
            bool found = false;
            // Only components derived from Behaviour count, and one with the handler is enough.
            foreach (var c in target.Components)
                if (typeof(Behaviour).IsAssignableFrom(c.Type) && HandlerTable.TypeHasHandler(c.Type, handler)) found = true;
            if (!found) Problem(path, "Button.handler", $"a public handler '{handler}' on #{target.PathInFile}", "none");
        }
    }

    private static bool HasComponent(ObjectDescription desc, Type type)
    {
        // An instance's own Components list stays empty, so the template's root is searched in its
        // place. Components on children do not count.
        if (desc.Instance is not null) desc = desc.Instance.Root;
        foreach (var c in desc.Components)
            if (type.IsAssignableFrom(c.Type)) return true;
        return false;
    }

    /// <summary>
    /// Gives the "found" half of a problem. Numbers are shown as written in the file, so 1e99 is
    /// not turned into infinity.
    /// </summary>
    internal static string Describe(JsonElement el) => el.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{Clip(el.GetString()!)}\"",
        JsonValueKind.Number => $"the number {el.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"{el.GetRawText()}",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => DescribeArray(el),
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    /// <summary>
    /// An array's length, and its first item that is not a number when it has one: a vector with
    /// three items of which one is text is not wrong for its length.
    /// </summary>
    private static string DescribeArray(JsonElement el)
    {
        // Counts from 0: [1, "two", 3] gives 'an array of 3 whose item 1 is the text "two"'.
        // Describe calls back here for nested arrays.
        int i = 0;
        foreach (var item in el.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) return $"an array of {el.GetArrayLength()} whose item {i} is {Describe(item)}";
            i++;
        }
        return $"an array of {el.GetArrayLength()}";
    }

    /// <summary>
    /// A text of 61 characters or more is cut to 57 plus three dots, 60 in all.
    /// </summary>
    private static string Clip(string s) => s.Length > 60 ? s[..57] + "..." : s;

    /// <summary>
    /// Gives the "expected" half. ReadValue strips Nullable before its final message, so an int?
    /// field also reads "a whole number"; types without an arm show their class name.
    /// </summary>
    private static string TypeName(Type t) => t switch
    {
        _ when t == typeof(bool) => "true or false",
        _ when t == typeof(int) => "a whole number",
        _ when t == typeof(float) || t == typeof(double) => "a number",
        _ when t == typeof(string) => "a text",
        _ when t == typeof(Vector3) => "a vector [x, y, z]",
        _ when t == typeof(Vector2) => "a vector [x, y]",
        _ when t == typeof(Colour32) => "a colour \"#rrggbbaa\"",
        _ when t.IsEnum => "one of " + string.Join(", ", Enum.GetNames(t)),
        _ when t.IsArray => "an array",
        _ => t.Name,
    };
}
