using System.Text;

namespace Fletch.Platform;

/// <summary>
/// The persistent key-value store of 32-bit integers and strings, in settings.json of the data
/// folder: {"version": 1, "ints": {...}, "strings": {...}}. Reads come from memory; a missing int
/// reads 0 and a missing string "". A write is visible at once; at the end of its frame
/// (<see cref="EndFrame"/>) the frame's changes are handed to the settings writer thread, which
/// stores them in the order the frames made them, so the frame never waits for the disk. A kill
/// loses at most what was handed over and not yet written (the last frame's changes, at the
/// pace of a frame against a write), and never leaves a file that does not parse.
/// <para>
/// Several copies of the game may share a data folder. Each write is a transaction
/// (<see cref="SettingsFile"/>): under a lock it reads what is stored, adds this copy's changes
/// since its last write (an int as the difference this copy made to it, a string as the value it
/// set) and writes the result, so no copy loses another's coins or purchases. A purchase
/// (<see cref="TryPurchase"/>) checks the price against what is stored, under the same lock.
/// </para>
/// <para>
/// Recovery never throws a good copy away. A settings.json that is not a settings file of ours
/// (cut off, not JSON, a folder, a pipe, over <see cref="SettingsFile.MaxBytes"/>) is moved aside
/// as settings.json.corrupt-&lt;UTC time&gt; and the backup used if it is good, else the game
/// starts fresh; a missing settings.json beside a good backup uses the backup; a settings.json we
/// may not read is left as it is and nothing is written over it. Each is said once.
/// </para>
/// </summary>
public sealed class StoredSettings
{
    public const string FileName = "settings.json";

    // How long a write waits for another copy's: the writer thread may wait; a purchase happens
    // on the frame, so it waits less and then decides on what this copy knows.
    private static readonly TimeSpan WriterLockWait = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan PurchaseLockWait = TimeSpan.FromSeconds(1);
    private const long RetryMilliseconds = 1000;

    // ---- the frame thread's view ---------------------------------------------------------
    private readonly SortedDictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> _strings = new(StringComparer.Ordinal);
    // Each int as it was last handed over (or read): what a frame changed is the difference from it.
    private readonly Dictionary<string, int> _handedInts = new(StringComparer.Ordinal);
    private readonly HashSet<string> _changedInts = new(StringComparer.Ordinal);
    private readonly HashSet<string> _changedStrings = new(StringComparer.Ordinal);
    private readonly SettingsFile? _file;
    private readonly Action<string>? _onRecovered;
    private readonly Action<string>? _onProblem;
    private bool _rewrite;

    // ---- shared with the writer thread, under _gate ----------------------------------------
    private readonly object _gate = new();
    // Changes handed over and waiting for the writer; the ones it is writing now.
    private SettingsChanges _waiting = new();
    private SettingsChanges _writing = new();
    private bool _queued;
    private bool _busy;
    private bool _failed;
    private bool _failureSaid;
    private long _retryAt;
    private readonly List<(string Text, string? RecoveredFrom)> _said = new();
    private volatile bool _anythingSaid;

    // One transaction at a time from this copy, whichever thread runs it.
    private readonly object _io = new();

    /// <summary>A store in memory only (tests, tools).</summary>
    public StoredSettings() { }

    /// <summary>
    /// A store backed by settings.json in <paramref name="directory"/>. <paramref name="onRecovered"/>
    /// hears where the settings came from when the file was not read as it stood ("backup" or
    /// "fresh"); <paramref name="onProblem"/> hears every line to tell the player. Both are called
    /// on the thread that makes the store or calls <see cref="EndFrame"/> and <see cref="Flush"/>.
    /// </summary>
    public StoredSettings(string directory, Action<string>? onRecovered = null, Action<string>? onProblem = null)
    {
        _file = new SettingsFile(directory);
        _onRecovered = onRecovered;
        _onProblem = onProblem;
        Load();
    }

    public string? FilePath => _file?.ShownPath;

    public IReadOnlyDictionary<string, int> Ints => _ints;
    public IReadOnlyDictionary<string, string> Strings => _strings;

    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;

    public string GetString(string key) => _strings.TryGetValue(key, out var v) ? v : "";

    public void SetInt(string key, int value)
    {
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value;
        _changedInts.Add(key);
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (_strings.TryGetValue(key, out var old) && old == value) return;
        _strings[key] = value;
        _changedStrings.Add(key);
    }

