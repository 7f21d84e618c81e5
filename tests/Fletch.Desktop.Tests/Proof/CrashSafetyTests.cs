/*
 * Starts the real program as a child process on a settings folder, harms the run or the files, and
 * then reads what is on the disk. Start gives a running process for the tests that kill it, while
 * CliRun.Run and RunAsUnprivilegedFactAttribute.Run wait for the end and return the output. The
 * tests compare the stored total with what it was before and, where a run ends by itself, with the
 * coinsPaid it prints. The attribute at the end both marks the tests that depend on file
 * permissions and runs the program for them, under another user when the tests run as root.
 */
using System.Diagnostics;
using System.Text.Json;
using Fletch.Desktop.Tests.Cli;
using Fletch.Platform;
using Xunit.Abstractions;

namespace Fletch.Desktop.Tests.Proof;

/// <summary>
/// The stored settings against the worst a machine does to them: the program killed (SIGKILL) at
/// random moments while the built-in player earns coins, and a settings file found broken in the
/// ways files break. After a kill the file must parse and hold no fewer coins than before; a broken
/// file must be recovered from as the design says (moved aside, the backup used when good, else a
/// fresh start, said in one line, the run going on as normal) with no good coins lost.
/// </summary>
public class CrashSafetyTests(ITestOutputHelper output)
{
    /// <summary>Level 2 pays coins for nearly every hit and headless it plays about ten minutes a second, so a kill lands among writes.</summary>
    private static readonly string[] Earning = ["--headless", "--ads", "none", "--scene", "Level2", "--autoplay", "--strict"];

    /// <summary>
    /// Each chain is a series of runs on one folder of its own, and all chains go at the same time.
    /// </summary>
    private static readonly int Chains = 8;
    /// <summary>
    /// The variable allows a longer or shorter trial; a value that is missing, not a number or not
    /// above zero gives 26. With 8 chains that makes 208 runs.
    /// </summary>
    private static readonly int KillsPerChain = int.TryParse(Environment.GetEnvironmentVariable("FLETCH_KILLS_PER_CHAIN"), out var k) && k > 0 ? k : 26;

