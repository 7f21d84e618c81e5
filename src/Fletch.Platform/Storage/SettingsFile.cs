using System.Text.Json;

namespace Fletch.Platform;

/// <summary>
/// settings.json on disk, and the one way it is changed: a transaction. It takes an advisory lock
/// on settings.json.lock in the data folder (so two copies of the game on one folder take turns),
/// reads what is stored now, applies one copy's changes to it, keeps the file it replaces as
/// settings.json.bak, writes the new file beside it under a temporary name, flushes it to the disk
/// and renames it into place, then lets go. A kill at any moment leaves a whole settings.json or,
/// between the two renames, none beside a good backup, which the next read takes.
/// <para>
/// Temporary files are created exclusively, so a link planted at their name is never written
/// through; a folder, link or device standing where a temporary file or the backup goes is moved
/// aside (name.corrupt-&lt;UTC time&gt;) and said. A link at settings.json itself is written
/// through: the file it names is read and replaced, and its backup and temporary file sit beside
/// it, so the link stays. A link to something that is not a plain file is treated as a broken
/// settings.json.
/// </para>
/// </summary>
internal sealed class SettingsFile
{
    /// <summary>No settings file of ours comes near this; a larger one is not ours.</summary>
    public const long MaxBytes = 1 << 20;

    public static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private readonly string _directory;

    public SettingsFile(string directory)
    {
        _directory = directory;
        ShownPath = Path.Combine(directory, StoredSettings.FileName);
        LockPath = ShownPath + ".lock";
    }

    /// <summary>The path as the player named it (for messages): DIR/settings.json.</summary>
    public string ShownPath { get; }

    public string LockPath { get; }

    /// <summary>How a read of a settings file went.</summary>
    internal enum Outcome
    {
        /// <summary>A settings file, read.</summary>
        Good,

        /// <summary>Nothing there.</summary>
        Missing,

        /// <summary>Something that is not a settings file of ours: to be moved aside.</summary>
        Broken,

        /// <summary>A file we may not read: it may well be good, so it is left alone.</summary>
        Unreadable,
    }

    internal readonly record struct ReadResult(Outcome Outcome, SettingsData? Data, byte[]? Bytes, string Reason);

    /// <summary>settings.json, or the plain file a link there names.</summary>
    public string MainPath()
    {
        try
        {
            var target = File.ResolveLinkTarget(ShownPath, returnFinalTarget: true);
            if (target is null) return ShownPath;
            var kind = InputFile.KindOf(target.FullName);
            return kind is FileKind.Regular or FileKind.Missing ? target.FullName : ShownPath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ShownPath;
        }
    }

    public static string BackupOf(string main) => main + ".bak";

    /// <summary>Reads a settings file; never throws.</summary>
    public static ReadResult Read(string path)
    {
        byte[] bytes;
        try
        {
            if (InputFile.KindOf(path) == FileKind.Missing) return new(Outcome.Missing, null, null, "no such file");
            bytes = InputFile.ReadAllBytes(path, MaxBytes);
        }
        catch (InputFileException e)
        {
            if (e.InnerException is FileNotFoundException or DirectoryNotFoundException) return new(Outcome.Missing, null, null, e.Message);
            return new(e.InnerException is UnauthorizedAccessException ? Outcome.Unreadable : Outcome.Broken, null, null, e.Message);
        }
        var data = Parse(bytes);
        return data is null ? new(Outcome.Broken, null, bytes, "not a settings file") : new(Outcome.Good, data, bytes, "");
    }

    /// <summary>
    /// The file's ints and strings; null when it is not exactly our shape. Forms a hand or another
    /// tool may write for the same values are read as those values: a byte-order mark, comments,
    /// trailing commas, "version": 1.0, and whole numbers written with a fraction or an exponent (5e2).
    /// </summary>
    internal static SettingsData? Parse(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(InputFile.Utf8Body(bytes).ToArray(), ReadOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("version", out var version) || !TryWhole(version, out var ver) || ver != 1) return null;
            var data = new SettingsData();
            if (root.TryGetProperty("ints", out var ints))
            {
                if (ints.ValueKind != JsonValueKind.Object) return null;
                foreach (var p in ints.EnumerateObject())
                {
                    if (!TryWhole(p.Value, out var v)) return null;
                    data.Ints[p.Name] = v;
                }
            }
            if (root.TryGetProperty("strings", out var strings))
            {
                if (strings.ValueKind != JsonValueKind.Object) return null;
                foreach (var p in strings.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.String) return null;
                    data.Strings[p.Name] = p.Value.GetString()!;
                }
            }
            return data;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    private static bool TryWhole(JsonElement el, out int value)
    {
        value = 0;
        if (el.ValueKind != JsonValueKind.Number) return false;
        if (el.TryGetInt32(out value)) return true;
        if (!el.TryGetDouble(out var d) || !double.IsFinite(d) || d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) return false;
        value = (int)d;
        return true;
    }

