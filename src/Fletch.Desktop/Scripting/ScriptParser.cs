/*
 * Turns script text into the ordered list of commands that ScriptRunner plays. Parse cuts the
 * source into lines and strips comments, then gives each line with anything left to ParseLine,
 * which checks the command word and its arguments and builds one ScriptCommand. The first bad line
 * throws a ScriptException, so a caller gets the complete list or none of it. The two name tables,
 * built once from the enums, serve both the lookups and the lists of choices in the error
 * messages.
 */
using System.Globalization;
using Fletch.Desktop.Window;

namespace Fletch.Desktop.Scripting;

/// <summary>
/// Reads a whole script before the run starts, so a mistyped line fails at once rather than
/// minutes into a soak run. One command a line; "#" at the start of a line or after a space
/// starts a comment; blank lines are skipped. Names and file names run to the end of the line,
/// so objects named with spaces ("Main Camera") need no quoting.
/// </summary>
internal static class ScriptParser
{
    public const int FramesPerSecond = 60;

    /// <summary>The largest script read (a soak run's script is a few lines; a long hand-made one a few kilobytes).</summary>
    public const long MaxBytes = 16 << 20;

    /// <summary>The keys a script can press, by their names in scripts.</summary>
    public static readonly IReadOnlyDictionary<string, PlayerKey> Keys = Names<PlayerKey>();

    /// <summary>The pad's buttons a script can press, by their names in scripts.</summary>
    public static readonly IReadOnlyDictionary<string, PadButton> PadButtons = Names<PadButton>();

