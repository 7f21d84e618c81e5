using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Fletch.Platform;

/// <summary>
/// The persistent key-value store of 32-bit integers and strings, in settings.json of the data
/// folder: {"version": 1, "ints": {...}, "strings": {...}}. Reads come from memory; a missing
/// int reads 0 and a missing string "". A write is visible at once and reaches the disk at the
/// end of its frame (<see cref="Flush"/>): a temporary file is written and flushed, the old file
/// is kept as settings.json.bak, and the temporary file is renamed over settings.json, so a kill
/// at any moment leaves a whole file. A file that cannot be read is moved aside as
/// settings.json.corrupt-&lt;UTC time&gt;, the backup is used if it is good, else the game starts
/// fresh, and it is said once.
/// </summary>
public sealed class StoredSettings
{
    public const string FileName = "settings.json";

    private readonly SortedDictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly string? _directory;
    private bool _dirty;
    private bool _writeFailedReported;

    /// <summary>A store in memory only (tests, tools).</summary>
    public StoredSettings() { }

    /// <summary>A store backed by settings.json in <paramref name="directory"/>; <paramref name="onRecovered"/> hears where a broken file was recovered from ("backup" or "fresh").</summary>
    public StoredSettings(string directory, Action<string>? onRecovered = null, Action<string>? onProblem = null)
    {
        _directory = directory;
        Problem = onProblem;
        Load(onRecovered);
    }

    private Action<string>? Problem { get; }

    public string? FilePath => _directory is null ? null : System.IO.Path.Combine(_directory, FileName);
    private string? BackupPath => FilePath is null ? null : FilePath + ".bak";

    public bool IsDirty => _dirty;

    public IReadOnlyDictionary<string, int> Ints => _ints;
    public IReadOnlyDictionary<string, string> Strings => _strings;

    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;

    public string GetString(string key) => _strings.TryGetValue(key, out var v) ? v : "";

    public void SetInt(string key, int value)
    {
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value;
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (_strings.TryGetValue(key, out var old) && old == value) return;
        _strings[key] = value;
        _dirty = true;
    }

    // ---- file ------------------------------------------------------------------------

    private void Load(Action<string>? onRecovered)
    {
        var path = FilePath!;
        if (!File.Exists(path) && !Directory.Exists(path)) return;
        if (TryRead(path, out var ints, out var strings))
        {
            Fill(ints, strings);
            return;
        }
        MoveAside(path);
        if (File.Exists(BackupPath!) && TryRead(BackupPath!, out ints, out strings))
        {
            Fill(ints, strings);
            _dirty = true; // put the good copy back as the main file at the next flush
            onRecovered?.Invoke("backup");
        }
        else
        {
            onRecovered?.Invoke("fresh");
        }
    }

    private void Fill(Dictionary<string, int> ints, Dictionary<string, string> strings)
    {
        foreach (var kv in ints) _ints[kv.Key] = kv.Value;
        foreach (var kv in strings) _strings[kv.Key] = kv.Value;
    }

    private static void MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture);
        var target = path + ".corrupt-" + stamp;
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target, overwrite: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Reads a settings file; false when it cannot be read or is not exactly our shape.</summary>
    internal static bool TryRead(string path, out Dictionary<string, int> ints, out Dictionary<string, string> strings)
    {
        ints = new(StringComparer.Ordinal);
        strings = new(StringComparer.Ordinal);
        try
        {
            var bytes = File.ReadAllBytes(path);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var ver) || ver != 1)
                return false;
            if (root.TryGetProperty("ints", out var intsEl))
            {
                if (intsEl.ValueKind != JsonValueKind.Object) return false;
                foreach (var p in intsEl.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var iv)) return false;
                    ints[p.Name] = iv;
                }
            }
            if (root.TryGetProperty("strings", out var strEl))
            {
                if (strEl.ValueKind != JsonValueKind.Object) return false;
                foreach (var p in strEl.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.String) return false;
                    strings[p.Name] = p.Value.GetString()!;
                }
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            return false;
        }
    }

    internal byte[] Serialise()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("ints");
            foreach (var kv in _ints) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var kv in _strings) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>Writes pending changes to disk. A failed write keeps them pending and is said once.</summary>
    public void Flush()
    {
        if (!_dirty || _directory is null) return;
        var path = FilePath!;
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(_directory);
            if (Directory.Exists(path)) MoveAside(path);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Serialise());
                fs.Flush(flushToDisk: true);
            }
            if (File.Exists(path))
            {
                // Keep the last good file as the backup, itself replaced atomically.
                var bakTmp = BackupPath + ".tmp";
                File.Copy(path, bakTmp, overwrite: true);
                File.Move(bakTmp, BackupPath!, overwrite: true);
            }
            File.Move(tmp, path, overwrite: true);
            _dirty = false;
            _writeFailedReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailedReported)
            {
                _writeFailedReported = true;
                Problem?.Invoke($"cannot write {path}: {e.Message}; settings are kept in memory and retried");
            }
        }
    }

    public override string ToString() => Encoding.UTF8.GetString(Serialise());
}
