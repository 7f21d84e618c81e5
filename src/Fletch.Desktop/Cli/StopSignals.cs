using System.Runtime.InteropServices;

namespace Fletch.Desktop.Cli;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (the session ending, Ctrl+C, a logout) end a run as closing the
/// window does: the frame in hand finishes, the pending settings are written, the trace gets its
/// "quit", the run figures print and the exit code is 0. The signal arrives on another thread,
/// so it only raises a flag that the frame loop reads after each frame. A second signal while
/// the first is being handled is not held back: the process ends at once, for the player whose
/// run will not stop.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile bool _requested;
    private Action? _onStop;

    public StopSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, Handle));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                // This system has no such signal; it keeps its default.
            }
        }
    }

    /// <summary>A signal has asked the run to end.</summary>
    public bool Requested => _requested;

    /// <summary>Called (on the signal's thread) when a signal asks the run to end, and at once if one already has.</summary>
    public void OnStop(Action stop)
    {
        _onStop = stop;
        if (_requested) stop();
    }

    private void Handle(PosixSignalContext context)
    {
        if (_requested) return; // the default action: the process ends
        _requested = true;
        context.Cancel = true;
        _onStop?.Invoke();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
