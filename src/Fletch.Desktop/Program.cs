using System.Reflection;
using Fletch.Desktop.Cli;

namespace Fletch.Desktop;

/// <summary>The fletch program: "fletch [options]" plays, "fletch check" validates the content.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var stderr = new GuardedOutput(Console.Error, "standard error", null);
        return Run(args, new GuardedOutput(Console.Out, "standard output", stderr), stderr);
    }

    /// <summary>The program's version, as the build files set it (Directory.Build.props).</summary>
    public static string VersionText { get; } =
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>The whole program on given writers; <paramref name="contentRoot"/> stands in for FLETCH_CONTENT (tests run it in their own process).</summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, string? contentRoot = null)
    {
        CommandLine options;
        try
        {
            options = CommandLineParser.Parse(args);
        }
        catch (UsageException e)
        {
            stderr.WriteLine("fletch: " + e.Message);
            stderr.WriteLine(CommandLineParser.Usage);
            return ExitCodes.BadArguments;
        }
        if (options.Help)
        {
            stdout.WriteLine(CommandLineParser.Usage);
            return ExitCodes.Done;
        }
        if (options.Version)
        {
            stdout.WriteLine("fletch " + VersionText);
            return ExitCodes.Done;
        }
        if (options.Check) return ContentCheck.Run(stdout, stderr, contentRoot);
        return new PlaySession(options, stdout, stderr, contentRoot).Run();
    }
}
