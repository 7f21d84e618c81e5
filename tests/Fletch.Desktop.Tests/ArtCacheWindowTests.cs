/*
 * Runs the program in a window on a damaged copy of a good art cache and compares its screenshot
 * with one drawn from an empty cache. FreshRun makes the good cache and the expected picture once,
 * and the theory cases share both. Each case copies the entries into its own folder, harming them
 * on the way, so the shared cache stays intact. Afterwards the case's folder is decoded to see
 * that the run replaced bad entries with whole ones.
 */
using Fletch.Desktop.Rendering;
using Fletch.Desktop.Tests.Cli;
using Fletch.Desktop.Tests.Support;

namespace Fletch.Desktop.Tests;

/// <summary>The rasterised art kept between runs, as the program meets it on a player's disk.</summary>
public class ArtCacheWindowTests(ArtCacheWindowTests.FreshRun fresh) : IClassFixture<ArtCacheWindowTests.FreshRun>
{
    private const string Script = "seconds 3\nbutton OnPlay\nframes 5\nscreenshot {shot:levels}\n";
    private static readonly string[] Args = ["--seed", "1", "--ads", "none"];

    /// <summary>One run on an empty cache, made once: the cache it leaves and the picture it drew.</summary>
    public sealed class FreshRun : IDisposable
    {
        private WindowRun? _run;

        internal TempFolder Cache { get; } = new();

        internal WindowRun Run
        {
            // The first read starts the program and later reads return the same finished run, so
            // the cases pay for one fresh run between them.
            get
            {
                if (_run is null)
                {
                    _run = new WindowRun { CacheHome = Cache.Path };
                    _run.Run(Script, 1280, 720, null, Args);
                }
                return _run;
            }
        }

        public void Dispose()
        {
            _run?.Dispose();
            Cache.Dispose();
        }
    }

    public static TheoryData<string> Damage() => ["every entry cut in half", "every entry's last bytes overwritten", "every entry emptied", "the cache folder is a file"];

    [WindowTheory]
    [MemberData(nameof(Damage))]
    public void A_broken_or_unusable_cache_is_drawn_past_quietly_and_the_picture_is_the_one_drawn_fresh(string damage)
    {
        // This must come before the shared cache folder is listed below, because reading Run is
        // what makes the program fill it.
        var expected = fresh.Run.Shot("levels");
        using var cache = new TempFolder();
        var art = Path.Combine(cache.Path, "fletch", "art");
        Directory.CreateDirectory(art);
        var entries = Directory.GetFiles(Path.Combine(fresh.Cache.Path, "fletch", "art"), "*.art");
        Assert.True(entries.Length > 10, $"{entries.Length} entries written");
        foreach (var entry in entries)
        {
            var bytes = File.ReadAllBytes(entry);
            switch (damage)
            {
                case "every entry cut in half": bytes = bytes[..(bytes.Length / 2)]; break;
                // The length stays the same here, so the damage shows only in the content, unlike
                // the cut and emptied entries.
                case "every entry's last bytes overwritten": bytes.AsSpan(bytes.Length - 64).Fill(0x5A); break;
                case "every entry emptied": bytes = []; break;
            }
            File.WriteAllBytes(Path.Combine(art, Path.GetFileName(entry)), bytes);
        }
        // In this case the entries were copied unharmed but play no part: the cache home is a
        // plain file, so no folder can be made beneath it.
        string home = damage == "the cache folder is a file" ? cache.Write("not-a-folder", "x") : cache.Path;

        using var again = new WindowRun { CacheHome = home };
        var result = again.Run(Script, 1280, 720, null, Args);

        // Stack trace lines in .NET begin this way, so an exception printed by the run fails the
        // test even if the picture is right.
        Assert.DoesNotContain("   at ", result.StdErr);
        var shot = again.Shot("levels");
        int differ = 0;
        for (int y = 0; y < shot.Height; y++)
        {
            for (int x = 0; x < shot.Width; x++)
            {
                if (!Shot.Near(shot.GetPixel(x, y), expected.GetPixel(x, y), 2)) differ++;
            }
        }
        Assert.True(differ == 0, $"{differ} pixels differ from the picture drawn with no cache\n{result}");
        if (damage == "the cache folder is a file") return;
        // The entries the run drew from were thrown away and written anew, whole (those of the
        // scenes it only got ready for are found broken when one of them loads).
        int whole = 0;
        foreach (var entry in Directory.GetFiles(art, "*.art"))
        {
            // Decode gives null for a broken entry. Each copied entry was damaged, so a whole one
            // must have been written by this run.
            using var raster = ArtDiskCache.Decode(File.ReadAllBytes(entry));
            if (raster is not null) whole++;
        }
        Assert.True(whole >= 5, $"{whole} entries rebuilt whole");
    }
}
