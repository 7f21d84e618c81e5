using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Fletch.Platform;

namespace Fletch.Desktop.Rendering;

/// <summary>
/// Rasterised art kept on disk between runs, in the user's cache folder, so a scene seen before
/// at this size loads its art by reading it instead of drawing it again. An entry is named by a
/// hash of the SVG's text, the scale and the rasteriser's make-up (a changed file, size or library
/// version is another entry), and holds the premultiplied pixels compressed (flat art shrinks some
/// twenty-fold) behind a header with the size and a hash of what follows. Nothing read is
/// trusted: an entry that is not a plain file, is cut short, does not match its hash or does not
/// inflate to exactly its size is deleted and counts as missing, so it is drawn and written anew.
/// Writes go to a temporary file that is renamed into place, so a reader (another copy of the
/// game, or this one after a kill) sees a whole entry or none. The folder is held to a byte
/// budget: past it the entries used longest ago go (a read marks an entry used). The hashes are
/// the cache's own 128-bit mix (<see cref="ArtHash"/>), not a cryptographic one: they guard
/// against accidents (a cut-off write, a flipped bit, a stale entry), and the crypto library
/// alone would add 5 MB to the working set.
/// Every member may be called from any thread.
/// </summary>
internal sealed class ArtDiskCache
{
    public const long DefaultBudgetBytes = 64L << 20;

    private const string Extension = ".art";
    private const int HeaderBytes = 24 + ArtHash.Bytes;
    private static readonly byte[] Magic = "FLTART1\0"u8.ToArray();

    /// <summary>What makes the pixels: the libraries, the band size, the entry layout. A change here is a change of every key.</summary>
    private static readonly string Maker =
        $"fletch art 1; Svg.Skia {typeof(Svg.Skia.SKSvg).Assembly.GetName().Version}; SkiaSharp {typeof(SkiaSharp.SKCanvas).Assembly.GetName().Version} "
        + $"native {SkiaSharp.SkiaSharpVersion.Native}; bands {SvgRasterizer.BandRows(1024, 1 << 20)}";

    private readonly long _budget;
    private readonly object _trimLock = new();
    private long _total = -1;
    private int _writeFailed;
    private readonly TextWriter _diagnostics;

    private ArtDiskCache(string folder, long budget, TextWriter diagnostics)
    {
        Folder = folder;
        _budget = budget;
        _diagnostics = diagnostics;
    }

    public string Folder { get; }

    /// <summary>Entries found whole, found broken (and deleted), and written.</summary>
    public int Hits => _hits;
    public int Broken => _broken;
    public int Written => _written;

    private int _hits, _broken, _written;

