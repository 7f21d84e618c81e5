/*
 * Turns runtime callbacks into trace lines and a count of exceptions. Without a trace each handler
 * returns early; otherwise Begin resets the trace's one shared JSON writer and opens the line, the
 * handler adds its keys and End closes it, so a line must be ended before the next is begun.
 * EndFrame then flushes what the frame wrote.
 */
using Fletch.Platform;

namespace Fletch.Desktop.Reporting;

/// <summary>
/// The program's one listener on the runtime: writes each event to the trace (when there is one)
/// and counts what the run figures need. Events heard before the runtime exists (a settings file
/// recovered at start-up) carry frame 0 and time 0.
/// </summary>
internal sealed class RunObserver(TraceWriter? trace, RunStats stats) : IRuntimeObserver
{
    /// <summary>
    /// Null until the caller sets it; Frame and Time read it afresh at each event.
    /// </summary>
    public Runtime? Runtime { get; set; }

    private long Frame => Runtime?.FrameCount ?? 0;
    private double Time => Runtime?.Time ?? 0;

    public void OnSceneBuilt(string name, int index)
    {
        if (trace is null) return;
        var w = trace.Begin(Frame, Time, "scene");
        w.WriteString("name", name);
        trace.End();
    }

    public void OnButton(string handler, string? arg, string objectName)
    {
        if (trace is null) return;
        var w = trace.Begin(Frame, Time, "button");
        w.WriteString("handler", handler);
        // A missing argument is written as an explicit null, so button lines keep the key and null
        // stays distinct from an empty string.
        if (arg is null) w.WriteNull("arg");
        else w.WriteString("arg", arg);
        w.WriteString("object", objectName);
        trace.End();
    }

    public void OnAd(string kind)
    {
        if (trace is null) return;
        var w = trace.Begin(Frame, Time, "ad");
        w.WriteString("kind", kind);
        trace.End();
    }

    public void OnLog(string text)
    {
        if (trace is null) return;
        var w = trace.Begin(Frame, Time, "log");
        w.WriteString("text", text);
        trace.End();
    }

    public void OnSound(string objectName, string clipName)
    {
        if (trace is null) return;
        var w = trace.Begin(Frame, Time, "sound");
        w.WriteString("object", objectName);
        w.WriteString("clip", clipName);
        trace.End();
    }

    public void OnSettingsRecovered(string from)
    {
        if (trace is null) return;
        var w = trace.Begin(Frame, Time, "settings-recovered");
        w.WriteString("from", from);
        trace.End();
    }

    public void OnException(string objectName, Exception exception)
    {
        // Counted ahead of the trace check, so the figure also holds in runs without a trace.
        stats.Exceptions++;
        if (trace is null) return;
        var w = trace.Begin(Frame, Time, "exception");
        w.WriteString("object", objectName);
        // Short type name and message, without the stack; the JSON writer escapes line breaks, so
        // the event stays on one line.
        w.WriteString("message", $"{exception.GetType().Name}: {exception.Message}");
        trace.End();
    }

    public void OnQuit()
    {
        if (trace is null) return;
        trace.Begin(Frame, Time, "quit");
        trace.End();
    }

    /// <summary>Called after every frame.</summary>
    public void EndFrame() => trace?.FlushFrame();
}