    public static byte[] Serialise(SettingsData data)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("ints");
            foreach (var kv in data.Ints) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var kv in data.Strings) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    // ---- the transaction -------------------------------------------------------------------

    /// <summary>A purchase checked against what is stored: take <see cref="Price"/> from the int and set the string, or nothing.</summary>
    internal sealed record Purchase(string IntKey, int Price, string StringKey, string Value)
    {
        public bool Made { get; set; }
    }

    /// <summary>
    /// Applies <paramref name="changes"/> (and <paramref name="purchase"/>, when there is enough)
    /// to what is stored, under the lock, and returns what is stored afterwards.
    /// </summary>
    /// <param name="say">Hears what was found and put right on the way (a folder in the way, a broken file moved aside).</param>
    /// <exception cref="IOException">The change could not be stored (the message says why); nothing on disk changed for the worse.</exception>
    /// <exception cref="UnauthorizedAccessException">As for IOException.</exception>
    public SettingsData Commit(SettingsChanges changes, Purchase? purchase, TimeSpan lockWait, Action<string, string?> say)
    {
        Directory.CreateDirectory(_directory);
        using var held = TakeLock(lockWait, say);
        var main = MainPath();
        var read = Read(main);
        bool mainGood = read.Outcome == Outcome.Good;
        SettingsData stored;
        switch (read.Outcome)
        {
            case Outcome.Good:
                stored = read.Data!;
                break;
            case Outcome.Unreadable:
                throw new IOException($"it cannot be read to add this run's changes to it ({read.Reason}); it is left as it is");
            case Outcome.Broken:
            {
                MoveAside(main);
                var backup = Read(BackupOf(main));
                stored = backup.Data ?? new SettingsData();
                say(backup.Data is not null
                    ? $"{ShownPath} could not be read; it was moved aside and the backup is used"
                    : $"{ShownPath} could not be read; it was moved aside and the game starts fresh", backup.Data is not null ? "backup" : "fresh");
                break;
            }
            default:
                // Missing: a kill between the two renames of a write, or a start that moved a
                // broken file aside and was stopped before its first write. The backup is the last good copy.
                stored = Read(BackupOf(main)).Data ?? new SettingsData();
                break;
        }

        var next = stored.Clone();
        changes.ApplyTo(next);
        if (purchase is not null)
        {
            next.Ints.TryGetValue(purchase.IntKey, out var have);
            purchase.Made = have >= purchase.Price;
            if (purchase.Made)
            {
                next.Ints[purchase.IntKey] = have - purchase.Price;
                next.Strings[purchase.StringKey] = purchase.Value;
            }
        }
        var bytes = Serialise(next);
        if (mainGood && read.Bytes.AsSpan().SequenceEqual(bytes)) return next;

        if (mainGood) AtomicFile.Replace(BackupOf(main), read.Bytes!, durable: false, m => say(m, null));
        AtomicFile.Replace(main, bytes, durable: true, m => say(m, null));
        return next;
    }

    /// <summary>
    /// Holds the lock file open with an exclusive advisory lock (FileShare.None takes one on Unix)
    /// until disposed. A kill lets go of it with the process, so a lock is never left behind.
    /// </summary>
    private FileStream TakeLock(TimeSpan wait, Action<string, string?> say)
    {
        var info = new FileInfo(LockPath);
        if (info.LinkTarget is not null || Directory.Exists(LockPath) || InputFile.KindOf(LockPath) == FileKind.Special)
        {
            MoveAside(LockPath);
            say($"{LockPath} was not a plain file; it was moved aside", null);
        }
        long deadline = Environment.TickCount64 + (long)wait.TotalMilliseconds;
        while (true)
        {
            try
            {
                return new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            }
            catch (IOException) when (Environment.TickCount64 < deadline)
            {
                // Another copy of the game is writing; its write takes milliseconds.
                Thread.Sleep(1);
            }
            catch (IOException e)
            {
                throw new IOException($"another copy of the game has held {LockPath} for {wait.TotalSeconds:0.#} s ({e.Message})", e);
            }
        }
    }

    /// <summary>Moves whatever stands at <paramref name="path"/> aside (see <see cref="AtomicFile.MoveAside"/>).</summary>
    public static void MoveAside(string path) => AtomicFile.MoveAside(path);
}
