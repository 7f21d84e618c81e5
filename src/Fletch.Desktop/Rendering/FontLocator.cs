using System.Diagnostics;

namespace Fletch.Desktop.Rendering;

/// <summary>Finds a bold TrueType font on the machine for the glyph atlases.</summary>
public static class FontLocator
{
    /// <summary>
    /// The font the players' packages carry beside the program (tools/package.sh), so the game
    /// looks the same where the system has no such face (Windows, macOS); then where Debian-like
    /// systems put bold sans faces, best match first.
    /// </summary>
    public static readonly IReadOnlyList<string> KnownPaths =
    [
        Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans-Bold.ttf"),
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
    ];

    /// <summary>
    /// ASCII plus the few symbols the interface may print. Every one of them is in
    /// DejaVu Sans Bold; a font lacking one draws its own missing-glyph box for it.
    /// </summary>
    public const string DefaultGlyphs =
        " !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~"
        + "©°±×÷·•…–—‘’“”←↑→↓★☆♥✓✗";

    /// <summary>
    /// Returns the path of a bold TrueType font, or null when there is none and the
    /// caller should use SDL's built-in font.
    /// </summary>
    public static string? FindBoldFont() => FindBoldFont(KnownPaths, AskFontconfig);

    /// <summary>The search with its sources swappable, so tests need not depend on the machine.</summary>
    public static string? FindBoldFont(IEnumerable<string> candidates, Func<string?> fallback)
    {
        foreach (var path in candidates)
        {
            if (IsTrueType(path))
                return path;
        }
        var asked = fallback();
        return asked is not null && IsTrueType(asked) ? asked : null;
    }

    /// <summary>
    /// Asks fontconfig for its best bold match. Null when fc-match is missing, slow or
    /// returns something that is not TrueType (fontconfig happily substitutes a Type 1 or
    /// bitmap face when no TrueType font is installed).
    /// </summary>
    public static string? AskFontconfig()
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                ArgumentList = { "-f", "%{file}", "DejaVu Sans:bold" },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(start);
            if (process is null)
                return null;
            var readOut = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(3000))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            var path = readOut.Result.Trim();
            return process.ExitCode == 0 && path.Length > 0 ? path : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fc-match is not installed
        }
    }

    /// <summary>True for an existing file whose header is TrueType or TrueType-flavoured OpenType.</summary>
    public static bool IsTrueType(string path)
    {
        try
        {
            if (!File.Exists(path))
                return false;
            Span<byte> head = stackalloc byte[4];
            using var file = File.OpenRead(path);
            if (file.Read(head) != 4)
                return false;
            // 0x00010000 and "true" are TrueType outlines, the one kind the atlases are laid out
            // for (their boxes follow the glyf table's); "OTTO" (CFF outlines) and "ttcf"
            // collections, which would need a face picked, are refused.
            return (head[0] == 0 && head[1] == 1 && head[2] == 0 && head[3] == 0)
                || (head[0] == 't' && head[1] == 'r' && head[2] == 'u' && head[3] == 'e');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The distinct Unicode code points of <paramref name="glyphs"/>, in order.</summary>
    public static int[] Codepoints(string glyphs)
    {
        var seen = new HashSet<int>();
        var list = new List<int>();
        foreach (var rune in glyphs.EnumerateRunes())
        {
            if (seen.Add(rune.Value))
                list.Add(rune.Value);
        }
        return [.. list];
    }
}
