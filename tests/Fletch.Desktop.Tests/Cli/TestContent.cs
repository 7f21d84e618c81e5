namespace Fletch.Desktop.Tests.Cli;

/// <summary>Small pieces of content the program tests add to copies of the shipped content.</summary>
internal static class TestContent
{
    /// <summary>A clip a quarter of a second long (sounds/NAME.json): one short tone, the least a recipe may hold.</summary>
    public const string ShortClipRecipe = """{"length": 0.25, "voices": [{"wave": "sine", "pitch": "A4", "length": 0.2}]}""";
}