    /// <summary>
    /// Keys each enum value by its lower-cased member name. Add throws on a duplicate, so members
    /// that differ only in case, or two that share one value, would make the type fail to
    /// initialise.
    /// </summary>
    private static Dictionary<string, T> Names<T>() where T : struct, Enum
    {
        var names = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var v in Enum.GetValues<T>()) names.Add(v.ToString().ToLowerInvariant(), v);
        return names;
    }

    public static List<ScriptCommand> Parse(string file, string source)
    {
        var commands = new List<ScriptCommand>();
        var lines = source.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Splitting at '\n' leaves a '\r' on lines with Windows endings.
            var raw = lines[i].TrimEnd('\r');
            var text = StripComment(raw).Trim();
            if (text.Length == 0) continue;
            // Line numbers start at 1 and count skipped lines too. The raw line goes along so that
            // errors show it with its comment.
            commands.Add(ParseLine(file, i + 1, raw.Trim(), text));
        }
        return commands;
    }

    /// <summary>
    /// A "#" inside a word stays: "tapobject Door#2" keeps its whole name, while "tapobject Door
    /// #2" looks for "Door".
    /// </summary>
    private static string StripComment(string line)
    {
        for (int i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
        return line;
    }

    private static ScriptCommand ParseLine(string file, int line, string shown, string text)
    {
        // The text is trimmed and not empty, so parts[0] exists and the text starts with it. The
        // rest keeps its inner spaces, which parts loses.
        var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var word = parts[0];
        string rest = text[word.Length..].Trim();
        ScriptException Error(string problem) => new(file, line, shown, problem);

        // The count leaves out the command word; once this returns, parts[1] to parts[count] can
        // be read.
        void Arguments(int count, string form)
        {
            if (parts.Length - 1 < count) throw Error($"'{word}' is missing an argument (write {form})");
            if (parts.Length - 1 > count) throw Error($"'{word}' takes {(count == 0 ? "no arguments" : "only " + form)}");
        }

        // The invariant culture reads "1.5" alike on every machine. Infinity and NaN can parse,
        // hence the finite check; negative values pass.
        float Coordinate(string s, string which) =>
            float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
                ? v
                : throw Error($"{which} must be a number of pixels, not '{s}'");

        ScriptCommand Point(ScriptCommandKind kind)
        {
            Arguments(2, $"{word} X Y");
            return new ScriptCommand(kind, line, shown, X: Coordinate(parts[1], "X"), Y: Coordinate(parts[2], "Y"));
        }

        switch (word)
        {
            case "frames":
            {
                Arguments(1, "frames N");
                // NumberStyles.None takes digits only, so "-1", "+5" and "1.5" are refused, as is
                // a number too big for a long.
                if (!long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                    throw Error($"N must be a whole number of frames, 0 or more, not '{parts[1]}'");
                return new ScriptCommand(ScriptCommandKind.Frames, line, shown, Count: n);
            }
            case "seconds":
            {
                Arguments(1, "seconds S");
                // NaN would slip past both comparisons, so it needs the finite check. The upper
                // limit keeps the product at 6e10 frames, well inside a long.
                if (!double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s < 0 || s > 1e9)
                    throw Error($"S must be a number of seconds, 0 or more, not '{parts[1]}'");
                // Seconds become a plain Frames command. Halves round up: 0.375 s is 22.5 frames
                // and gives 23, while 0.001 s gives 0.
                return new ScriptCommand(ScriptCommandKind.Frames, line, shown, Count: (long)Math.Round(s * FramesPerSecond, MidpointRounding.AwayFromZero));
            }
            case "press": return Point(ScriptCommandKind.Press);
            case "move": return Point(ScriptCommandKind.Move);
            case "release": return Point(ScriptCommandKind.Release);
            case "tap": return Point(ScriptCommandKind.Tap);
            case "button":
            {
                if (parts.Length < 2) throw Error("'button' is missing an argument (write button HANDLER [ARG])");
                var handler = parts[1];
                // The argument may hold spaces: "button Open Main Menu" gives "Open" and "Main
                // Menu". With none it is null, which ScriptRunner tells apart in its error.
                var arg = rest[handler.Length..].Trim();
                return new ScriptCommand(ScriptCommandKind.Button, line, shown, Name: handler, Arg: arg.Length == 0 ? null : arg);
            }
            case "tapobject":
                if (rest.Length == 0) throw Error("'tapobject' is missing an argument (write tapobject NAME)");
                return new ScriptCommand(ScriptCommandKind.TapObject, line, shown, Name: rest);
            case "key":
            case "keydown":
            case "keyup":
            {
                Arguments(1, $"{word} KEY");
                if (!Keys.TryGetValue(parts[1], out var key))
                    throw Error($"KEY must be one of {string.Join(", ", Keys.Keys)}, not '{parts[1]}'");
                var kind = word switch { "key" => ScriptCommandKind.Key, "keydown" => ScriptCommandKind.KeyDown, _ => ScriptCommandKind.KeyUp };
                // ScriptRunner casts Code back to PlayerKey.
                return new ScriptCommand(kind, line, shown, Code: (int)key);
            }
            case "pad":
            {
                Arguments(2, "pad BUTTON down|up");
                if (!PadButtons.TryGetValue(parts[1], out var button))
                    throw Error($"BUTTON must be one of {string.Join(", ", PadButtons.Keys)}, not '{parts[1]}'");
                if (parts[2] is not ("down" or "up")) throw Error($"a pad button goes 'down' or 'up', not '{parts[2]}'");
                return new ScriptCommand(ScriptCommandKind.Pad, line, shown, Code: (int)button, Down: parts[2] == "down");
            }
            case "stick":
            {
                Arguments(2, "stick X Y");
                // NaN fails both range comparisons, so no finite check is needed here.
                float Axis(string v, string which) =>
                    float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var a) && a >= -1f && a <= 1f
                        ? a
                        : throw Error($"{which} must be a number from -1 to 1, not '{v}'");
                return new ScriptCommand(ScriptCommandKind.Stick, line, shown, X: Axis(parts[1], "X"), Y: Axis(parts[2], "Y"));
            }
            case "dump":
                Arguments(0, "dump");
                return new ScriptCommand(ScriptCommandKind.Dump, line, shown);
            case "screenshot":
                if (rest.Length == 0) throw Error("'screenshot' is missing an argument (write screenshot FILE)");
                // Trimming cleared only the ends, so a tab inside the name can still get this far.
                foreach (var c in rest)
                    if (char.IsControl(c)) throw Error("the screenshot's file name has a control character in it");
                if (!rest.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw Error($"screenshots are PNG files: name it FILE.png, not '{rest}'");
                return new ScriptCommand(ScriptCommandKind.Screenshot, line, shown, Name: rest);
            default:
                // Command words match by exact case, so "Press" ends up here.
                throw Error($"unknown command '{word}'");
        }
    }
}
