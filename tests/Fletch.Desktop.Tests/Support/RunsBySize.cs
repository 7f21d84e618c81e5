namespace Fletch.Desktop.Tests.Support;

/// <summary>
/// A class fixture holding one program run per window size, made the first time a test asks for
/// that size and shared by the tests of the class.
/// </summary>
public abstract class RunsBySize<TRun> : IDisposable where TRun : IDisposable
{
    private readonly Dictionary<(int, int), TRun> _runs = new();

    protected abstract TRun Make(int width, int height);

    public TRun At(int width, int height)
    {
        if (!_runs.TryGetValue((width, height), out var run))
            _runs[(width, height)] = run = Make(width, height);
        return run;
    }

    public void Dispose()
    {
        foreach (var run in _runs.Values) run.Dispose();
    }
}
