/*
 * Exercises ArtDiskCache directly on temporary folders, with small generated rasters in place of
 * drawn art. Most tests follow one path: Key turns content and scale into a name, Store writes a
 * raster under it, and TryRead returns the raster or null. Between those calls the tests alter the
 * folder by hand, with damage, changed file times or leftover files, then check the Hits and
 * Broken counters and what remains on disk. Rasters are disposable, so each one stored or read is
 * disposed by its test.
 */
using Fletch.Desktop.Rendering;
using Fletch.Desktop.Tests.Cli;

namespace Fletch.Desktop.Tests;

public class ArtDiskCacheTests
{
    /// <summary>
    /// The bytes step up by one after each run of 997 and wrap after seven runs. With seed 9, bytes
    /// 0 to 996 are 9, the next 997 are 10, and at byte 6979 the value is 9 again. The same
    /// arguments give the same pixels, so a test can rebuild what it stored instead of keeping it.
    /// </summary>
    private static NativeRaster Raster(int width, int height, byte seed)
    {
        var raster = NativeRaster.Allocate(width, height);
        var span = raster.Span;
        // Flat runs with a few changes, as art is, so the entry compresses as a real one does.
        for (int i = 0; i < span.Length; i++) span[i] = (byte)(seed + i / 997 % 7);
        return raster;
    }

    private static string EntryOf(ArtDiskCache cache, string key) => Path.Combine(cache.Folder, key + ".art");

    [Fact]
    public void An_entry_written_by_one_run_is_read_whole_by_the_next()
    {
        using var dir = new TempFolder();
        var key = ArtDiskCache.Key("<svg/>"u8, 0.72f);
        using (var raster = Raster(300, 200, 9)) ArtDiskCache.Open(dir.Path, TextWriter.Null)!.Store(key, raster);

        // A second cache opened on the same folder plays the next run: it shares nothing with the
        // first but the files, so the hit must come from disk.
        var next = ArtDiskCache.Open(dir.Path, TextWriter.Null)!;
        using var read = next.TryRead(key);

        Assert.NotNull(read);
        using var expected = Raster(300, 200, 9);
        Assert.Equal((300, 200), (read.Width, read.Height));
        Assert.True(read.Span.SequenceEqual(expected.Span));
        Assert.Equal(1, next.Hits);
        // Far smaller than its pixels: flat art compresses.
        Assert.True(new FileInfo(EntryOf(next, key)).Length < 300 * 200 * 4 / 10);
    }

    [Fact]
    public void The_key_follows_the_file_content_and_the_scale()
    {
        var a = ArtDiskCache.Key("<svg width='1'/>"u8, 0.72f);

        Assert.Equal(a, ArtDiskCache.Key("<svg width='1'/>"u8, 0.72f));
        Assert.NotEqual(a, ArtDiskCache.Key("<svg width='2'/>"u8, 0.72f));
        Assert.NotEqual(a, ArtDiskCache.Key("<svg width='1'/>"u8, 0.75f));
        // One trailing space is enough to change the key, because the bytes are compared as they
        // are and not as parsed SVG.
        Assert.NotEqual(a, ArtDiskCache.Key("<svg width='1'/> "u8, 0.72f));
        Assert.Matches("^[0-9a-f]{32}$", a);
    }

    public static TheoryData<string> Damage() => ["empty", "cut in the header", "cut in the pixels", "a byte flipped", "bytes added", "another size in the header", "a folder", "a pipe"];

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_broken_entry_is_never_used_it_is_deleted_and_written_anew(string damage)
    {
        using var dir = new TempFolder();
        var cache = ArtDiskCache.Open(dir.Path, TextWriter.Null)!;
        var key = ArtDiskCache.Key("<svg/>"u8, 1f);
        using (var raster = Raster(64, 48, 3)) cache.Store(key, raster);
        var path = EntryOf(cache, key);
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "empty": File.WriteAllBytes(path, []); break;
            case "cut in the header": File.WriteAllBytes(path, bytes[..20]); break;
            case "cut in the pixels": File.WriteAllBytes(path, bytes[..^5]); break;
            // One flipped bit near the end leaves the length and header as they were, so only a
            // check of the content can notice it.
            case "a byte flipped": bytes[^3] ^= 0x10; File.WriteAllBytes(path, bytes); break;
            case "bytes added": File.WriteAllBytes(path, [.. bytes, 0, 0, 0]); break;
            // The raster is 64 pixels wide, so 65 makes the header disagree with the pixels stored
            // after it.
            case "another size in the header": bytes[8] = 65; File.WriteAllBytes(path, bytes); break;
            case "a folder": File.Delete(path); Directory.CreateDirectory(path); break;
            // Opening a pipe that has no writer normally blocks, so this case also requires
            // TryRead to come back at all.
            case "a pipe": File.Delete(path); TempFolder.Fifo(path); break;
        }

