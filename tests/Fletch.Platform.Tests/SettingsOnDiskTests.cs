/*
 * Runs StoredSettings against real files in a temporary folder. A test lays out the folder, opens
 * the settings, reads or changes values and flushes, then opens them again to see what reached the
 * disk. Messages and recoveries reported on the way are gathered in two lists that the assertions
 * read. The cases with pipes and device links rely on Unix facilities.
 */
using System.Diagnostics;

namespace Fletch.Platform.Tests;

/// <summary>
/// settings.json as a desktop leaves it: nearly-right files written by hand or another tool,
/// special files and oversized files at its name, folders and links where the temporary files and
/// the backup go, and a link at settings.json itself.
/// </summary>
public sealed class SettingsOnDiskTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the random name gives each
    /// case a folder of its own, even when cases run side by side.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fletch-disk-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _recovered = new();
    private readonly List<string> _said = new();

    public SettingsOnDiskTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Links in the folder are removed as links; the recursive delete does not follow them to
    /// /dev/zero or elsewhere.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string MainFile => Path.Combine(_dir, StoredSettings.FileName);

    /// <summary>
    /// Each call reads the disk afresh, so a second Open shows what was stored, not what the first
    /// object holds in memory. Both objects report into the same two lists.
    /// </summary>
    private StoredSettings Open() => new(_dir, _recovered.Add, _said.Add);

    /// <summary>
    /// With three dollar signs only triple braces insert a value, so the single braces of the JSON
    /// stand as they are: Good(5) contains {"totalScore": 5}.
    /// </summary>
    private static string Good(int coins) => $$$"""{"version": 1, "ints": {"totalScore": {{{coins}}}}, "strings": {"bow2": "openbow"}}""";

    /// <summary>
    /// Finds folders and links as well as files. The pattern wants ".corrupt-" straight after the
    /// name, so what was moved aside from the backup's name is not counted for the main file.
    /// </summary>
    private string[] Aside(string name) => Directory.GetFileSystemEntries(_dir, name + ".corrupt-*");

    /// <summary>Runs <paramref name="work"/> on a thread of its own, failing the test if it has not ended in 10 s (a blocked open never does).</summary>
    internal static T Within<T>(Func<T> work, string what)
    {
        T result = default!;
        Exception? error = null;
        var thread = new Thread(() =>
        {
            // An exception escaping a thread would end the whole test process, so it is kept and
            // thrown again on the test's own thread.
            try { result = work(); }
            catch (Exception e) { error = e; }
        })
        {
            // A thread stuck in a blocked open cannot be ended from here; as a background thread
            // it does not keep the process alive.
            IsBackground = true,
        };
        thread.Start();
        // Join also makes the thread's writes to result and error visible here, so neither needs a
        // lock.
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)), what + " hung");
        // Throws with the stack trace of the first throw kept, so a failure inside the work still
        // points to its place.
        if (error is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
        return result;
    }

    internal static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", [path]) ?? throw new InvalidOperationException("no mkfifo");
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// All rows mean the same values, totalScore 777 and bow2 "openbow", and differ only in
    /// spelling: 7.77e2 and 777.0 are both the whole number 777.
    /// </summary>
    public static TheoryData<string, byte[]> NearlyRight => new()
    {
        { "a byte-order mark", [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(Good(777))] },
        { "version 1.0", System.Text.Encoding.UTF8.GetBytes("""{"version": 1.0, "ints": {"totalScore": 777}, "strings": {"bow2": "openbow"}}""") },
        { "an exponent", System.Text.Encoding.UTF8.GetBytes("""{"version": 1, "ints": {"totalScore": 7.77e2}, "strings": {"bow2": "openbow"}}""") },
        { "a whole number with a fraction", System.Text.Encoding.UTF8.GetBytes("""{"version": 1, "ints": {"totalScore": 777.0}, "strings": {"bow2": "openbow"}}""") },
        { "trailing commas", System.Text.Encoding.UTF8.GetBytes("""{"version": 1, "ints": {"totalScore": 777,}, "strings": {"bow2": "openbow",},}""") },
        { "a comment", System.Text.Encoding.UTF8.GetBytes("{\"version\": 1, // coins below\n\"ints\": {\"totalScore\": 777}, \"strings\": {\"bow2\": \"openbow\"}}") },
    };

    [Theory]
    [MemberData(nameof(NearlyRight))]
    public void A_file_that_is_nearly_right_is_read_as_what_it_means(string name, byte[] file)
    {
        File.WriteAllBytes(MainFile, file);

        var settings = Open();

        Assert.True((777, "openbow") == (settings.GetInt("totalScore"), settings.GetString("bow2")), name);
        // Reading such a file is not a recovery: no backup is used and nothing is moved aside.
        Assert.Empty(_recovered);
        Assert.Empty(Aside(StoredSettings.FileName));
        // And the next write puts it in our own form.
        settings.SetInt("totalScore", 778);
        settings.Flush();
        // Spaces and line breaks are dropped from both sides, so layout does not count, but a
        // leftover comment, a trailing comma or a version written as 1.0 would fail the
        // comparison.
        Assert.Equal(Good(778).Replace(" ", ""), File.ReadAllText(MainFile).Replace(" ", "").Replace("\n", ""));
    }

    /// <summary>What is put at settings.json; the start must not hang on it, must move it aside and use the backup.</summary>
    public static TheoryData<string> NotSettingsFiles => new() { "a pipe", "a link to /dev/zero", "a file of 2 MiB", "a folder" };

    [Theory]
    [MemberData(nameof(NotSettingsFiles))]
    public void Something_that_is_not_a_settings_file_is_moved_aside_at_once_and_the_backup_used(string what)
    {
        // The backup holds 400, a value found nowhere else, so reading 400 proves where it came
        // from.
        File.WriteAllText(MainFile + ".bak", Good(400));
        switch (what)
        {
            case "a pipe": MakeFifo(MainFile); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(MainFile, "/dev/zero"); break;
            case "a file of 2 MiB":
                // SetLength makes the 2 << 20 = 2,097,152 bytes without writing them. The file is
                // closed at once, so no open handle is left when the settings are read.
                using (var f = File.Create(MainFile)) f.SetLength(2 << 20);
                break;
            case "a folder": Directory.CreateDirectory(MainFile); break;
        }

        // Opening a pipe that has no writer blocks, and /dev/zero has no end, so a plain read
        // could hang the test run; the time limit turns that into a failure.
        var settings = Within(Open, $"{what}: the start");

        Assert.Equal(400, settings.GetInt("totalScore"));
        Assert.Equal(["backup"], _recovered);
        Assert.Equal($"{MainFile} could not be read; it was moved aside and the backup is used", Assert.Single(_said));
        Assert.Single(Aside(StoredSettings.FileName));
        settings.SetInt("totalScore", 401);
        settings.Flush();
        // Shows that the name is free again after the move: the new value is written there and
        // read back.
        Assert.Equal(401, Open().GetInt("totalScore"));
        // The link itself went aside, not the device it names.
        if (what == "a link to /dev/zero") Assert.Equal("/dev/zero", new FileInfo(Aside(StoredSettings.FileName)[0]).LinkTarget);
    }

    /// <summary>Where the write's own files go, something stands that a plain write would fail on or write through.</summary>
    public static TheoryData<string, string> InTheWay => new()
    {
        { ".bak", "a folder" },
        { ".tmp", "a folder" },
        { ".bak.tmp", "a folder" },
        { ".lock", "a folder" },
        { ".tmp", "a link" },
        { ".bak.tmp", "a link" },
        { ".lock", "a link" },
        { ".tmp", "a pipe" },
    };

    [Theory]
    [MemberData(nameof(InTheWay))]
    public void What_stands_where_a_write_puts_its_own_files_is_moved_aside_and_said_and_the_write_goes_on(string suffix, string what)
    {
        var victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "not to be touched");
        var settings = Open();
        // Sets up the value that must end up in the backup: the second write stores 2 and keeps
        // this 1.
        settings.SetInt("totalScore", 1);
        settings.Flush(); // settings.json exists, so the next write keeps a backup and uses every name
        var path = MainFile + suffix;
        // File.Delete does nothing when the file is absent, so the same line serves the suffixes
        // for which the first write left nothing.
        File.Delete(path); // the lock file the first write left
        switch (what)
        {
            // The inner folder makes it non-empty, so a non-recursive delete could not clear it
            // away.
            case "a folder": Directory.CreateDirectory(Path.Combine(path, "inside")); break;
            // Opening the link for writing would change victim.txt, which is why its text is
            // checked afterwards.
            case "a link": File.CreateSymbolicLink(path, victim); break;
            case "a pipe": MakeFifo(path); break;
        }

        // A write to a pipe without a reader would block, hence the time limit. The 0 is only
        // there because Within needs a result.
        Within(() =>
        {
            settings.SetInt("totalScore", 2);
            settings.Flush();
            return 0;
        }, "the write");

        Assert.Equal(2, Open().GetInt("totalScore"));
        Assert.Equal(1, ReadBackup());
        Assert.Equal("not to be touched", File.ReadAllText(victim));
        var line = Assert.Single(_said);
        Assert.Contains(path, line);
        Assert.EndsWith("moved aside", line);
        Assert.Single(Aside(StoredSettings.FileName + suffix));
    }

    /// <summary>
    /// Gives -1 when the backup cannot be read, a value no test stores, so the comparison fails
    /// with a clear number.
    /// </summary>
    private int ReadBackup() => StoredSettings.TryRead(MainFile + ".bak", out var ints, out _) ? ints["totalScore"] : -1;

    [Fact]
    public void A_link_at_settings_json_is_written_through_to_the_file_it_names()
    {
        var elsewhere = Path.Combine(_dir, "synced");
        Directory.CreateDirectory(elsewhere);
        var target = Path.Combine(elsewhere, "fletch.json");
        File.WriteAllText(target, Good(50));
        File.CreateSymbolicLink(MainFile, target);

        var settings = Open();
        Assert.Equal(50, settings.GetInt("totalScore"));
        settings.SetInt("totalScore", 60);
        settings.Flush();

        // LinkTarget is null for an ordinary file, so this fails if the write replaced the link
        // instead of the file behind it.
        Assert.Equal(target, new FileInfo(MainFile).LinkTarget);
        Assert.Equal(60, Open().GetInt("totalScore"));
        // The backup stands beside the file the link names, not beside the link, and holds the 50
        // from before the write.
        Assert.True(StoredSettings.TryRead(target + ".bak", out var before, out _));
        Assert.Equal(50, before["totalScore"]);
        Assert.Empty(_said);
    }

    [Fact]
    public void A_missing_file_beside_a_good_backup_uses_the_backup_and_puts_it_back()
    {
        // A start moved a broken file aside and was killed before its first write.
        File.WriteAllText(MainFile + ".bak", Good(777));

        var settings = Open();

        Assert.Equal((777, "openbow"), (settings.GetInt("totalScore"), settings.GetString("bow2")));
        Assert.Equal(["backup"], _recovered);
        Assert.Equal($"{MainFile} is missing; its backup is used", Assert.Single(_said));
        // No setting was changed since the start, yet this flush must write: recovered values
        // count as still to be stored.
        settings.Flush();
        // Opened without the reporting callbacks; finding 777 means that the main file is back.
        Assert.Equal(777, new StoredSettings(_dir).GetInt("totalScore"));
        Assert.True(File.Exists(MainFile + ".bak"));
    }

    [Fact]
    public void The_writer_stores_whole_frames_in_the_order_they_were_made()
    {
        var settings = Open();
        var seen = new List<string>();
        bool done = false;
        // A reader watching the file as the frames go by, as a kill at any moment would find it.
        var watcher = new Thread(() =>
        {
            // Below the first frame, 0, so the first file read passes the order check.
            int last = -1;
            while (!Volatile.Read(ref done))
            {
                // The thread may look before the first write has made the file.
                if (!File.Exists(MainFile)) continue;
                // Stops at the first unreadable file, since there are no values left to compare.
                if (!StoredSettings.TryRead(MainFile, out var ints, out var strings)) { seen.Add("a file that does not parse"); return; }
                int frame = ints["frame"];
                // The same number is stored as an int and as a string, so a file mixing two frames
                // shows up as a mismatch.
                if (strings["frame"] != frame.ToString(System.Globalization.CultureInfo.InvariantCulture)) seen.Add($"half a frame: {frame} and '{strings["frame"]}'");
                // Frames may be skipped or read twice, so 5 then 9 passes; only going back, as in
                // 9 then 5, is an error.
                if (frame < last) seen.Add($"frame {frame} after frame {last}");
                last = frame;
            }
        });
        watcher.Start();
        for (int frame = 0; frame < 3000; frame++)
        {
            settings.SetInt("frame", frame);
            settings.SetString("frame", frame.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Marks the two settings above as one whole; a file must not show one without the
            // other.
            settings.EndFrame();
        }
        // Waits for the last frame to be stored before the watcher is told to stop. The list is
        // read only after Join, so the two threads never use it together.
        settings.Flush();
        Volatile.Write(ref done, true);
        watcher.Join();

        Assert.Empty(seen);
        Assert.Equal(2999, Open().GetInt("frame"));
    }

    [Fact]
    public void A_missing_file_and_no_backup_is_a_first_start_and_says_nothing()
    {
        // The folder is empty at this point, so no values, no recovery and no message are
        // expected.
        var settings = Open();
        Assert.Empty(settings.Ints);
        Assert.Empty(_recovered);
        Assert.Empty(_said);
    }
}
