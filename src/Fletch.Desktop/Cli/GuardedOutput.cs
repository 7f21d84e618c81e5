using System.Text;

namespace Fletch.Desktop.Cli;

/// <summary>
/// Standard output or standard error as the program writes to them: a stream that cannot be
/// written (closed, a full disk, /dev/full) is given up at the first failure, said once on
/// <paramref name="complaints"/> (when there is one), and the run goes on without it. Without
/// this, the first snapshot or run-figures line onto a full disk would end the program with an
/// unhandled exception.
/// </summary>
internal sealed class GuardedOutput(TextWriter inner, string name, TextWriter? complaints) : TextWriter
{
    private bool _lost;

    public override Encoding Encoding => inner.Encoding;

    /// <summary>Whether a write has failed (everything after it went nowhere).</summary>
    public bool Lost => _lost;

    public override void Write(char value) => Guard(() => inner.Write(value));

    public override void Write(string? value) => Guard(() => inner.Write(value));

    public override void Write(char[] buffer, int index, int count) => Guard(() => inner.Write(buffer, index, count));

    public override void WriteLine(string? value) => Guard(() => inner.WriteLine(value));

    public override void WriteLine() => Guard(inner.WriteLine);

    public override void Flush() => Guard(inner.Flush);

    private void Guard(Action write)
    {
        if (_lost) return;
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            _lost = true;
            try
            {
                complaints?.WriteLine($"fletch: cannot write to {name} ({e.Message.Replace('\n', ' ')}); the run goes on without it");
            }
            catch (Exception again) when (again is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                // Nowhere left to say it.
            }
        }
    }
}
