namespace Fletch.Desktop.Cli;

/// <summary>The command line cannot be run as given; the message names the problem in one line.</summary>
internal sealed class UsageException(string message) : Exception(message);
