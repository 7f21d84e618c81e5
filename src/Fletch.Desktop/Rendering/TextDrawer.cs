using System.Numerics;
using System.Text;
using Fletch.Platform;
using Raylib_cs;

namespace Fletch.Desktop.Rendering;

/// <summary>
/// Text labels in a TrueType font from the system, or raylib's own font when none is found.
/// </summary>
/// <remarks>
/// The glyphs are laid out here, with raylib's own rules for MeasureTextEx and DrawTextEx (same
/// advances, offsets, padding and spacing, '?' for a code point the font lacks), and a whole
/// label, its eight outline copies and its face, goes into the batch as one run of quads on the
/// font's texture. Through DrawTextEx a label cost nine calls that each turned the string into
/// UTF-8 on the heap and drew glyph by glyph; that was most of a frame's interface time.
/// </remarks>
internal sealed class TextDrawer : IDisposable
{
    /// <summary>Glyph size of the font atlas: large enough for the biggest label at 1080p.</summary>
    public const int AtlasSize = 112;

    /// <summary>One glyph of the atlas at the font's base size: where it sits against the pen, its size and its texture corners.</summary>
    private readonly record struct Glyph(float OffsetX, float OffsetY, float Width, float Height, float Advance, float MeasureAdvance, float U0, float V0, float U1, float V1);

    private static readonly Vector2[] OutlineDirections = MakeOutlineDirections();

    private readonly Font _font;
    private readonly bool _owned;
    private readonly Glyph[] _glyphs;
    private readonly Dictionary<int, int> _indexOf = new();
    private readonly int[] _latin = new int[256];
    private readonly int _fallback;
    private int[] _line = new int[64];
    private int _lineLength;
    private string? _lineText;

    public TextDrawer()
    {
        var path = FontLocator.FindBoldFont();
        var font = path is null ? null : FontLocator.LoadFont(path, AtlasSize);
        if (font is { } f)
        {
            _font = f;
            _owned = true;
        }
        else
        {
            _font = Raylib.GetFontDefault();
        }
        (_glyphs, _fallback) = ReadGlyphs(_font, _indexOf);
        for (int c = 0; c < _latin.Length; c++) _latin[c] = _indexOf.TryGetValue(c, out var i) ? i : _fallback;
    }

    public bool UsesSystemFont => _owned;

    public void Draw(TextLabel label, Rectangle px, float scale)
    {
        float size = MathF.Max(6f, label.fontSize * scale);
        float spacing = size * 0.02f;
        var text = label.text;
        var measure = Measure(text, size, spacing);
        // Shrink to fit the rectangle's width rather than spill over its neighbours.
        if (measure.X > px.Width && px.Width > 0)
        {
            float k = px.Width / measure.X;
            size *= k;
            spacing *= k;
            measure *= k;
        }
        float x = label.align switch
        {
            TextAlign.Left => px.X,
            TextAlign.Right => px.X + px.Width - measure.X,
            _ => px.X + (px.Width - measure.X) * 0.5f,
        };
        float y = px.Y + (px.Height - measure.Y) * 0.5f;
        var pos = new Vector2(MathF.Round(x), MathF.Round(y));
        var outline = label.outline.A > 0 ? SceneRenderer.ToColor(label.outline) : default;
        DrawOutlined(text, pos, size, spacing, SceneRenderer.ToColor(label.colour), outline, label.outline.A > 0);
    }

    /// <summary>Plain text at a pixel position (for the house advertisements).</summary>
    public void DrawPlain(string text, Vector2 centre, float size, Color colour, Color outline)
    {
        float spacing = size * 0.02f;
        var m = Measure(text, size, spacing);
        var pos = new Vector2(MathF.Round(centre.X - m.X * 0.5f), MathF.Round(centre.Y - m.Y * 0.5f));
        DrawOutlined(text, pos, size, spacing, colour, outline, withOutline: true);
    }

    /// <summary>What MeasureTextEx gives for one line of text.</summary>
    public Vector2 Measure(string text, float size, float spacing)
    {
        if (text.Length == 0) return Vector2.Zero;
        if (text.Contains('\n')) return Raylib.MeasureTextEx(_font, text, size, spacing);
        ReadLine(text);
        float width = 0f;
        for (int i = 0; i < _lineLength; i++) width += _glyphs[_line[i] & IndexMask].MeasureAdvance;
        return new Vector2(width * (size / _font.BaseSize) + (_lineLength - 1) * spacing, size);
    }

    /// <summary>A glyph index with this bit set is drawn as nothing (a space or a tab) but still advances the pen.</summary>
    private const int BlankBit = 1 << 30;
    private const int IndexMask = BlankBit - 1;

