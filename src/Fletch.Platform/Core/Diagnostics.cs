namespace Fletch.Platform;

/// <summary>
/// The platform's own messages about content the game used wrongly (a missing object, template,
/// sprite or clip): each distinct message is written once, to standard error. They are not the
/// game's own log.
/// </summary>
public sealed class Diagnostics
{
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    public Diagnostics(TextWriter? output = null) => Output = output ?? Console.Error;

    public TextWriter Output { get; set; }

    public IReadOnlyCollection<string> Seen => _seen;

    public void Warn(string message)
    {
        if (_seen.Add(message)) Output.WriteLine("fletch: " + message);
    }
}