        // The order matters: this read is what counts the entry as broken and clears its path,
        // even when a folder sits there. Only then can the Store below use the name again.
        Assert.Null(cache.TryRead(key));
        Assert.Equal(1, cache.Broken);
        Assert.False(File.Exists(path) || Directory.Exists(path), "the broken entry was left in place");

        using (var raster = Raster(64, 48, 3)) cache.Store(key, raster);
        using var again = cache.TryRead(key);
        Assert.NotNull(again);
    }

    [Fact]
    public void Past_its_budget_the_entries_used_longest_ago_go_first()
    {
        using var dir = new TempFolder();
        // Noise does not compress, so each entry is about its pixels' size: 40 KB.
        static NativeRaster Noise(int seed)
        {
            var raster = NativeRaster.Allocate(100, 100);
            new Random(seed).NextBytes(raster.Span);
            return raster;
        }
        // Four entries of about 40,000 bytes fit in this budget, but six come to about 240,000, so
        // the two stores at the end must push something out.
        var cache = ArtDiskCache.Open(dir.Path, TextWriter.Null, budget: 200_000)!;
        var keys = Enumerable.Range(0, 4).Select(i => ArtDiskCache.Key([(byte)i], 1f)).ToArray();
        for (int i = 0; i < 4; i++)
        {
            using var r = Noise(i);
            cache.Store(keys[i], r);
            // Set after Store, since writing the file gives it the current time. The entries end
            // up ten, nine, eight and seven minutes old, with keys[0] the oldest until it is read;
            // after that keys[1] is next to go.
            File.SetLastWriteTimeUtc(EntryOf(cache, keys[i]), DateTime.UtcNow.AddMinutes(i - 10));
        }
        // The oldest is read, so it counts as used now.
        cache.TryRead(keys[0])?.Dispose();

        for (int i = 4; i < 6; i++)
        {
            using var r = Noise(i);
            cache.Store(ArtDiskCache.Key([(byte)i], 1f), r);
        }

        long total = Directory.EnumerateFiles(cache.Folder, "*.art").Sum(f => new FileInfo(f).Length);
        Assert.True(total <= 200_000, $"{total} bytes kept");
        Assert.True(File.Exists(EntryOf(cache, keys[0])), "the entry just read went");
        Assert.False(File.Exists(EntryOf(cache, keys[1])), "the entry used longest ago stayed");
    }

    [Fact]
    public void A_write_cut_off_by_a_kill_leaves_no_entry_behind()
    {
        using var dir = new TempFolder();
        var cache = ArtDiskCache.Open(dir.Path, TextWriter.Null)!;
        var key = ArtDiskCache.Key("<svg/>"u8, 1f);
        // What a run killed mid-write leaves: its temporary file, never the entry's name.
        File.WriteAllBytes(Path.Combine(cache.Folder, key + ".4242.0123456789abcdef.tmp"), [1, 2, 3]);

        Assert.Null(cache.TryRead(key));
        // A missing entry is a plain miss and does not count as broken, and the temporary file is
        // not taken for one.
        Assert.Equal(0, cache.Broken);
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_is_said_once_and_the_game_goes_on_without()
    {
        using var dir = new TempFolder();
        var blocker = dir.Write("cache", "a file where the folder should be");
        var said = new StringWriter();

        // A null cache is the signal to go on without one, which is why the other tests assert
        // non-null with an exclamation mark after Open.
        Assert.Null(ArtDiskCache.Open(blocker, said));
        Assert.Contains("cannot keep rasterised art", said.ToString());
        Assert.Single(said.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