    /// <summary>The glyph of each code point of <paramref name="text"/>, looked up once for the measure and every pass of a draw.</summary>
    private void ReadLine(string text)
    {
        if (ReferenceEquals(text, _lineText)) return;
        if (_line.Length < text.Length) _line = new int[Math.Max(text.Length, _line.Length * 2)];
        int n = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            int index = cp < _latin.Length ? _latin[cp] : IndexOf(cp);
            _line[n++] = IsBlank(cp) ? index | BlankBit : index;
        }
        _lineLength = n;
        _lineText = text;
    }

    /// <summary>The eight outline copies (when asked for) and then the face, in one run of quads.</summary>
    private void DrawOutlined(string text, Vector2 pos, float size, float spacing, Color face, Color outline, bool withOutline)
    {
        if (text.Length == 0) return;
        if (text.Contains('\n'))
        {
            // Labels are one line; anything else takes raylib's own (rarer, slower) path.
            if (withOutline)
            {
                float o = MathF.Max(1f, size / 18f);
                foreach (var d in OutlineDirections) Raylib.DrawTextEx(_font, text, pos + d * o, size, spacing, outline);
            }
            Raylib.DrawTextEx(_font, text, pos, size, spacing, face);
            return;
        }
        ReadLine(text);
        int glyphs = 0;
        for (int i = 0; i < _lineLength; i++)
            if ((_line[i] & BlankBit) == 0) glyphs++;
        if (glyphs == 0) return;
        int passes = withOutline ? OutlineDirections.Length + 1 : 1;
        Rlgl.CheckRenderBatchLimit(4 * glyphs * passes);
        Rlgl.SetTexture(_font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0f, 0f, 1f);
        if (withOutline)
        {
            float o = MathF.Max(1f, size / 18f);
            BatchCalls.Color4ub(outline.R, outline.G, outline.B, outline.A);
            foreach (var d in OutlineDirections) EmitGlyphs(pos + d * o, size, spacing);
        }
        BatchCalls.Color4ub(face.R, face.G, face.B, face.A);
        EmitGlyphs(pos, size, spacing);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>DrawTextEx's pen walk over the line read last: each glyph as DrawTextCodepoint places it, spaces and tabs skipped.</summary>
    private void EmitGlyphs(Vector2 pos, float size, float spacing)
    {
        float k = size / _font.BaseSize;
        float pen = 0f;
        for (int i = 0; i < _lineLength; i++)
        {
            int entry = _line[i];
            ref readonly var g = ref _glyphs[entry & IndexMask];
            if ((entry & BlankBit) == 0)
            {
                float x = pos.X + pen + g.OffsetX * k, y = pos.Y + g.OffsetY * k;
                float w = g.Width * k, h = g.Height * k;
                BatchCalls.TexCoord2f(g.U0, g.V0); BatchCalls.Vertex2f(x, y);
                BatchCalls.TexCoord2f(g.U0, g.V1); BatchCalls.Vertex2f(x, y + h);
                BatchCalls.TexCoord2f(g.U1, g.V1); BatchCalls.Vertex2f(x + w, y + h);
                BatchCalls.TexCoord2f(g.U1, g.V0); BatchCalls.Vertex2f(x + w, y);
            }
            pen += g.Advance * k + spacing;
        }
    }

    /// <summary>DrawTextEx draws nothing for these code points, whatever glyph stands for them.</summary>
    private static bool IsBlank(int codepoint) => codepoint is ' ' or '\t';

    /// <summary>GetGlyphIndex: the first glyph for the code point, else the font's '?', else the first glyph.</summary>
    private int IndexOf(int codepoint) => _indexOf.TryGetValue(codepoint, out var i) ? i : _fallback;

    private static unsafe (Glyph[] Glyphs, int Fallback) ReadGlyphs(Font font, Dictionary<int, int> indexOf)
    {
        int n = Math.Max(0, font.GlyphCount);
        var glyphs = new Glyph[Math.Max(1, n)];
        int fallback = 0;
        float tw = Math.Max(1, font.Texture.Width), th = Math.Max(1, font.Texture.Height);
        float pad = font.GlyphPadding;
        for (int i = 0; i < n; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            if (info.Value == '?') fallback = i;
            indexOf.TryAdd(info.Value, i);
            // Padding around the glyph's box, as DrawTextCodepoint draws it.
            float sx = rec.X - pad, sy = rec.Y - pad, sw = rec.Width + 2f * pad, sh = rec.Height + 2f * pad;
            glyphs[i] = new Glyph(
                OffsetX: info.OffsetX - pad,
                OffsetY: info.OffsetY - pad,
                Width: sw,
                Height: sh,
                Advance: info.AdvanceX == 0 ? rec.Width : info.AdvanceX,
                MeasureAdvance: info.AdvanceX > 0 ? info.AdvanceX : rec.Width + info.OffsetX,
                U0: sx / tw, V0: sy / th, U1: (sx + sw) / tw, V1: (sy + sh) / th);
        }
        return (glyphs, fallback);
    }

    private static Vector2[] MakeOutlineDirections()
    {
        var d = new Vector2[8];
        for (int k = 0; k < 8; k++)
        {
            float ang = k * MathF.PI / 4f;
            d[k] = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
        }
        return d;
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(_font);
    }
}
