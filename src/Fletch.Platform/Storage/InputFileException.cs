namespace Fletch.Platform;

/// <summary>An input file that cannot be read; the message is one line saying why, without the path.</summary>
public sealed class InputFileException(string reason, Exception? inner = null) : Exception(reason, inner);