    /// <summary>
    /// Within a chain, each run continues from the file the killed run before it left. A total that
    /// was lost or rolled back therefore shows up as a drop against the one read last.
    /// </summary>
    [Fact]
    public void Killed_at_random_moments_while_paying_coins_the_file_always_parses_and_the_total_never_goes_down()
    {
        using var dir = new TempFolder();
        // Every chain writes only its own slot, so no lock is needed. Problems are recorded here
        // and asserted after the loop, so that one chain's failure does not cut off the others.
        var results = new (int Kills, int Exited, int Written, int Final, string? Problem)[Chains];
        Parallel.For(0, Chains, new ParallelOptions { MaxDegreeOfParallelism = Chains }, chain =>
        {
            var data = dir[$"chain{chain}"];
            // A fixed seed for each chain repeats the same waits from one test run to the next;
            // where in the program's work the kill lands still depends on the machine.
            var random = new Random(1000 + chain);
            int kills = 0, exited = 0, written = 0, last = 0;
            for (int run = 0; run < KillsPerChain; run++)
            {
                // The seed differs from run to run, for example 205 for chain 2 and run 5, so the
                // games do not all play alike.
                using var process = Start([.. Earning, "--seed", (chain * 100 + run).ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data]);
                // From before the runtime is up to well into play, writes every few milliseconds.
                Thread.Sleep(random.Next(150, 1400));
                // A run that ended before its kill is counted apart, since it says nothing about
                // being killed. Too many of these make the count of kills too low at the end.
                if (process.HasExited)
                {
                    exited++;
                }
                else
                {
                    process.Kill(); // SIGKILL: no handler, no flush, no finally
                    kills++;
                }
                // The process must be gone before its files are read, or the test could look at
                // them while a write is still going on.
                process.WaitForExit();
                var file = Path.Combine(data, StoredSettings.FileName);
                // A kill before the first write leaves no file, and so nothing to compare.
                if (!File.Exists(file)) continue;
                if (!StoredSettings.TryRead(file, out var ints, out _))
                {
                    // The return leaves this chain only. The file's text goes into the message,
                    // because the folder is gone by the time someone reads the failure.
                    results[chain] = (kills, exited, written, last, $"run {run}: settings.json does not parse:\n{File.ReadAllText(file)}");
                    return;
                }
                // The backup is what the next start would turn to, so it must parse too whenever
                // it exists.
                if (File.Exists(file + ".bak") && !StoredSettings.TryRead(file + ".bak", out _, out _))
                {
                    results[chain] = (kills, exited, written, last, $"run {run}: settings.json.bak does not parse");
                    return;
                }
                // A file without a total counts as 0 coins, which is a drop once coins have been
                // stored.
                int total = ints.GetValueOrDefault("totalScore");
                if (total < last)
                {
                    results[chain] = (kills, exited, written, last, $"run {run}: the coin total went down from {last} to {total}");
                    return;
                }
                // Counts the runs that raised the stored total, as evidence that the program was
                // writing before it was killed.
                if (total > last) written++;
                last = total;
            }
            results[chain] = (kills, exited, written, last, null);
        });

        foreach (var r in results) Assert.True(r.Problem is null, r.Problem);
        int allKills = results.Sum(r => r.Kills);
        output.WriteLine($"{allKills} kills survived in {Chains} chains ({results.Sum(r => r.Exited)} runs ended before their kill); "
            + $"runs that raised the stored total: {results.Sum(r => r.Written)}; final totals: {string.Join(", ", results.Select(r => r.Final))}");
        // With the default, 208 * 9 / 10 = 187 kills are enough; from 28 runs a chain upwards the
        // limit stays at 200. A few runs may thus end early without failing the test.
        Assert.True(allKills >= Math.Min(200, Chains * KillsPerChain * 9 / 10), $"only {allKills} kills");
        // The kills did land while coins were being paid.
        Assert.All(results, r => Assert.True(r.Written >= KillsPerChain / 2, $"a chain raised its total in only {r.Written} of {KillsPerChain} runs"));
    }

