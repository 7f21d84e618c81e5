namespace Fletch.Desktop.Tests.Cli;

/// <summary>Small pieces of content the program tests add to copies of the shipped content.</summary>
internal static class TestContent
{
    /// <summary>A clip a quarter of a second long (sounds/NAME.json): one short tone, the least a recipe may hold.</summary>
    /// <summary>Replaces <paramref name="from"/> (which must be there) in a file of a content copy.</summary>
    public static void Edit(string file, string from, string to)
    {
        var text = File.ReadAllText(file);
        Assert.Contains(from, text);
        File.WriteAllText(file, text.Replace(from, to));
    }

    public const string ShortClipRecipe = """{"length": 0.25, "voices": [{"wave": "sine", "pitch": "A4", "length": 0.2}]}""";
}
