using System.Globalization;
using System.Text;
using System.Xml;

namespace Fletch.Platform;

/// <summary>
/// A sprite's SVG, read and checked before anything draws it: a plain file of at most
/// <see cref="MaxBytes"/>, well-formed XML from start to end with one &lt;svg&gt; root and a size,
/// no DTD (so no entities, and no entity bombs), no processing instructions, and nothing that
/// names a resource outside the file: every href must point at an element of the file ("#id"),
/// every url(...) likewise, and styles may not import. So the rasteriser, given only this text,
/// has no way to reach a file or the network. The same check runs in <c>fletch check</c>, at a
/// scene load and before each rasterisation.
/// </summary>
public static class SvgSource
{
    public const long MaxBytes = 4 << 20;

    private static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreWhitespace = true,
        ConformanceLevel = ConformanceLevel.Document,
        MaxCharactersFromEntities = 0,
    };

    /// <summary>The checked text and its size in SVG px (width/height attributes, else the viewBox).</summary>
    public readonly record struct Checked(string Text, float Width, float Height);

    /// <summary>Reads and checks <paramref name="file"/>; <paramref name="shownName"/> names it in problems.</summary>
    /// <exception cref="ContentException">Everything wrong with it, each a problem of <paramref name="shownName"/>.</exception>
    public static Checked Read(string file, string shownName)
    {
        string text;
        try
        {
            text = InputFile.ReadAllText(file, MaxBytes);
        }
        catch (InputFileException e)
        {
            throw Problem(shownName, "a readable SVG file", e.Message);
        }
        return Check(text, shownName);
    }

    /// <summary>Checks SVG markup.</summary>
    /// <exception cref="ContentException">As <see cref="Read"/>.</exception>
    public static Checked Check(string text, string shownName)
    {
        float width = 0, height = 0;
        bool rooted = false;
        var problems = new List<ContentProblem>();
        void Refuse(string expected, string found)
        {
            var p = new ContentProblem(shownName, "", "", expected, found);
            if (!problems.Contains(p)) problems.Add(p);
        }

        try
        {
            using var reader = XmlReader.Create(new StringReader(text), Settings);
            var elements = new Stack<string>();
            while (reader.Read())
            {
                switch (reader.NodeType)
                {
                    case XmlNodeType.Element:
                        if (!rooted)
                        {
                            rooted = true;
                            if (reader.LocalName != "svg") throw Problem(shownName, "an <svg> root element", $"<{reader.LocalName}>, not <svg>");
                            (width, height) = Size(reader);
                            if (width <= 0 || height <= 0)
                            {
                                bool sized = reader.GetAttribute("width") is not null || reader.GetAttribute("height") is not null || reader.GetAttribute("viewBox") is not null;
                                Refuse("a positive size in px (width and height, or a viewBox)",
                                    sized ? $"{width}x{height} px; both sides must be positive" : "neither width/height nor a viewBox");
                            }
                        }
                        bool isStyle = reader.LocalName == "style";
                        if (reader.HasAttributes)
                        {
                            while (reader.MoveToNextAttribute())
                            {
                                if (reader.Prefix == "xmlns" || reader.LocalName == "xmlns" && reader.Prefix.Length == 0) continue;
                                CheckAttribute(reader.LocalName, reader.Value, Refuse);
                            }
                            reader.MoveToElement();
                        }
                        if (!reader.IsEmptyElement) elements.Push(isStyle ? "style" : "");
                        break;
                    case XmlNodeType.EndElement:
                        if (elements.Count > 0) elements.Pop();
                        break;
                    case XmlNodeType.Text:
                    case XmlNodeType.CDATA:
                        if (elements.Count > 0 && elements.Peek() == "style") CheckStyle(reader.Value, Refuse);
                        break;
                    case XmlNodeType.ProcessingInstruction:
                        Refuse("no processing instructions", $"<?{reader.Name} ...?>");
                        break;
                }
            }
        }
        catch (XmlException e)
        {
            var reason = e.Message.Contains("DTD", StringComparison.Ordinal) ? "a DTD (entities and DOCTYPE are not allowed)" : "malformed XML: " + e.Message;
            throw Problem(shownName, "well-formed SVG", reason);
        }
        if (!rooted) throw Problem(shownName, "an <svg> root element", "malformed XML: an empty file");
        if (problems.Count > 0) throw new ContentException(problems);
        return new Checked(text, width, height);
    }

    private static void CheckAttribute(string name, string value, Action<string, string> refuse)
    {
        if (name == "href")
        {
            var target = value.Trim();
            if (target.Length > 0 && target[0] != '#')
                refuse("references only to elements of the file (href=\"#id\")", $"href=\"{Clip(target)}\"");
        }
        if (name == "style") CheckStyle(value, refuse);
        else CheckUrls(value, refuse);
    }

    private static void CheckStyle(string css, Action<string, string> refuse)
    {
        // CSS escapes could spell url( or @import past the checks below, and no sprite needs them.
        if (css.Contains('\\')) refuse("styles without escapes", $"'{Clip(css)}'");
        if (css.Contains("@import", StringComparison.OrdinalIgnoreCase)) refuse("styles that import nothing", "@import");
        CheckUrls(css, refuse);
    }

    private static void CheckUrls(string value, Action<string, string> refuse)
    {
        for (int at = value.IndexOf("url(", StringComparison.OrdinalIgnoreCase); at >= 0; at = value.IndexOf("url(", at + 4, StringComparison.OrdinalIgnoreCase))
        {
            int i = at + 4;
            while (i < value.Length && (char.IsWhiteSpace(value[i]) || value[i] is '"' or '\'')) i++;
            if (i >= value.Length || value[i] != '#')
            {
                int end = value.IndexOf(')', at);
                refuse("references only to elements of the file (url(#id))", Clip(end > at ? value[at..(end + 1)] : value[at..]));
            }
        }
    }

    private static (float Width, float Height) Size(XmlReader root)
    {
        float w = Px(root.GetAttribute("width")), h = Px(root.GetAttribute("height"));
        if ((w <= 0 || h <= 0) && root.GetAttribute("viewBox") is { } vb)
        {
            var parts = vb.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 4)
            {
                w = Px(parts[2]);
                h = Px(parts[3]);
            }
        }
        return (w, h);
    }

    private static float Px(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return 0;
        text = text.Trim();
        if (text.EndsWith("px", StringComparison.Ordinal)) text = text[..^2];
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 0;
    }

    private static string Clip(string s)
    {
        var one = new StringBuilder(s.Length);
        foreach (var c in s) one.Append(char.IsControl(c) ? ' ' : c);
        return one.Length > 60 ? one.ToString(0, 57) + "..." : one.ToString();
    }

    private static ContentException Problem(string file, string expected, string found) =>
        new([new ContentProblem(file, "", "", expected, found.Replace('\n', ' ').Replace('\r', ' '))]);
}
