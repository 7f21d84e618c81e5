/*
 * Checks how StoredSettings keeps ints and strings in a JSON file: what is readable before and
 * after a flush, and how a damaged file is recovered. The test instance works in its own temporary
 * folder, created in the constructor and deleted in Dispose. Tests usually write through one
 * store, flush, then open a second store on the same folder, so the values asserted come from disk
 * and not from the first store's memory. The corruption tests put a broken main file in place
 * before opening, because recovery is reported while the store is being constructed.
 */
using System.Text.Json;
using Fletch.Platform.Tests.Support;

namespace Fletch.Platform.Tests;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fletch-settings-" + Guid.NewGuid().ToString("N"));

    public StoredSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string MainFile => Path.Combine(_dir, StoredSettings.FileName);
    private string BackupFile => MainFile + ".bak";

    /// <summary>
    /// The callback adds the source the store recovered from, "backup" or "fresh", to the list;
    /// without a list the report is dropped.
    /// </summary>
    private StoredSettings Open(List<string>? recoveries = null) => new(_dir, from => recoveries?.Add(from));

    /// <summary>
    /// Three braces open and close a value here, so the fourth closing brace is literal text and
    /// ends the ints object.
    /// </summary>
    private static string Good(int coins) => $$$"""{"version": 1, "ints": {"coins": {{{coins}}}}, "strings": {"Level2": "open"}}""";

    [Fact]
    public void Missing_keys_read_0_and_empty_text()
    {
        // The first store lives in memory only, the second on the still empty folder; both must
        // give the same defaults, and reading must not create the file.
        foreach (var settings in new[] { new StoredSettings(), Open() })
        {
            Assert.Equal(0, settings.GetInt("totalScore"));
            Assert.Equal("", settings.GetString("Level2"));
        }
        Assert.False(File.Exists(MainFile));
    }

    [Fact]
    public void A_write_is_visible_at_once_reaches_the_disk_at_flush_and_survives_a_new_store()
    {
        var settings = Open();
        settings.SetInt("totalScore", 120);
        settings.SetString("Level2", "open");
        Assert.Equal(120, settings.GetInt("totalScore"));
        Assert.Equal("open", settings.GetString("Level2"));
        Assert.False(File.Exists(MainFile));

        settings.Flush();
        using (var doc = JsonDocument.Parse(File.ReadAllText(MainFile)))
        {
            var root = doc.RootElement;
            Assert.Equal(1, root.GetProperty("version").GetInt32());
            Assert.Equal(120, root.GetProperty("ints").GetProperty("totalScore").GetInt32());
            Assert.Equal("open", root.GetProperty("strings").GetProperty("Level2").GetString());
        }
        var again = Open();
        Assert.Equal(120, again.GetInt("totalScore"));
        Assert.Equal("open", again.GetString("Level2"));
        Assert.Equal(0, again.GetInt("Level2")); // ints and strings are apart
    }

    [Fact]
    public void The_runtime_hands_a_frames_changes_to_the_writer_at_the_end_of_that_frame()
    {
        var settings = Open();
        using var world = new TestWorld(settings: settings);
        world.Runtime.CreateEmpty("Writer").AddComponent<EarlyRecorder>();
        world.Runtime.CreateEmpty("Reader").AddComponent<LateRecorder>();
        world.Log.Once("Writer:frame", r => r.Runtime.Settings.SetInt("coins", 7));
        world.Log.Once("Reader:frame", r => r.Note("reads", $"{r.Runtime.Settings.GetInt("coins")} {File.Exists(MainFile)}"));
        world.Step();
        // The reader sees 7 within the same frame, while the file does not exist yet: a change is
        // shared in memory at once and goes out only when the frame ends.
        Assert.Contains("Reader:reads:7 False", world.Log.Texts);
        // Waiting hands nothing over of its own: the frame did.
        settings.WaitForWrites();
        Assert.Equal(7, Open().GetInt("coins"));
    }

    [Fact]
    public void The_backup_keeps_the_previous_good_file()
    {
        var settings = Open();
        settings.SetInt("coins", 1);
        settings.Flush();
        settings.SetInt("coins", 2);
        settings.Flush();
        settings.SetInt("coins", 3);
        settings.Flush();

        // The second flush leaves 1 in the backup, the third replaces it with 2 while 3 goes into
        // the main file. Moving the backup over the main file therefore has to read 2.
        Assert.Equal(3, Open().GetInt("coins"));
        File.Delete(MainFile);
        File.Move(BackupFile, MainFile);
        Assert.Equal(2, Open().GetInt("coins"));
    }

    /// <summary>
    /// Each name must have a branch in Corrupt, which throws ArgumentException for one it does not
    /// know.
    /// </summary>
    public static TheoryData<string> Corruptions => new()
    {
        "truncated", "not JSON", "empty", "a directory", "text for an int", "fraction for an int",
        "number for a text", "a list", "null", "no version", "another version", "ints not an object",
        "an int beyond 32 bits", "not UTF-8",
    };

    private void Corrupt(string kind)
    {
        if (kind == "a directory")
        {
            // The inner folder makes the directory non-empty, so moving it aside has to work with
            // contents too.
            Directory.CreateDirectory(Path.Combine(MainFile, "inside"));
            return;
        }
        if (kind == "not UTF-8")
        {
            // Raw bytes are needed because WriteAllText would encode any string as valid UTF-8.
            File.WriteAllBytes(MainFile, [0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D]);
            return;
        }
        // The truncated case keeps 25 characters, which ends just after the opening quote of the
        // first key in ints. Several other cases are valid JSON and fail only on the type, range
        // or version of a value.
        File.WriteAllText(MainFile, kind switch
        {
            "truncated" => Good(5)[..25],
            "not JSON" => "coins = 5",
            "empty" => "",
            "text for an int" => """{"version": 1, "ints": {"coins": "5"}}""",
            "fraction for an int" => """{"version": 1, "ints": {"coins": 5.5}}""",
            "number for a text" => """{"version": 1, "strings": {"Level2": 1}}""",
            "a list" => "[1, 2]",
            "null" => "null",
            "no version" => """{"ints": {"coins": 5}}""",
            "another version" => """{"version": 2, "ints": {"coins": 5}}""",
            "ints not an object" => """{"version": 1, "ints": [5]}""",
            "an int beyond 32 bits" => """{"version": 1, "ints": {"coins": 99999999999}}""",
            _ => throw new ArgumentException(kind),
        });
    }

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void A_broken_file_is_moved_aside_and_recovered_from_a_good_backup(string kind)
    {
        File.WriteAllText(BackupFile, Good(40));
        Corrupt(kind);
        var recoveries = new List<string>();
        var settings = Open(recoveries);

        Assert.Equal(["backup"], recoveries);
        Assert.Equal(40, settings.GetInt("coins"));
        Assert.Equal("open", settings.GetString("Level2"));
        // File system entries are counted rather than files, since the "a directory" case leaves a
        // directory under the corrupt name.
        Assert.Single(Directory.GetFileSystemEntries(_dir, StoredSettings.FileName + ".corrupt-*"));
        Assert.False(File.Exists(MainFile) || Directory.Exists(MainFile));

        settings.Flush(); // the good copy goes back in place
        Assert.Equal(40, Open().GetInt("coins"));
    }

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void A_broken_file_without_a_good_backup_starts_fresh(string kind)
    {
        // The first pass has no backup at all, the second one cut off in the middle of its JSON;
        // both must end in empty settings.
        foreach (var backup in new[] { null, "{\"version\": 1, \"ints\": " })
        {
            // Both passes share one folder, so the first pass's main file and moved-aside entry
            // must go, or the single-entry check below would count two.
            foreach (var entry in Directory.GetFileSystemEntries(_dir))
            {
                if (Directory.Exists(entry)) Directory.Delete(entry, recursive: true);
                else File.Delete(entry);
            }
            if (backup is not null) File.WriteAllText(BackupFile, backup);
            Corrupt(kind);
            var recoveries = new List<string>();
            var settings = Open(recoveries);

            Assert.Equal(["fresh"], recoveries);
            Assert.Equal(0, settings.GetInt("coins"));
            Assert.Single(Directory.GetFileSystemEntries(_dir, StoredSettings.FileName + ".corrupt-*"));
            settings.SetInt("coins", 9);
            settings.Flush();
            Assert.Equal(9, Open(recoveries).GetInt("coins"));
            // The list still holds just "fresh", which shows that the reopened store read the new
            // file without recovering again.
            Assert.Single(recoveries);
        }
    }
}
