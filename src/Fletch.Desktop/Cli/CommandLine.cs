using Fletch.Platform;

namespace Fletch.Desktop.Cli;

/// <summary>What the command line asked for, after parsing and before anything is opened.</summary>
internal sealed class CommandLine
{
    public const string DefaultSize = "1280x720";

    /// <summary>"check": validate the content and exit; every run option is then ignored.</summary>
    public bool Check { get; set; }

    /// <summary>"--help": print the usage line and exit.</summary>
    public bool Help { get; set; }

    /// <summary>"--version": print the program's version and exit.</summary>
    public bool Version { get; set; }

    public bool Headless { get; set; }
    public ScreenSize Size { get; set; } = new(1280, 720);

    /// <summary>--size was given: the window opens at that size, not at the one the player left it at.</summary>
    public bool SizeGiven { get; set; }
    public string? DataDir { get; set; }
    public ulong? Seed { get; set; }
    public string? Scene { get; set; }
    public string? ScriptFile { get; set; }

    /// <summary>The built-in player drives the run (a script, when given, drives it instead).</summary>
    public bool Autoplay { get; set; }

    public long? Frames { get; set; }
    public string? TraceFile { get; set; }
    public bool Stats { get; set; }
    public bool Strict { get; set; }
    public bool Uncapped { get; set; }
    public AdChoice Ads { get; set; } = AdChoice.House;

    /// <summary>"--audio-out FILE": the run's whole mix as a WAV file, in the run's own time.</summary>
    public string? AudioOut { get; set; }
}