    /// <summary>
    /// Buys something: when the int at <paramref name="intKey"/> is at least <paramref name="price"/>,
    /// takes the price from it and sets <paramref name="stringKey"/> to <paramref name="value"/>,
    /// both in one write, and returns true; else changes nothing and returns false. The price is
    /// checked against what is stored on disk, under the lock, so two copies of the game on one
    /// folder cannot spend the same coins. When the disk cannot be used the check is made on what
    /// this copy holds, and the change is written when the disk allows.
    /// </summary>
    public bool TryPurchase(string intKey, int price, string stringKey, string value)
    {
        if (price < 0) return false;
        value ??= "";
        if (_file is not null)
        {
            Flush();
            var purchase = new SettingsFile.Purchase(intKey, price, stringKey, value);
            SettingsData? stored = null;
            lock (_io)
            {
                try
                {
                    stored = _file.Commit(_waiting, purchase, PurchaseLockWait, Say);
                }
                catch (Exception e)
                {
                    // As on the writer thread: whatever went wrong, a purchase must not end the game.
                    WriteFailed(e);
                }
            }
            if (stored is not null)
            {
                lock (_gate)
                {
                    _waiting.Clear();
                    _failed = false;
                    _failureSaid = false;
                }
                // What is stored now, with every other copy's changes: the view starts again from it.
                foreach (var kv in stored.Ints)
                {
                    _ints[kv.Key] = kv.Value;
                    _handedInts[kv.Key] = kv.Value;
                }
                foreach (var kv in stored.Strings) _strings[kv.Key] = kv.Value;
                TellWhatWasSaid();
                return purchase.Made;
            }
            TellWhatWasSaid();
        }
        int have = GetInt(intKey);
        if (have < price) return false;
        SetInt(intKey, have - price);
        SetString(stringKey, value);
        return true;
    }

    // ---- handing over and writing ----------------------------------------------------------

    /// <summary>
    /// The end of a frame: hands what the frame changed to the writer thread (nothing happens
    /// when nothing changed), and says what the writer found since the last frame.
    /// </summary>
    public void EndFrame()
    {
        if (_anythingSaid) TellWhatWasSaid();
        if (_file is null)
        {
            _changedInts.Clear();
            _changedStrings.Clear();
            return;
        }
        bool changed = _changedInts.Count > 0 || _changedStrings.Count > 0 || _rewrite;
        if (!changed && !(_failed && Environment.TickCount64 >= _retryAt)) return;
        HandOver();
    }

    /// <summary>Hands over what is pending and waits until it is written (or the write failed): quitting, tests.</summary>
    public void Flush()
    {
        if (_file is not null)
        {
            HandOver();
            WaitForWrites();
        }
        TellWhatWasSaid();
    }

    /// <summary>Waits until everything handed over so far has been written, or its write failed.</summary>
    internal void WaitForWrites()
    {
        lock (_gate)
        {
            while (_queued || _busy) Monitor.Wait(_gate);
        }
    }

    private void HandOver()
    {
        lock (_gate)
        {
            foreach (var key in _changedInts)
            {
                int now = _ints[key];
                _handedInts.TryGetValue(key, out var before);
                _waiting.AddInt(key, (long)now - before);
                _handedInts[key] = now;
            }
            foreach (var key in _changedStrings) _waiting.Strings[key] = _strings[key];
            if (_rewrite) _waiting.Rewrite = true;
            _changedInts.Clear();
            _changedStrings.Clear();
            _rewrite = false;
            if (_waiting.IsEmpty) _failed = false; // nothing left to retry
            if (_waiting.IsEmpty || _queued) return;
            _queued = true;
        }
        SettingsWriter.Enqueue(this);
    }

    /// <summary>On the writer thread: writes everything handed over until now.</summary>
    internal void WriteHandedOver()
    {
        lock (_gate)
        {
            (_waiting, _writing) = (_writing, _waiting);
            _queued = false;
            _busy = true;
        }
        Exception? failure = null;
        try
        {
            lock (_io) _file!.Commit(_writing, null, WriterLockWait, Say);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the changes stay pending: a write must never end the game.
            failure = e;
        }
        lock (_gate)
        {
            if (failure is null)
            {
                _failed = false;
                _failureSaid = false;
            }
            else
            {
                _waiting.TakeBackOlder(_writing);
                _failed = true;
                _retryAt = Environment.TickCount64 + RetryMilliseconds;
            }
            _writing.Clear();
            _busy = false;
            Monitor.PulseAll(_gate);
        }
        if (failure is not null) WriteFailed(failure);
    }

    private void WriteFailed(Exception e)
    {
        lock (_gate)
        {
            _failed = true;
            _retryAt = Environment.TickCount64 + RetryMilliseconds;
            if (_failureSaid) return;
            _failureSaid = true;
        }
        var reason = e.Message.Replace('\n', ' ').Replace('\r', ' ');
        Say($"cannot write {_file!.ShownPath}: {reason}; settings are kept in memory and retried", null);
    }

