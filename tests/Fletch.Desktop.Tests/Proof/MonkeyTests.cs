using System.Diagnostics;
using System.Text.Json;
using Fletch.Desktop.Cli;
using Fletch.Desktop.Tests.Cli;
using Fletch.Game;
using Fletch.Platform;
using Xunit.Abstractions;

namespace Fletch.Desktop.Tests.Proof;

/// <summary>
/// The random player on the real program, in this process: starting in every scene of the list it
/// plays seeded random input under --strict with the house advertisements, and a quit starts the
/// program again in the same scene with the same data folder, until the frames are used up.
/// Nothing may throw, every run must end as runs end (exit 0), no frame may take seconds, and the
/// settings file must parse afterwards. CI plays 5,000 frames a scene; FLETCH_MONKEY_FRAMES=100000
/// (and FLETCH_MONKEY_SEED to try other seeds) gives the long run of BENCHMARKS.md.
/// </summary>
[Collection(ProofCollection.Name)]
public class MonkeyTests(ITestOutputHelper output)
{
    private static readonly long FramesPerScene = long.TryParse(Environment.GetEnvironmentVariable("FLETCH_MONKEY_FRAMES"), out var n) && n > 0 ? n : 5_000;
    private static readonly int Seed = int.TryParse(Environment.GetEnvironmentVariable("FLETCH_MONKEY_SEED"), out var s) ? s : 1;

    public static TheoryData<string> Scenes()
    {
        var content = new ContentLibrary(ContentLibrary.Locate(AppContext.BaseDirectory)!);
        return new TheoryData<string>(content.SceneList);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Random_input_from_every_scene_never_throws_never_hangs_and_leaves_good_settings(string scene)
    {
        using var dir = new TempFolder();
        var counts = new Dictionary<string, long>();
        var recent = new Queue<string>();
        var scenes = new HashSet<string>(StringComparer.Ordinal);
        var unlisted = new List<string>();
        var random = new Random(HashCode.Combine(Seed, scene.GetHashCode(StringComparison.Ordinal)));
        long played = 0;
        int starts = 0;
        var clock = Stopwatch.StartNew();
        while (played < FramesPerScene)
        {
            starts++;
            Monkey? monkey = null;
            var options = new CommandLine
            {
                Headless = true,
                DataDir = dir["data"],
                Seed = (ulong)(Seed * 7919 + starts),
                Scene = scene,
                Frames = FramesPerScene - played,
                Strict = true,
                Ads = AdChoice.House,
            };
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = -1;
            Exception? crash = null;
            // A fresh process would start with the game's statics at their defaults.
            GameState.ResetAll();
            GameFigures.Reset();
            var run = new Thread(() =>
            {
                try
                {
                    code = new PlaySession(options, stdout, stderr, null, rt => monkey = new Monkey(rt, random, counts, recent, scenes, unlisted)).Run();
                }
                catch (Exception e)
                {
                    crash = e;
                }
            })
            {
                IsBackground = true,
                Name = "monkey " + scene,
            };
            run.Start();
            // Headless frames take microseconds; a run that needs far longer is stuck somewhere.
            var limit = TimeSpan.FromSeconds(60) + TimeSpan.FromMilliseconds((FramesPerScene - played) * 2);
            Assert.True(run.Join(limit), $"{scene}: no end after {limit} at start {starts}\n{Recent(recent)}");
            Assert.True(crash is null, $"{scene}: {crash}\n{Recent(recent)}");
            Assert.True(code == ExitCodes.Done, $"{scene}: exit {code} at start {starts}\n{stderr}\n{Recent(recent)}");
            Assert.DoesNotContain("   at ", stderr.ToString());
            played += monkey?.Frames ?? 0;
            Assert.True(monkey is not null && monkey.Frames > 0 || played >= FramesPerScene, $"{scene}: a run played no frame");
        }

        // The table a host gets scenes ready by lists every scene change the game made.
        Assert.True(unlisted.Count == 0, $"{scene}: scene changes the flow table does not list: {string.Join(", ", unlisted.Distinct())}");
        var settings = dir["data/settings.json"];
        if (File.Exists(settings)) JsonDocument.Parse(File.ReadAllBytes(settings)).Dispose();
        output.WriteLine($"{scene}: {played} frames in {clock.Elapsed.TotalSeconds:0.0} s, {starts} start(s) ({starts - 1} after a quit), scenes seen: {string.Join(" ", scenes.Order(StringComparer.Ordinal))}; inputs: "
            + string.Join(", ", counts.OrderBy(c => c.Key, StringComparer.Ordinal).Select(c => $"{c.Key} {c.Value}")));
    }

    private static string Recent(Queue<string> recent) => "last inputs:\n  " + string.Join("\n  ", recent);
}
