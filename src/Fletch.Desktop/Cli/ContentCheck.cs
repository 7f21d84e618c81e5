/*
 * Finds the content folder, has the library check it, and turns the result into printed lines and
 * an exit code. A missing folder is reported on stderr and content problems on stdout, but both
 * return BadContent. The files are counted only once the check has found no problems.
 */
using Fletch.Game;
using Fletch.Platform;

namespace Fletch.Desktop.Cli;

/// <summary>"fletch check": loads every scene, template, material, sprite and clip and names every problem.</summary>
internal static class ContentCheck
{
    public static int Run(TextWriter stdout, TextWriter stderr, string? contentRoot = null)
    {
        // Needs a value here because a given contentRoot skips Find, which would otherwise set it.
        var problem = "";
        var root = contentRoot ?? ContentFolder.Find(out problem);
        if (root is null)
        {
            stderr.WriteLine("fletch: " + problem);
            return ExitCodes.BadContent;
        }
        FletchGame.Register();
        var library = new ContentLibrary(root);
        var problems = library.CheckAll();
        if (problems.Count > 0)
        {
            foreach (var p in problems) stdout.WriteLine(p.ToString());
            return ExitCodes.BadContent;
        }
        int scenes = library.SceneList.Count;
        int templates = 0, sprites = 0, clips = 0;
        // EnumerateFiles throws on a missing folder; without this one, both counts stay 0.
        if (Directory.Exists(library.ResourcesDir))
        {
            foreach (var file in Directory.EnumerateFiles(library.ResourcesDir, "*.json", SearchOption.AllDirectories))
                if (!ContentReader.IsMaterialJson(file)) templates++;
            sprites = Directory.EnumerateFiles(library.ResourcesDir, "*.svg", SearchOption.AllDirectories).Count();
        }
        // Unlike the resources, clips in subfolders are not counted.
        if (Directory.Exists(library.SoundsDir))
            clips = Directory.EnumerateFiles(library.SoundsDir, "*.json", SearchOption.TopDirectoryOnly).Count();
        stdout.WriteLine($"content ok: {scenes} scenes, {templates} templates, {sprites} sprites, {clips} clips");
        return ExitCodes.Done;
    }
}
