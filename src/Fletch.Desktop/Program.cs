using Fletch.Desktop.Cli;

namespace Fletch.Desktop;

/// <summary>The fletch program: "fletch [options]" plays, "fletch check" validates the content.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine options;
        try
        {
            options = CommandLineParser.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("fletch: " + e.Message);
            Console.Error.WriteLine(CommandLineParser.Usage);
            return ExitCodes.BadArguments;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(CommandLineParser.Usage);
            return ExitCodes.Done;
        }
        if (options.Check) return ContentCheck.Run(Console.Out, Console.Error);
        return new PlaySession(options, Console.Out, Console.Error).Run();
    }
}