    /// <summary>Keeps a line for the frame thread to tell (the writer thread must not call the game's listeners).</summary>
    private void Say(string text, string? recoveredFrom)
    {
        lock (_gate) _said.Add((text, recoveredFrom));
        _anythingSaid = true;
    }

    private void TellWhatWasSaid()
    {
        if (!_anythingSaid) return;
        (string Text, string? RecoveredFrom)[] lines;
        lock (_gate)
        {
            lines = _said.ToArray();
            _said.Clear();
            _anythingSaid = false;
        }
        foreach (var (text, from) in lines)
        {
            if (from is not null) _onRecovered?.Invoke(from);
            _onProblem?.Invoke(text);
        }
    }

    // ---- start-up ----------------------------------------------------------------------------

    private void Load()
    {
        var file = _file!;
        var shown = file.ShownPath;
        var main = file.MainPath();
        var read = SettingsFile.Read(main);
        switch (read.Outcome)
        {
            case SettingsFile.Outcome.Good:
                Fill(read.Data!);
                break;
            case SettingsFile.Outcome.Missing:
            {
                var backup = SettingsFile.Read(SettingsFile.BackupOf(main));
                if (backup.Outcome == SettingsFile.Outcome.Missing) break; // a first start
                if (backup.Data is { } data)
                {
                    Fill(data);
                    _rewrite = true;
                    Recovered($"{shown} is missing; its backup is used", "backup");
                }
                else if (backup.Outcome == SettingsFile.Outcome.Broken)
                {
                    TryMoveAside(SettingsFile.BackupOf(main));
                    Recovered($"{shown} is missing and its backup could not be read; the backup was moved aside and the game starts fresh", "fresh");
                }
                else
                {
                    Recovered($"{shown} is missing and its backup cannot be read ({backup.Reason}); the game starts fresh", "fresh");
                }
                break;
            }
            case SettingsFile.Outcome.Unreadable:
            {
                // Perhaps a good file we are not allowed to read: leave it, and write nothing over it.
                var backup = SettingsFile.Read(SettingsFile.BackupOf(main));
                if (backup.Data is { } data) Fill(data);
                _failed = _failureSaid = true;
                _retryAt = Environment.TickCount64 + RetryMilliseconds;
                Recovered($"cannot read {shown} ({read.Reason}); it is left as it is, this run starts "
                    + (backup.Data is not null ? "from its backup" : "fresh") + " and its settings are saved only once the file can be read",
                    backup.Data is not null ? "backup" : "fresh");
                break;
            }
            default:
            {
                TryMoveAside(main);
                var backup = SettingsFile.Read(SettingsFile.BackupOf(main));
                if (backup.Data is { } data)
                {
                    Fill(data);
                    _rewrite = true; // put the good copy back as the main file at the first write
                    Recovered($"{shown} could not be read; it was moved aside and the backup is used", "backup");
                }
                else
                {
                    Recovered($"{shown} could not be read; it was moved aside and the game starts fresh", "fresh");
                }
                break;
            }
        }
    }

    private static void TryMoveAside(string path)
    {
        try { SettingsFile.MoveAside(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void Recovered(string line, string from)
    {
        _onRecovered?.Invoke(from);
        _onProblem?.Invoke(line);
    }

    private void Fill(SettingsData data)
    {
        foreach (var kv in data.Ints)
        {
            _ints[kv.Key] = kv.Value;
            _handedInts[kv.Key] = kv.Value;
        }
        foreach (var kv in data.Strings) _strings[kv.Key] = kv.Value;
    }

    /// <summary>Reads a settings file as the store does; false when it is not one of ours (tests and tools check files with it).</summary>
    internal static bool TryRead(string path, out Dictionary<string, int> ints, out Dictionary<string, string> strings)
    {
        var read = SettingsFile.Read(path);
        ints = read.Data is null ? new(StringComparer.Ordinal) : new(read.Data.Ints, StringComparer.Ordinal);
        strings = read.Data is null ? new(StringComparer.Ordinal) : new(read.Data.Strings, StringComparer.Ordinal);
        return read.Outcome == SettingsFile.Outcome.Good;
    }

    public override string ToString()
    {
        var data = new SettingsData();
        foreach (var kv in _ints) data.Ints[kv.Key] = kv.Value;
        foreach (var kv in _strings) data.Strings[kv.Key] = kv.Value;
        return Encoding.UTF8.GetString(SettingsFile.Serialise(data));
    }
}