    /// <summary>
    /// The first 20 characters of Good(500) end inside the "ints" key, so that file cannot parse.
    /// The broken file there holds 500 coins and its backup 400, so the final total also tells
    /// which of the two was used.
    /// </summary>
    public static readonly TheoryData<string, string?, string?, string> BrokenFiles = new()
    {
        // case, settings.json (null: a directory stands there), settings.json.bak (null: none), recovered from
        { "cut off mid-write", Good(500)[..20], Good(400), "backup" },
        { "not JSON", "coins: lots", null, "fresh" },
        { "a number where the coins go", """{"version": 1, "ints": {"totalScore": "lots"}, "strings": {}}""", Good(400), "backup" },
        { "not our shape", """[1, 2, 3]""", Good(400), "backup" },
        { "a version from the future", """{"version": 2, "ints": {"totalScore": 900}, "strings": {}}""", null, "fresh" },
        { "empty", "", null, "fresh" },
        { "the backup broken as well", "{", "{\"version\": 1, \"ints\": {\"totalScore\": 4", "fresh" },
        { "a directory in its place", null, Good(400), "backup" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_moved_aside_said_once_and_the_run_goes_on_from_the_backup_or_fresh(string name, string? main, string? backup, string from)
    {
        using var dir = new TempFolder();
        var data = dir["data"];
        Directory.CreateDirectory(data);
        var file = Path.Combine(data, StoredSettings.FileName);
        // The directory has something in it, so it cannot be removed as an empty one, and "inside"
        // later shows that it was moved whole.
        if (main is null) Directory.CreateDirectory(Path.Combine(file, "inside"));
        else File.WriteAllText(file, main);
        if (backup is not null) File.WriteAllText(file + ".bak", backup);

        var r = CliRun.Run([.. Earning, "--seed", "3", "--frames", "3000", "--stats", "--data-dir", data, "--trace", dir["trace.jsonl"]]);

        Assert.True(r.ExitCode == 0, $"{name}: {r}");
        // Single covers the whole of stderr: the recovery is said once, and the run after it has
        // nothing more to report.
        var line = Assert.Single(r.StderrLines);
        Assert.Contains($"{file} could not be read; it was moved aside and ", line);
        Assert.EndsWith(from == "backup" ? "the backup is used" : "the game starts fresh", line);
        // The trace has one JSON object to a line. The recovery must be there once as an event
        // too, naming the same source as the line on stderr.
        var recovered = File.ReadLines(dir["trace.jsonl"]).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "settings-recovered").ToList();
        Assert.Equal(from, Assert.Single(recovered).GetProperty("from").GetString());

        // The broken one is kept beside it, as it was, for whoever wants to look.
        var aside = Directory.EnumerateFileSystemEntries(data, StoredSettings.FileName + ".corrupt-*").ToList();
        var kept = Assert.Single(aside);
        if (main is null) Assert.True(Directory.Exists(Path.Combine(kept, "inside")), name);
        else Assert.Equal(main, File.ReadAllText(kept));

        // Nothing good lost: the backup's coins and then everything the run paid.
        var stats = JsonDocument.Parse(Assert.Single(r.StdoutLines)).RootElement;
        int paid = stats.GetProperty("coinsPaid").GetInt32();
        // With nothing paid, the sum below would hold even if the run had stored nothing new.
        Assert.True(paid > 0, $"{name}: the run paid nothing, so it proves nothing");
        Assert.True(StoredSettings.TryRead(file, out var ints, out _), $"{name}: the new settings.json does not parse");
        // The total must be exact: 400 plus what was paid after a recovery from the backup, or
        // just what was paid after a fresh start.
        Assert.Equal((from == "backup" ? 400 : 0) + paid, ints.GetValueOrDefault("totalScore"));
    }

    [RunAsUnprivilegedFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_folder_that_cannot_be_written_is_said_once_and_the_run_plays_on_with_the_file_untouched()
    {
        using var dir = new TempFolder();
        var data = dir["data"];
        Directory.CreateDirectory(data);
        var file = Path.Combine(data, StoredSettings.FileName);
        File.WriteAllText(file, Good(300));
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // The folder can be listed and entered but not written, so the program can neither change
        // settings.json nor create another file beside it. Reading stays open to everyone, because
        // the program may run as another user than the file's owner.
        File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        try
        {
            var r = RunAsUnprivilegedFactAttribute.Run([CliRun.ProgramDll, .. Earning, "--seed", "3", "--frames", "3000", "--stats", "--data-dir", data]);

            Assert.True(r.ExitCode == 0, r.ToString());
            var line = Assert.Single(r.StderrLines);
            Assert.StartsWith($"fletch: cannot write {file}: ", line);
            Assert.EndsWith("settings are kept in memory and retried", line);
            var stats = JsonDocument.Parse(Assert.Single(r.StdoutLines)).RootElement;
            // Coins paid mean there was something to store, so the single line on stderr stands
            // for writes that did fail.
            Assert.True(stats.GetProperty("coinsPaid").GetInt32() > 0, "the run paid nothing, so it tried no write");
            Assert.Equal(Good(300), File.ReadAllText(file));
            // Settings.json must still be the only entry, with no backup, temporary file or moved
            // copy next to it.
            Assert.Equal([StoredSettings.FileName], Directory.EnumerateFileSystemEntries(data).Select(Path.GetFileName));
        }
        finally
        {
            // Gives the owner the right to write again even when an assert failed; without it, an
            // ordinary user could not delete the folder's contents afterwards.
            File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// Each copy has to add its coins to what is on the disk. If one stored its own total over the
    /// other's, its partner's coins would be missing: with 30 and 50 paid, the file must say 1080
    /// and not 1050.
    /// </summary>
    [Fact]
    public void Two_copies_of_the_game_on_one_folder_store_the_sum_of_what_both_paid()
    {
        using var dir = new TempFolder();
        var data = dir["data"];
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, StoredSettings.FileName), Good(1000));

        // ToList waits until both copies have ended, so the file is read only when nobody writes
        // to it.
        var runs = new[] { "1", "2" }.AsParallel().Select(seed =>
            CliRun.Run([.. Earning, "--seed", seed, "--frames", "20000", "--stats", "--data-dir", data])).ToList();

        int paid = 0;
        foreach (var r in runs)
        {
            Assert.True(r.ExitCode == 0, r.ToString());
            paid += JsonDocument.Parse(Assert.Single(r.StdoutLines)).RootElement.GetProperty("coinsPaid").GetInt32();
        }
        Assert.True(StoredSettings.TryRead(Path.Combine(data, StoredSettings.FileName), out var ints, out var strings));
        Assert.Equal(1000 + paid, ints["totalScore"]);
        Assert.Equal("open", strings["Level2"]);
        output.WriteLine($"two copies paid {paid} between them; stored {ints["totalScore"]}");
    }

    /// <summary>
    /// The main file starts broken and the coins are only in the backup, so the dangerous moment is
    /// the recovery itself. At every point of it, one of the two files must still hold them.
    /// </summary>
    [Fact]
    public void Killed_at_any_point_of_a_start_that_recovers_from_the_backup_the_backups_coins_and_purchases_are_never_lost()
    {
        using var dir = new TempFolder();
        const int Kills = 24;
        // The chains add to it at the same time, hence a concurrent collection; it is asserted
        // once, after all of them are done.
        var lost = new System.Collections.Concurrent.ConcurrentBag<string>();
        // At least 777 and not exactly, because a start may pay coins before it is killed. Level2
        // being "open" stands for the purchases, which must survive along with the coins.
        static bool Keeps(string file) =>
            StoredSettings.TryRead(file, out var ints, out var strings) && ints.GetValueOrDefault("totalScore") >= 777 && strings.GetValueOrDefault("Level2") == "open";
        // Four chains side by side, each killing one start after another on its own folder, a
        // little later each time, from before the settings are read to well into play.
        Parallel.For(0, 4, new ParallelOptions { MaxDegreeOfParallelism = 4 }, chain =>
        {
            var data = dir[$"chain{chain}"];
            Directory.CreateDirectory(data);
            var file = Path.Combine(data, StoredSettings.FileName);
            File.WriteAllText(file + ".bak", Good(777));
            File.WriteAllText(file, Good(777)[..20]);
            // The four chains share out the 24 kills: chain 1 takes k = 1, 5, 9, 13, 17 and 21.
            for (int k = chain; k < Kills; k += 4)
            {
                // Now and then the main file breaks again, so the next start recovers again.
                if (k % 3 == 0 && StoredSettings.TryRead(file, out _, out _)) File.WriteAllText(file, Good(777)[..20]);
                // Runs from 20 ms for k = 0 to 595 ms for k = 23, in steps of 25 ms over all the
                // chains together.
                int ms = 20 + k * 25;
                using (var process = Start([.. Earning, "--seed", "1", "--data-dir", data]))
                {
                    Thread.Sleep(ms);
                    if (!process.HasExited) process.Kill();
                    process.WaitForExit();
                }
                // Whatever the kill left, the next start must find the coins: in the main file, or
                // (the main file missing or broken) in the backup.
                bool kept = StoredSettings.TryRead(file, out _, out _) ? Keeps(file) : Keeps(file + ".bak");
                // The list of files left in the folder shows at which step of the recovery the
                // kill came.
                if (!kept) lost.Add($"chain {chain}, kill after {ms} ms: {string.Join(", ", Directory.GetFiles(data).Select(Path.GetFileName))}");
            }
            // And a start that runs to its end keeps them, with what it paid.
            var r = CliRun.Run([.. Earning, "--seed", "2", "--frames", "3000", "--stats", "--data-dir", data]);
            int paid = JsonDocument.Parse(r.StdoutLines[^1]).RootElement.GetProperty("coinsPaid").GetInt32();
            // The last run was not killed, so its whole pay must be stored on top of the 777. The
            // total may be higher still, by what the killed runs had stored.
            if (!StoredSettings.TryRead(file, out var ints, out _) || ints["totalScore"] < 777 + paid)
                lost.Add($"chain {chain}: the last run stored {ints.GetValueOrDefault("totalScore")}, less than 777 + {paid}");
        });
        Assert.Empty(lost);
    }

    /// <summary>
    /// Being refused access is not the same as being broken: the file may be good, so it must not
    /// be moved aside or replaced. The backup holds a different total, 714, so a run that stored it
    /// over the file would be noticed.
    /// </summary>
    [RunAsUnprivilegedFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_good_file_the_program_may_not_read_is_left_as_it_is_said_once_and_read_again_once_it_may()
    {
        using var dir = new TempFolder();
        var data = dir["data"];
        Directory.CreateDirectory(data);
        var file = Path.Combine(data, StoredSettings.FileName);
        const string Mine = """{"version": 1, "ints": {"totalScore": 777}, "strings": {"Level2": "open", "bow2": "openbow"}}""";
        File.WriteAllText(file, Mine);
        File.WriteAllText(file + ".bak", Good(714));
        File.SetUnixFileMode(file, UnixFileMode.None);
        var everyone = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupWrite
            | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        // The folder and the backup are open to everyone, so the settings file's own mode is the
        // only obstacle. The program could move it aside if it chose to, and the test shows that
        // it does not.
        File.SetUnixFileMode(data, everyone);
        File.SetUnixFileMode(file + ".bak", everyone);

        var r = RunAsUnprivilegedFactAttribute.Run([CliRun.ProgramDll, .. Earning, "--seed", "3", "--frames", "3000", "--stats", "--data-dir", data]);

        Assert.True(r.ExitCode == 0, r.ToString());
        var line = Assert.Single(r.StderrLines);
        Assert.StartsWith($"fletch: cannot read {file} (permission denied); it is left as it is", line);
        Assert.True(JsonDocument.Parse(Assert.Single(r.StdoutLines)).RootElement.GetProperty("coinsPaid").GetInt32() > 0, "the run paid nothing, so it tried no write");
        Assert.Empty(Directory.EnumerateFileSystemEntries(data, "*.corrupt-*"));
        // The test itself may run as an ordinary user, who needs the right to read back before the
        // file can be compared.
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(Mine, File.ReadAllText(file));
        // A new StoredSettings on the same folder plays the next start, which must find the
        // player's own 777 and bow again.
        var after = new StoredSettings(data);
        Assert.Equal((777, "openbow"), (after.GetInt("totalScore"), after.GetString("bow2")));
    }

    [RunAsUnprivilegedFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void Content_files_the_program_may_not_read_are_named_by_check_and_refuse_the_start()
    {
        using var dir = new TempFolder();
        // The modes are changed on a copy, as links to the shipped files would pass the change on
        // to the files themselves.
        var content = dir.CopyOfShippedContent();
        // One picture, one sound and one template, since each kind of content is read in its own
        // way.
        var unreadable = new[] { "resources/art/ui/logo.svg", "sounds/music_menu.json", "resources/BigBird1.json" };
        foreach (var file in unreadable) File.SetUnixFileMode(Path.Combine(content, file), UnixFileMode.None);

        var check = RunAsUnprivilegedFactAttribute.Run([CliRun.ProgramDll, "check"], content);
        Assert.True(check.ExitCode == 4, check.ToString());
        foreach (var file in unreadable)
            Assert.Contains(check.StdoutLines, l => l.StartsWith($"content/{file}: expected a readable", StringComparison.Ordinal) && l.EndsWith("found permission denied", StringComparison.Ordinal));
        // Each file is paired with a scene that needs it, because a start does not have to report
        // a file it never reads.
        foreach (var (scene, file) in new[] { ("HomePage", "resources/art/ui/logo.svg"), ("Level1", "resources/BigBird1.json") })
        {
            var start = RunAsUnprivilegedFactAttribute.Run([CliRun.ProgramDll, "--headless", "--scene", scene, "--frames", "10", "--data-dir", dir["data"]], content);
            Assert.True(start.ExitCode == 4, start.ToString());
            Assert.Contains(start.StderrLines, l => l.StartsWith($"fletch: content/{file}: expected a readable", StringComparison.Ordinal));
            Assert.All(start.StderrLines, l => Assert.StartsWith("fletch: content/", l));
            Assert.DoesNotContain("Exception", start.Stderr);
        }
    }

    /// <summary>
    /// With three dollar signs, only triple braces insert a value, and single ones are plain JSON.
    /// Good(400) gives a valid file with a totalScore of 400 and Level2 "open".
    /// </summary>
    private static string Good(int coins) => $$$"""{"version": 1, "ints": {"totalScore": {{{coins}}}}, "strings": {"Level2": "open"}}""";

    /// <summary>
    /// Returns while the program is still running, so the caller can choose when to kill it, and
    /// must wait for it and dispose of it.
    /// </summary>
    private static Process Start(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(RunAsUnprivilegedFactAttribute.DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(CliRun.ProgramDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        // A value set in the tester's own environment would otherwise reach the child and could
        // make it play other content.
        start.Environment.Remove("FLETCH_CONTENT");
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the program");
        // Keep the pipes drained so a chatty run never blocks on them.
        process.OutputDataReceived += (_, _) => { };
        // Without a reader, the child would stop at its next write once the pipe's buffer is full,
        // and the kills would then hit a program that stands still.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}

/// <summary>
/// A test that needs file permissions to bite. Root ignores them, so as root the program is run
/// as the unprivileged user "nobody" through setpriv; without setpriv (or without such a user)
/// the test is skipped and says why. Anyone else runs the program as themselves.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RunAsUnprivilegedFactAttribute : FactAttribute
{
    /// <summary>
    /// The first of the two paths that exists, or null when there is neither; as root, null makes
    /// the constructor skip the test.
    /// </summary>
    private static readonly string? Setpriv = new[] { "/usr/bin/setpriv", "/bin/setpriv" }.FirstOrDefault(File.Exists);

    private static bool IsRoot => Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root";

    /// <summary>
    /// Setting Skip is how xunit learns to leave a test out and show the reason. If neither case
    /// applies Skip stays null and the test runs, so Run may count on Setpriv whenever the user is
    /// root.
    /// </summary>
    public RunAsUnprivilegedFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "file permissions are tested on Linux";
        else if (IsRoot && Setpriv is null) Skip = "running as root, where permissions do not bite, and setpriv is missing, so the program cannot be run as 'nobody'";
    }

    /// <summary>
    /// Takes DOTNET_HOST_PATH when it names an existing file, then this process's own executable if
    /// that is dotnet, and last the bare name, to be found through PATH.
    /// </summary>
    public static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)
            ? host
            : Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";

    /// <summary>Runs dotnet with these arguments, as "nobody" when this process is root; <paramref name="content"/> becomes FLETCH_CONTENT.</summary>
    internal static CliResult Run(IEnumerable<string> dotnetArgs, string? content = null)
    {
        // As root the program started is setpriv, and dotnet becomes one of its arguments:
        // "setpriv --reuid=nobody --regid=nogroup --clear-groups dotnet Program.dll ...".
        // Otherwise dotnet is started directly with the same arguments after it.
        var start = new ProcessStartInfo(IsRoot ? Setpriv! : DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        if (IsRoot)
        {
            foreach (var a in new[] { "--reuid=nobody", "--regid=nogroup", "--clear-groups", DotnetHost }) start.ArgumentList.Add(a);
            // setpriv changes the user but keeps the environment, so HOME would still be root's,
            // where "nobody" may not write.
            start.Environment["HOME"] = Path.GetTempPath();
        }
        foreach (var a in dotnetArgs) start.ArgumentList.Add(a);
        // Removed first and set only on request, so the child never takes over a value from the
        // tester's environment.
        start.Environment.Remove("FLETCH_CONTENT");
        if (content is not null) start.Environment["FLETCH_CONTENT"] = content;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the program");
        // Both reads begin before the wait. Waiting first could last until the timeout, with the
        // child blocked on a full pipe that nobody empties.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // The whole tree goes, since a child left alive would keep the pipes open and the
            // folder in use.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the unprivileged run did not end");
        }
        process.WaitForExit();
        return new CliResult(process.ExitCode, stdout.Result, stderr.Result);
    }
}
