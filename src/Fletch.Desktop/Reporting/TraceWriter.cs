using System.Text.Json;

namespace Fletch.Desktop.Reporting;

/// <summary>
/// The --trace file: one JSON object a line, {"frame", "time", "event", ...}. Only game frames
/// and game time go in, never the wall clock, so the same seed, content and input write the same
/// file. Lines are flushed at the end of every frame that wrote one, so a killed run leaves the
/// trace up to its last whole frame.
/// </summary>
internal sealed class TraceWriter : IDisposable
{
    private static readonly byte[] Newline = [(byte)'\n'];

    private readonly FileStream _file;
    private readonly Utf8JsonWriter _writer;
    private bool _unflushed;

    private TraceWriter(FileStream file)
    {
        _file = file;
        _writer = new Utf8JsonWriter(file, JsonNumbers.WriterOptions);
    }

    /// <summary>Opens (and truncates) the trace file; null with the reason when it cannot be written.</summary>
    public static TraceWriter? Open(string path, out string problem)
    {
        problem = "";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return new TraceWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"cannot write the trace file '{path}': {e.Message}";
            return null;
        }
    }

    /// <summary>Starts a line with its frame, time and event; the caller adds the event's own keys, then calls <see cref="End"/>.</summary>
    public Utf8JsonWriter Begin(long frame, double time, string eventName)
    {
        _writer.Reset(_file);
        _writer.WriteStartObject();
        _writer.WriteNumber("frame", frame);
        JsonNumbers.Write(_writer, "time", time);
        _writer.WriteString("event", eventName);
        return _writer;
    }

    public void End()
    {
        _writer.WriteEndObject();
        _writer.Flush();
        _file.Write(Newline);
        _unflushed = true;
    }

    /// <summary>Puts the frame's lines on disk.</summary>
    public void FlushFrame()
    {
        if (!_unflushed) return;
        _file.Flush();
        _unflushed = false;
    }

    public void Dispose()
    {
        _writer.Dispose();
        _file.Dispose();
    }
}
