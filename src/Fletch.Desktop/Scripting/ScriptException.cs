namespace Fletch.Desktop.Scripting;

/// <summary>A script line that cannot be read or done; the message names the file, the line number and its text.</summary>
internal sealed class ScriptException(string file, int line, string text, string problem)
    : Exception($"script {file} line {line}: {problem}: {text}")
{
    public int Line { get; } = line;
}
