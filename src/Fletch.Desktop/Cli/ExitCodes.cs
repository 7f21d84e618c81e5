namespace Fletch.Desktop.Cli;

/// <summary>The program's exit codes; scripts and tools rely on them.</summary>
internal static class ExitCodes
{
    public const int Done = 0;
    public const int BadArguments = 2;
    public const int ScriptError = 3;
    public const int BadContent = 4;
    public const int NoDisplay = 5;
    public const int BehaviourFailed = 6;
}
