namespace Fletch.Platform.Tests.Support;

/// <summary>
/// A content folder written by the test into a temporary directory: scenes/list.json, scene
/// files, resource templates and tiny SVG sprites. Starts with one empty scene, "main".
/// </summary>
public sealed class ScratchContent : IDisposable
{
    public ScratchContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "fletch-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        SceneList("main");
        Scene("main", """{"objects": []}""");
    }

    public string Root { get; }

    /// <summary>Writes the scene list (names in order).</summary>
    public ScratchContent SceneList(params string[] names)
    {
        var quoted = string.Join(", ", names.Select(n => "\"" + n + "\""));
        return File("scenes/list.json", $$"""{"scenes": [{{quoted}}]}""");
    }

    public ScratchContent Scene(string name, string json) => File($"scenes/{name}.json", json);

    /// <summary>A template at resources/PATH.json holding one object description.</summary>
    public ScratchContent Template(string path, string objectJson) => File($"resources/{path}.json", $$"""{"object": {{objectJson}}}""");

    /// <summary>A tiny flat sprite of the given size in SVG pixels (100 px to a world unit).</summary>
    public ScratchContent Svg(string path, int width, int height) => File($"resources/{path}.svg",
        $"""<svg xmlns="http://www.w3.org/2000/svg" width="{width}" height="{height}"><rect width="{width}" height="{height}" fill="#ffb400"/></svg>""");

    public ScratchContent File(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllText(full, text);
        return this;
    }

    public ContentLibrary Library() => new(Root);

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
