using System.Text.Json;

namespace Fletch.Desktop.Reporting;

/// <summary>
/// The --trace file: one JSON object a line, {"frame", "time", "event", ...}. Only game frames
/// and game time go in, never the wall clock, so the same seed, content and input write the same
/// file. Lines are flushed at the end of every frame that wrote one, so a killed run leaves the
/// trace up to its last whole frame. A trace that stops taking writes (a full disk, /dev/full) is
/// given up: said once on <see cref="Complaints"/>, the run goes on without it. Events are
/// written from inside the game's handlers, so a failing write must never throw into them.
/// </summary>
internal sealed class TraceWriter : IDisposable
{
    private static readonly byte[] Newline = [(byte)'\n'];

    private readonly string _path;
    private readonly FileStream _file;
    private readonly Utf8JsonWriter _writer;
    private readonly TextWriter? _complaints;
    private bool _unflushed;
    private bool _lost;

    private TraceWriter(string path, FileStream file, TextWriter? complaints)
    {
        _path = path;
        _file = file;
        _complaints = complaints;
        _writer = new Utf8JsonWriter(file, JsonNumbers.WriterOptions);
    }

    /// <summary>
    /// Opens (and truncates) the trace file; null with the reason when it cannot be written, or
    /// when it is one of the stored-settings files in <paramref name="dataDir"/> (a slip of the
    /// hand there would wipe the player's coins).
    /// </summary>
    public static TraceWriter? Open(string path, string dataDir, TextWriter? complaints, out string problem)
    {
        problem = "";
        try
        {
            if (IsSettingsFile(path, dataDir))
            {
                problem = $"'{path}' is the stored settings' own file; the trace goes elsewhere";
                return null;
            }
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return new TraceWriter(path, new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16), complaints);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"cannot write the trace file '{path}': {e.Message}";
            return null;
        }
    }

    /// <summary>Whether <paramref name="path"/> is (or links to) settings.json, its backup, its temporary files or its lock.</summary>
    private static bool IsSettingsFile(string path, string dataDir)
    {
        var settings = Path.Combine(dataDir, Fletch.Platform.StoredSettings.FileName);
        var trace = Resolved(path);
        foreach (var main in new[] { Path.GetFullPath(settings), Resolved(settings) })
        {
            foreach (var suffix in new[] { "", ".bak", ".tmp", ".bak.tmp", ".lock" })
                if (string.Equals(trace, main + suffix, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    private static string Resolved(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            return File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full;
        }
        catch (IOException)
        {
            return full;
        }
    }

    private TextWriter? Complaints => _complaints;

    /// <summary>Starts a line with its frame, time and event; the caller adds the event's own keys, then calls <see cref="End"/>.</summary>
    public Utf8JsonWriter Begin(long frame, double time, string eventName)
    {
        _writer.Reset(_lost ? Stream.Null : _file);
        _writer.WriteStartObject();
        _writer.WriteNumber("frame", frame);
        JsonNumbers.Write(_writer, "time", time);
        _writer.WriteString("event", eventName);
        return _writer;
    }

    public void End()
    {
        _writer.WriteEndObject();
        try
        {
            _writer.Flush();
            if (_lost) return;
            _file.Write(Newline);
            _unflushed = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Lose(e);
        }
    }

    /// <summary>Puts the frame's lines on disk.</summary>
    public void FlushFrame()
    {
        if (!_unflushed || _lost) return;
        try
        {
            _file.Flush();
            _unflushed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Lose(e);
        }
    }

    private void Lose(Exception e)
    {
        if (_lost) return;
        _lost = true;
        Complaints?.WriteLine($"fletch: cannot write the trace file '{_path}' ({e.Message.Replace('\n', ' ')}); the run goes on without the trace");
    }

    public void Dispose()
    {
        _writer.Dispose();
        try
        {
            _file.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The last lines had nowhere to go.
            Lose(e);
        }
    }
}
