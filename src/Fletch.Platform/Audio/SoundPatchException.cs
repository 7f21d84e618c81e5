namespace Fletch.Platform.Audio;

/// <summary>
/// A sound recipe that cannot be played. The message is always a single line of the form
/// "source: $.json.path: expected ..., found ..." so a content author can fix it without a debugger.
/// </summary>
public sealed class SoundPatchException : Exception
{
    public SoundPatchException(string message)
        : base(message)
    {
        FieldPath = "$";
    }

    public SoundPatchException(string message, Exception innerException)
        : base(message, innerException)
    {
        FieldPath = "$";
    }

    internal SoundPatchException(string source, string fieldPath, string expected, string found, Exception? innerException = null)
        : base(Compose(source, fieldPath, expected, found), innerException)
    {
        FieldPath = fieldPath;
        Expected = expected;
        Found = found;
    }

    /// <summary>What the field should hold (empty when the message says it all).</summary>
    public string Expected { get; } = "";

    /// <summary>What the field held instead.</summary>
    public string Found { get; } = "";

    /// <summary>JSON path of the offending field, such as "$.voices[2].envelope.attack".</summary>
    public string FieldPath { get; }

    private static string Compose(string source, string fieldPath, string expected, string found)
    {
        var line = $"{source}: {fieldPath}: expected {expected}, found {found}";
        // The message ends up in a log line or a dialog; a stray newline from quoted JSON would split it.
        return line.ReplaceLineEndings(" ");
    }
}
