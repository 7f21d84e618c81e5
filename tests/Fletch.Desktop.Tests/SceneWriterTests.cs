using Fletch.Desktop.Tests.Cli;
using Fletch.Desktop.Tests.Support;

namespace Fletch.Desktop.Tests;

/// <summary>
/// The scene files are written by tools/scenes.py and never edited by hand: a scene or the scene
/// list that differs from what the writer makes (a hand edit, or a writer change not run) fails
/// the suite.
/// </summary>
public class SceneWriterTests
{
    private static string SourceTree()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "tools", "scenes.py"))) return dir.FullName;
        throw new InvalidOperationException("no tools/scenes.py above " + AppContext.BaseDirectory);
    }

    private static RunResult Check(string tree) =>
        ProcessRunner.Run(new Command("python3", [Path.Combine(tree, "tools", "scenes.py"), "--check"]) { WorkingDirectory = tree });

    [Fact]
    public void The_shipped_scene_files_are_what_the_scene_writer_writes()
    {
        var r = Check(SourceTree());
        Assert.True(r.ExitCode == 0, r.ToString());
    }

    [Theory]
    [InlineData("Level2.json", "Level2")]
    [InlineData("list.json", "list")]
    public void The_check_names_a_scene_file_that_was_edited_or_is_missing(string file, string named)
    {
        using var copy = new TempFolder();
        var tree = SourceTree();
        Directory.CreateDirectory(copy["tools"]);
        File.Copy(Path.Combine(tree, "tools", "scenes.py"), copy["tools/scenes.py"]);
        // The writer takes the shop cards' prices and pictures from the game's shop table.
        Directory.CreateDirectory(copy["src/Fletch.Game/state"]);
        File.Copy(Path.Combine(tree, "src", "Fletch.Game", "state", "shop.json"), copy["src/Fletch.Game/state/shop.json"]);
        Directory.CreateDirectory(copy["content/scenes"]);
        foreach (var scene in Directory.GetFiles(Path.Combine(tree, "content", "scenes"), "*.json"))
            File.Copy(scene, Path.Combine(copy["content/scenes"], Path.GetFileName(scene)));
        Assert.Equal(0, Check(copy.Path).ExitCode);

        var edited = Path.Combine(copy["content/scenes"], file);
        File.WriteAllText(edited, File.ReadAllText(edited).Replace("\"", "'", StringComparison.Ordinal));
        var r = Check(copy.Path);
        Assert.True(r.ExitCode == 1 && r.StdOut.Contains(": " + named, StringComparison.Ordinal), r.ToString());

        File.Delete(edited);
        r = Check(copy.Path);
        Assert.True(r.ExitCode == 1 && r.StdOut.Contains(": " + named, StringComparison.Ordinal), r.ToString());
    }
}
