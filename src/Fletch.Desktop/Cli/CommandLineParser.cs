/*
 * Walks the arguments once from left to right, filling a CommandLine and throwing UsageException
 * at the first one it can't accept. Options that take a value fetch it through Value, which also
 * moves the loop's index, and then pass it to a small parser that checks its form. Nothing is
 * opened or run here.
 */
using System.Globalization;
using Fletch.Platform;

namespace Fletch.Desktop.Cli;

/// <summary>
/// Reads the program's arguments. Each option may be given once; a value that looks like an
/// option ("--frames --stats") counts as missing, so a forgotten value never swallows the next
/// option. Only syntax is checked here: whether a scene exists or a script file is there is
/// checked once the content is found.
/// </summary>
internal static class CommandLineParser
{
    /// <summary>
    /// Kept by hand: a new option has to be added here, in IsKnown and in the switch in Parse.
    /// </summary>
    public const string Usage =
        "usage: fletch [--headless] [--size WxH] [--data-dir DIR] [--seed N] [--scene NAME] [--script FILE] " +
        "[--autoplay] [--frames N] [--trace FILE] [--stats] [--strict] [--uncapped] [--ads house|none] [--audio-out FILE] | fletch check | fletch --version";

    /// <summary>The largest side accepted for --size; anything bigger is a typo, not a screen.</summary>
    public const int MaxSide = 16384;

    /// <exception cref="UsageException">The arguments cannot be run; the message says why in one line.</exception>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var cl = new CommandLine();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith('-'))
            {
                // Add returns false for a repeated "check", which then falls through to the throw,
                // where the message is chosen.
                if (arg == "check" && seen.Add("check")) { cl.Check = true; continue; }
                throw new UsageException(arg == "check" ? "'check' given twice" : $"unexpected argument '{arg}'");
            }
            // Help and version skip the seen set, so repeating them is accepted. Parsing also goes
            // on after them: "--help --bogus" still fails on the unknown option.
            if (arg is "--help" or "-h")
            {
                cl.Help = true;
                continue;
            }
            if (arg == "--version")
            {
                cl.Version = true;
                continue;
            }
            if (!IsKnown(arg)) throw new UsageException($"unknown option '{arg}'");
            if (!seen.Add(arg)) throw new UsageException($"{arg} given twice");
            switch (arg)
            {
                case "--headless": cl.Headless = true; break;
                case "--autoplay": cl.Autoplay = true; break;
                case "--stats": cl.Stats = true; break;
                case "--strict": cl.Strict = true; break;
                case "--uncapped": cl.Uncapped = true; break;
                // Value leaves i on the value, and the loop's own step then passes it: with
                // "--size 800x600 --stats", i goes from 0 to 1 here and the next turn reads
                // "--stats" at 2.
                case "--size": cl.Size = ParseSize(Value(args, ref i, "WxH")); cl.SizeGiven = true; break;
                case "--data-dir": cl.DataDir = NonEmpty(arg, Value(args, ref i, "DIR")); break;
                case "--seed": cl.Seed = ParseSeed(Value(args, ref i, "N")); break;
                case "--scene": cl.Scene = NonEmpty(arg, Value(args, ref i, "NAME")); break;
                case "--script": cl.ScriptFile = NonEmpty(arg, Value(args, ref i, "FILE")); break;
                case "--frames": cl.Frames = ParseFrames(Value(args, ref i, "N")); break;
                case "--trace": cl.TraceFile = NonEmpty(arg, Value(args, ref i, "FILE")); break;
                case "--ads": cl.Ads = ParseAds(Value(args, ref i, "house|none")); break;
                case "--audio-out": cl.AudioOut = NonEmpty(arg, Value(args, ref i, "FILE")); break;
            }
        }
        return cl;
    }

    /// <summary>
    /// Has to match the cases in Parse: a name found only here would be accepted and do nothing,
    /// and one found only there would be refused as unknown.
    /// </summary>
    private static bool IsKnown(string option) => option is "--headless" or "--size" or "--data-dir" or "--seed" or "--scene"
        or "--script" or "--autoplay" or "--frames" or "--trace" or "--stats" or "--strict" or "--uncapped" or "--ads" or "--audio-out";

    private static string Value(IReadOnlyList<string> args, ref int i, string what)
    {
        var option = args[i];
        // Only a double dash marks the next argument as an option. "--trace -x" therefore takes
        // "-x" as the file name, and "--seed -5" gets as far as ParseSeed, which refuses the sign.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new UsageException($"{option} needs a value ({what})");
        return args[++i];
    }

    private static string NonEmpty(string option, string value) =>
        value.Length > 0 ? value : throw new UsageException($"{option} needs a non-empty value");

    private static ScreenSize ParseSize(string text)
    {
        // Splits at the first x, which needs text on both sides: "800x600" gives 800 and 600,
        // while "x600" and "800x" are refused. In "1x2x3" the second part is "2x3", which
        // TryDigits rejects.
        int x = text.IndexOfAny(['x', 'X']);
        if (x > 0 && x < text.Length - 1
            && TryDigits(text.AsSpan(0, x), out var w) && TryDigits(text.AsSpan(x + 1), out var h)
            && w is >= 1 and <= MaxSide && h is >= 1 and <= MaxSide)
        {
            return new ScreenSize(w, h);
        }
        throw new UsageException($"--size wants WxH in pixels, each side 1 to {MaxSide} (like {CommandLine.DefaultSize}), not '{text}'");
    }

    /// <summary>
    /// An empty span passes the loop but fails in TryParse, as does a number too large for an int,
    /// so both come back as false.
    /// </summary>
    private static bool TryDigits(ReadOnlySpan<char> s, out int value)
    {
        value = 0;
        foreach (var c in s) if (c is < '0' or > '9') return false;
        return int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// NumberStyles.None allows digits only, with no sign, spaces or separators; a number above the
    /// ulong range fails to parse and gets the same message.
    /// </summary>
    private static ulong ParseSeed(string text) =>
        text.Length > 0 && ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var seed)
            ? seed
            : throw new UsageException($"--seed wants a whole number from 0 to {ulong.MaxValue}, not '{text}'");

    /// <summary>
    /// Zero is accepted, and "-1" is refused because no sign is allowed, so a parsed count is never
    /// negative.
    /// </summary>
    private static long ParseFrames(string text) =>
        text.Length > 0 && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new UsageException($"--frames wants a whole number of frames, 0 or more, not '{text}'");

    /// <summary>
    /// Matches exact lower-case words, so "None" is refused.
    /// </summary>
    private static AdChoice ParseAds(string text) => text switch
    {
        "house" => AdChoice.House,
        "none" => AdChoice.None,
        _ => throw new UsageException($"--ads wants house or none, not '{text}'"),
    };
}