    /// <summary>$XDG_CACHE_HOME/fletch, else ~/.cache/fletch (a relative XDG_CACHE_HOME is ignored, as the convention says); null without a home.</summary>
    public static string? DefaultFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "fletch");
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache", "fletch");
    }

    /// <summary>
    /// The cache in <paramref name="folder"/>/art, made if missing (readable by the user alone); null,
    /// said once on <paramref name="diagnostics"/>, when the folder cannot be made.
    /// </summary>
    public static ArtDiskCache? Open(string? folder, TextWriter diagnostics, long budget = DefaultBudgetBytes)
    {
        if (folder is null) return null;
        var art = Path.Combine(folder, "art");
        try
        {
            const UnixFileMode Owner = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(art);
            else Directory.CreateDirectory(art, Owner);
            return new ArtDiskCache(art, budget, diagnostics);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            diagnostics.WriteLine($"fletch: cannot keep rasterised art in '{art}' ({e.Message}); art is drawn anew each run");
            return null;
        }
    }

    /// <summary>The entry's name for an SVG file's bytes at this scale.</summary>
    public static string Key(ReadOnlySpan<byte> svg, float scale)
    {
        var hash = new ArtHash();
        hash.Append(Encoding.UTF8.GetBytes($"{Maker}\nscale {BitConverter.SingleToInt32Bits(scale)}\n"));
        hash.Append(svg);
        Span<byte> digest = stackalloc byte[ArtHash.Bytes];
        hash.Finish(digest);
        return Convert.ToHexStringLower(digest);
    }

    private string PathOf(string key) => Path.Combine(Folder, key + Extension);

    /// <summary>Whether there is an entry under <paramref name="key"/> (read it to know it is whole).</summary>
    public bool Contains(string key) => File.Exists(PathOf(key));

    /// <summary>The raster stored under <paramref name="key"/>, when there is a whole one; a broken entry is deleted.</summary>
    public NativeRaster? TryRead(string key)
    {
        var path = PathOf(key);
        switch (InputFile.KindOf(path))
        {
            case FileKind.Missing:
                return null;
            case FileKind.Regular:
                break;
            default:
                // A folder, a pipe or a device at an entry's name is never opened.
                Discard(path);
                return null;
        }
        byte[]? buffer = null;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            long length = file.Length;
            if (length > _budget)
            {
                Discard(path);
                return null;
            }
            buffer = ArrayPool<byte>.Shared.Rent((int)length);
            int filled = file.ReadAtLeast(buffer.AsSpan(0, (int)length), (int)length, throwOnEndOfStream: false);
            var raster = Decode(buffer.AsSpan(0, filled));
            if (raster is null)
            {
                Discard(path);
                return null;
            }
            Interlocked.Increment(ref _hits);
            // Marks it used, for the budget's order.
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
            return raster;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gone between the look and the read (another copy trimmed it), or not ours to read.
            return null;
        }
        finally
        {
            if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private void Discard(string path)
    {
        Interlocked.Increment(ref _broken);
        try
        {
            // An empty folder goes too; one with something in it is not ours to empty.
            if (Directory.Exists(path)) Directory.Delete(path);
            else File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The raster in an entry's bytes, or null for anything but a whole, matching entry.</summary>
    public static NativeRaster? Decode(ReadOnlySpan<byte> entry)
    {
        if (entry.Length < HeaderBytes || !entry[..Magic.Length].SequenceEqual(Magic)) return null;
        int w = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
        int h = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
        long payload = BinaryPrimitives.ReadInt64LittleEndian(entry[16..]);
        if (w < 1 || h < 1 || w > SvgRasterizer.MaxSide || h > SvgRasterizer.MaxSide || payload != entry.Length - HeaderBytes) return null;
        Span<byte> hash = stackalloc byte[ArtHash.Bytes];
        var digest = new ArtHash();
        digest.Append(entry[HeaderBytes..]);
        digest.Finish(hash);
        if (!hash.SequenceEqual(entry.Slice(24, ArtHash.Bytes))) return null;
        var raster = NativeRaster.Allocate(w, h);
        try
        {
            if (Inflate(entry[HeaderBytes..], raster.Span)) return raster;
        }
        catch (InvalidDataException)
        {
        }
        raster.Dispose();
        return null;
    }

    /// <summary>Inflates <paramref name="payload"/> into exactly <paramref name="pixels"/>: false when it holds less, or more.</summary>
    private static unsafe bool Inflate(ReadOnlySpan<byte> payload, Span<byte> pixels)
    {
        fixed (byte* p = payload)
        {
            using var source = new UnmanagedMemoryStream(p, payload.Length);
            using var zip = new ZLibStream(source, CompressionMode.Decompress);
            return zip.ReadAtLeast(pixels, pixels.Length, throwOnEndOfStream: false) == pixels.Length && zip.Read(stackalloc byte[1]) == 0;
        }
    }

    /// <summary>Stores <paramref name="raster"/> under <paramref name="key"/>, whole or not at all.</summary>
    public void Store(string key, NativeRaster raster)
    {
        var path = PathOf(key);
        var temp = Path.Combine(Folder, $"{key}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        if (Interlocked.Read(ref _total) < 0) Interlocked.CompareExchange(ref _total, Measure(), -1);
        long length;
        try
        {
            // Made anew, never opened through whatever might stand at the name.
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1 << 16))
            {
                Encode(raster, file);
                length = file.Length;
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
            if (Interlocked.Exchange(ref _writeFailed, 1) == 0)
                _diagnostics.WriteLine($"fletch: cannot write rasterised art to '{Folder}' ({e.Message}); it is drawn anew next time");
            return;
        }
        Interlocked.Increment(ref _written);
        if (Interlocked.Add(ref _total, length) > _budget) Trim();
    }

    /// <summary>Writes <paramref name="raster"/> as an entry to <paramref name="output"/> (which must seek), from its start.</summary>
    public static void Encode(NativeRaster raster, Stream output)
    {
        long start = output.Position;
        Span<byte> header = stackalloc byte[HeaderBytes];
        output.Write(header);
        using var hashing = new HashingStream(output);
        using (var zip = new ZLibStream(hashing, CompressionLevel.Fastest, leaveOpen: true)) zip.Write(raster.Span);
        Magic.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], raster.Width);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], raster.Height);
        BinaryPrimitives.WriteInt64LittleEndian(header[16..], hashing.Written);
        hashing.Hash(header.Slice(24, ArtHash.Bytes));
        output.Position = start;
        output.Write(header);
        output.Position = start + HeaderBytes + hashing.Written;
    }

    /// <summary>Passes writes on to a stream, hashing them.</summary>
    private sealed class HashingStream(Stream inner) : Stream
    {
        private ArtHash _hash = new();

        public long Written { get; private set; }

        public void Hash(Span<byte> into) => _hash.Finish(into);

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            _hash.Append(buffer);
            inner.Write(buffer);
            Written += buffer.Length;
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    private long Measure()
    {
        long total = 0;
        foreach (var (_, size, _) in Entries()) total += size;
        return total;
    }

    private List<(string Path, long Size, DateTime Used)> Entries()
    {
        var entries = new List<(string, long, DateTime)>();
        try
        {
            foreach (var info in new DirectoryInfo(Folder).EnumerateFiles("*" + Extension))
                entries.Add((info.FullName, info.Length, info.LastWriteTimeUtc));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return entries;
    }

    /// <summary>Deletes the entries used longest ago until three quarters of the budget are left, and temporary files a killed run left.</summary>
    private void Trim()
    {
        lock (_trimLock)
        {
            var entries = Entries();
            long total = 0;
            foreach (var e in entries) total += e.Size;
            entries.Sort((a, b) => a.Used.CompareTo(b.Used));
            long keep = _budget / 4 * 3;
            foreach (var (path, size, _) in entries)
            {
                if (total <= keep) break;
                try
                {
                    File.Delete(path);
                    total -= size;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
            Interlocked.Exchange(ref _total, total);
            try
            {
                foreach (var info in new DirectoryInfo(Folder).EnumerateFiles("*.tmp"))
                    if (DateTime.UtcNow - info.LastWriteTimeUtc > TimeSpan.FromMinutes(10)) info.Delete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
