/*
 * Checks that window.json survives a round trip, that an unusable file or folder leads to a
 * message instead of an exception, and that a remembered size is fitted to the screen. Write and
 * Read take the data folder and a callback for messages; the tests collect these in a list, so
 * they can check both the result and how much was said. Read answers null when it has no usable
 * state.
 */
using Fletch.Desktop.Tests.Cli;
using Fletch.Desktop.Window;

namespace Fletch.Desktop.Tests;

/// <summary>window.json: what the next start reads back, and what it does with a file it cannot use.</summary>
public class WindowStateFileTests
{
    [Theory]
    [InlineData(1440, 900, false, false)]
    [InlineData(320, 200, true, false)]
    [InlineData(2560, 1440, false, true)]
    public void What_is_written_is_read_back(int w, int h, bool maximised, bool fullscreen)
    {
        using var dir = new TempFolder();
        var said = new List<string>();
        WindowStateFile.Write(dir.Path, new WindowState(w, h, maximised, fullscreen), said.Add);

        Assert.Equal(new WindowState(w, h, maximised, fullscreen), WindowStateFile.Read(dir.Path, said.Add));
        Assert.Empty(said);
        // No temporary file may be left beside the real one once Write returns.
        Assert.False(File.Exists(dir["window.json.tmp"]));
    }

    [Fact]
    public void No_file_is_no_state_and_nothing_said()
    {
        using var dir = new TempFolder();
        var said = new List<string>();
        Assert.Null(WindowStateFile.Read(dir.Path, said.Add));
        Assert.Empty(said);
    }

    /// <summary>
    /// The rows run from text that is not JSON, through a wrong root and version, to single fields
    /// that are out of range, fractional, of the wrong type or missing. Width 100 is refused, while
    /// the round trip above accepts 320.
    /// </summary>
    [Theory]
    [InlineData("{\"version\": 1, \"width\": 1280, \"heig", "")]
    [InlineData("not json", "")]
    [InlineData("[1, 2]", "not a window file")]
    [InlineData("{\"version\": 2, \"width\": 1280, \"height\": 720, \"maximised\": false, \"fullscreen\": false}", "version 2")]
    [InlineData("{\"version\": 1, \"width\": 100, \"height\": 720, \"maximised\": false, \"fullscreen\": false}", "'width'")]
    [InlineData("{\"version\": 1, \"width\": 1280, \"height\": 99999, \"maximised\": false, \"fullscreen\": false}", "'height'")]
    [InlineData("{\"version\": 1, \"width\": 1280.5, \"height\": 720, \"maximised\": false, \"fullscreen\": false}", "'width'")]
    [InlineData("{\"version\": 1, \"width\": 1280, \"height\": 720, \"maximised\": \"yes\", \"fullscreen\": false}", "'maximised'")]
    [InlineData("{\"version\": 1, \"width\": 1280, \"height\": 720, \"maximised\": false}", "'fullscreen'")]
    public void A_file_that_cannot_be_used_is_said_once_and_the_window_opens_at_its_default(string text, string reason)
    {
        using var dir = new TempFolder();
        dir.Write("window.json", text);
        var said = new List<string>();

        Assert.Null(WindowStateFile.Read(dir.Path, said.Add));
        // Single also fails on a second message, so one bad file gives exactly one line: the path,
        // the reason in brackets, then what happens instead.
        var line = Assert.Single(said);
        Assert.StartsWith(dir["window.json"] + " could not be read (", line);
        Assert.Contains(reason, line);
        Assert.EndsWith("the window opens at its default size", line);

        // A bad file must not block later saves: Write replaces it and the next Read succeeds.
        WindowStateFile.Write(dir.Path, new WindowState(800, 600, false, false), said.Add);
        Assert.Equal(new WindowState(800, 600, false, false), WindowStateFile.Read(dir.Path, said.Add));
    }

    [Fact]
    public void A_folder_or_a_pipe_at_its_place_is_said_and_never_blocks()
    {
        using var dir = new TempFolder();
        // Opening a pipe for reading waits until something writes to it, and nothing here does.
        // Read therefore has to see that it is not a plain file before opening it, or this test
        // would hang.
        TempFolder.Fifo(dir["window.json"]);
        var said = new List<string>();
        Assert.Null(WindowStateFile.Read(dir.Path, said.Add));
        Assert.Contains("not a plain file", Assert.Single(said));

        File.Delete(dir["window.json"]);
        Directory.CreateDirectory(dir["window.json"]);
        // Emptied so that Single below counts only what Write says.
        said.Clear();
        WindowStateFile.Write(dir.Path, new WindowState(800, 600, true, false), said.Add);
        Assert.Contains("a folder stood at", Assert.Single(said));
        // The state can only be read back if Write cleared the folder away and put a file in its
        // place.
        Assert.Equal(new WindowState(800, 600, true, false), WindowStateFile.Read(dir.Path, said.Add));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_is_said_and_not_thrown()
    {
        using var dir = new TempFolder();
        var blocked = dir.Write("file-not-folder", "x"); // a file where the data folder should be
        var said = new List<string>();
        // The path given as the folder is a plain file, so nothing can be created beneath it. The
        // failure has to arrive through the callback; an exception would fail the test.
        WindowStateFile.Write(blocked, new WindowState(800, 600, false, false), said.Add);
        Assert.Contains("could not be written", Assert.Single(said));
    }

    [Theory]
    [InlineData(1280, 720, 1920, 1040, 1280, 720)]   // fits
    [InlineData(2560, 1440, 1920, 1040, 1920, 1040)] // kept from a larger screen
    [InlineData(2560, 600, 1366, 728, 1366, 600)]    // only one side too large
    [InlineData(1280, 720, 300, 150, 320, 200)]      // never below the window's minimum
    public void A_size_that_no_longer_fits_the_screen_is_brought_back_inside_it(int w, int h, int usableW, int usableH, int fitW, int fitH)
    {
        // Width and height are limited separately, so the shape may change: 2560x600 becomes
        // 1366x600. The minimum wins over the screen, so 300x150 of room still gives 320x200. The
        // maximised flag passes through unchanged.
        var fitted = new WindowState(w, h, true, false).FitInside(usableW, usableH);
        Assert.Equal(new WindowState(fitW, fitH, true, false), fitted);
    }
}
