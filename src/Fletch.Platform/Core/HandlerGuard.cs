using System.Reflection;

namespace Fletch.Platform;

/// <summary>
/// Runs a behaviour's handler so that what it throws stops only that handler: the exception is
/// told to the observer (the trace) and written to standard error, and the frame goes on. Under
/// strict running it ends the run instead, as a <see cref="BehaviourFailedException"/> that no
/// guard further out catches again.
/// </summary>
internal sealed class HandlerGuard
{
    private readonly Runtime _runtime;

    public HandlerGuard(Runtime runtime) => _runtime = runtime;

    public void Run(Behaviour b, Action handler)
    {
        try
        {
            handler();
        }
        catch (TargetInvocationException e) when (e.InnerException is not null and not BehaviourFailedException)
        {
            // Button handlers and messages are called through reflection: report what the handler threw.
            Report(b, e.InnerException);
        }
        catch (Exception e) when (e is not BehaviourFailedException and not TargetInvocationException)
        {
            Report(b, e);
        }
    }

    /// <summary>Runs a sequence up to its next wait; false when it has ended (or threw).</summary>
    public bool Advance(Behaviour owner, IEnumerator<Wait> routine, out Wait wait)
    {
        try
        {
            if (routine.MoveNext())
            {
                wait = routine.Current;
                return true;
            }
        }
        catch (Exception e) when (e is not BehaviourFailedException)
        {
            Report(owner, e);
        }
        wait = default;
        return false;
    }

    public void Report(Behaviour b, Exception e)
    {
        var name = b.Object?.Name ?? "?";
        _runtime.Observer?.OnException(name, e);
        if (_runtime.Strict) throw new BehaviourFailedException(name, e);
        _runtime.Diagnostics.Output.WriteLine($"fletch: exception in {b.GetType().Name} on '{name}': {e}");
    }
}
