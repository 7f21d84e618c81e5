/*
 * Runs the program in a window with scripts whose screenshot cannot be saved, and expects exit
 * code 3 and one line naming the script, its line and the reason.
 */
using Fletch.Desktop.Tests.Support;

namespace Fletch.Desktop.Tests.Cli;

/// <summary>A screenshot the window cannot save is the script's error on its line (exit 3), never the program's end.</summary>
public class ScreenshotScriptTests
{
    [WindowTheory]
    [InlineData("screenshot {dir}/shot.png\nframes 1", "nothing has been drawn yet; run a frame before the first screenshot")]
    [InlineData("frames 2\nscreenshot {dir}/folder.png", "cannot save the screenshot: '{dir}/folder.png' is a folder")]
    [InlineData("frames 2\nscreenshot /proc/fletch-shot.png", "cannot save the screenshot: ")]
    public void A_screenshot_that_cannot_be_saved_is_a_script_error_naming_its_line(string script, string says)
    {
        using var dir = new TempFolder();
        // A folder bearing the picture's name makes the second row's save fail; the other rows do
        // not use it.
        Directory.CreateDirectory(dir["folder.png"]);
        var file = dir.Write("script.txt", script.Replace("{dir}", dir.Path) + "\n");

        var r = DotnetApp.Fletch.RunWithDisplay(["--size", "640x360", "--data-dir", dir["data"], "--script", file], TimeSpan.FromSeconds(60));

        Assert.True(r.ExitCode == 3, r.ToString());
        var line = Assert.Single(r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        int at = script.Split('\n').ToList().FindIndex(l => l.StartsWith("screenshot", StringComparison.Ordinal)) + 1;
        Assert.StartsWith($"fletch: script {file} line {at}: {says.Replace("{dir}", dir.Path)}", line);
        Assert.DoesNotContain("Exception", r.StdErr);
    }
}
