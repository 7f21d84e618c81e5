using System.Numerics;
using System.Runtime.InteropServices;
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
/// Labels of 18 px and up draw their outline from a second atlas made once at start-up, in which
/// every glyph already stands eight times over at the outline's reach (which at those sizes is a
/// fixed 1/18 of the glyph size, so a fixed distance in the atlas): two quads a glyph, not nine.
/// </remarks>
internal sealed class TextDrawer : IDisposable
{
    /// <summary>Glyph size of the font atlas: large enough for the biggest label at 1080p.</summary>
    public const int AtlasSize = 112;

    /// <summary>One glyph of the atlas at the font's base size: where it sits against the pen, its size and its texture corners.</summary>
    private readonly record struct Glyph(float OffsetX, float OffsetY, float Width, float Height, float Advance, float MeasureAdvance, float U0, float V0, float U1, float V1);

    private static readonly Vector2[] OutlineDirections = MakeOutlineDirections();

    /// <summary>The outline reaches 1/18 of the size; from 18 px up that is at least a pixel and the atlas outline serves.</summary>
    private const float OutlineDivisor = 18f;

    /// <summary>Room around each glyph of the outline atlas: the outline's reach in atlas pixels (6.2) and the filter's texel, rounded up.</summary>
    private const int OutlinePadding = 8;

    private readonly Font _font;
    private readonly bool _owned;
    private readonly Glyph[] _glyphs;
    private readonly Glyph[]? _outlineGlyphs;
    private readonly Texture2D _outlineAtlas;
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
        if (_owned) (_outlineGlyphs, _outlineAtlas) = MakeOutlineAtlas(_font, _glyphs);
    }

    /// <summary>
    /// Makes the outline atlas: every glyph's coverage laid eight times over itself, shifted by the
    /// outline's reach in the eight directions of the outline passes (sampled bilinearly, as the
    /// GPU samples the font atlas, and combined as eight translucent layers of one colour cover:
    /// 1 - (1 - a1)...(1 - a8)), in a box padded by the reach, shelf-packed into one grey-and-alpha
    /// texture. Done on all cores in a few milliseconds; null (the nine passes then draw every
    /// outline) when the GPU refuses the texture.
    /// </summary>
    private static unsafe (Glyph[]?, Texture2D) MakeOutlineAtlas(Font font, Glyph[] glyphs)
    {
        int n = Math.Min(font.GlyphCount, glyphs.Length);
        float reach = font.BaseSize / OutlineDivisor;
        const int Pad = OutlinePadding;
        var boxes = new (int X, int Y, int W, int H)[n];
        int atlasW = 1024, x = 0, y = 0, row = 0;
        for (int i = 0; i < n; i++)
        {
            var img = font.Glyphs[i].Image;
            int w = img.Width + 2 * Pad, h = img.Height + 2 * Pad;
            atlasW = Math.Max(atlasW, w);
            if (x + w > atlasW)
            {
                x = 0;
                y += row;
                row = 0;
            }
            boxes[i] = (x, y, w, h);
            x += w;
            row = Math.Max(row, h);
        }
        int atlasH = Math.Max(1, y + row);
        var alpha = new byte[atlasW * atlasH];
        var shifts = new Vector2[OutlineDirections.Length];
        for (int k = 0; k < shifts.Length; k++) shifts[k] = OutlineDirections[k] * reach;
        var sources = new (IntPtr Data, int W, int H, bool GreyAlpha)[n];
        for (int i = 0; i < n; i++)
        {
            var img = font.Glyphs[i].Image;
            sources[i] = ((IntPtr)img.Data, img.Width, img.Height, img.Format == PixelFormat.UncompressedGrayAlpha);
        }
        Parallel.For(0, n, i =>
        {
            var (data, sw, sh, greyAlpha) = sources[i];
            if (data == IntPtr.Zero) return;
            var src = (byte*)data;
            var (bx, by, bw, bh) = boxes[i];
            // The glyph's coverage at texel (tx, ty), 0 outside it.
            float At(int tx, int ty) => tx < 0 || ty < 0 || tx >= sw || ty >= sh ? 0f : (greyAlpha ? src[2 * (ty * sw + tx) + 1] : src[ty * sw + tx]) / 255f;
            for (int oy = 0; oy < bh; oy++)
            {
                for (int ox = 0; ox < bw; ox++)
                {
                    float clear = 1f;
                    foreach (var d in shifts)
                    {
                        // Texel centres sit at +0.5; this output texel's centre, moved back by the shift, in the glyph's texels.
                        float sx = ox - Pad - d.X, sy = oy - Pad - d.Y;
                        int x0 = (int)MathF.Floor(sx), y0 = (int)MathF.Floor(sy);
                        float fx = sx - x0, fy = sy - y0;
                        float a = (At(x0, y0) * (1 - fx) + At(x0 + 1, y0) * fx) * (1 - fy) + (At(x0, y0 + 1) * (1 - fx) + At(x0 + 1, y0 + 1) * fx) * fy;
                        clear *= 1f - a;
                    }
                    alpha[(by + oy) * atlasW + bx + ox] = (byte)MathF.Round((1f - clear) * 255f);
                }
            }
        });

        var pixels = (byte*)NativeMemory.Alloc((nuint)(atlasW * atlasH * 2));
        for (int k = 0; k < alpha.Length; k++)
        {
            pixels[2 * k] = 255;
            pixels[2 * k + 1] = alpha[k];
        }
        var image = new Raylib_cs.Image { Data = pixels, Width = atlasW, Height = atlasH, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(image);
        NativeMemory.Free(pixels);
        if (texture.Id == 0) return (null, default);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);

        var outline = new Glyph[glyphs.Length];
        Array.Copy(glyphs, outline, glyphs.Length);
        for (int i = 0; i < n; i++)
        {
            var info = font.Glyphs[i];
            var (bx, by, bw, bh) = boxes[i];
            outline[i] = glyphs[i] with
            {
                OffsetX = info.OffsetX - Pad,
                OffsetY = info.OffsetY - Pad,
                Width = bw,
                Height = bh,
                U0 = bx / (float)atlasW, V0 = by / (float)atlasH, U1 = (bx + bw) / (float)atlasW, V1 = (by + bh) / (float)atlasH,
            };
        }
        return (outline, texture);
    }

    public bool UsesSystemFont => _owned;

    public void Draw(TextLabel label, Rectangle px, float scale)
    {
        var text = label.Text;
        if (text.Contains('\n'))
        {
            var (size, spacing, pos) = Place(label, px, scale);
            DrawLines(text, pos, size, spacing, SceneRenderer.ToColor(label.colour), SceneRenderer.ToColor(label.outline), label.outline.A > 0);
            return;
        }
        // A label is laid out again only when its text, size, place or colours change; most
        // frames send the glyph quads of the last layout as they stand.
        ref var note = ref label.Drawn;
        if (note is not LabelLayout layout || !layout.Fits(label, px, scale))
        {
            layout = note as LabelLayout ?? new LabelLayout();
            var (size, spacing, pos) = Place(label, px, scale);
            Layout(layout, text, pos, size, spacing, SceneRenderer.ToColor(label.colour), SceneRenderer.ToColor(label.outline), label.outline.A > 0);
            layout.Keep(label, px, scale);
            note = layout;
        }
        Emit(layout);
    }

    /// <summary>A label's size, letter spacing and top-left pen position in its rectangle, shrunk to fit the rectangle's width rather than spill over its neighbours.</summary>
    private (float Size, float Spacing, Vector2 Pos) Place(TextLabel label, Rectangle px, float scale)
    {
        float size = MathF.Max(6f, label.fontSize * scale);
        float spacing = size * 0.02f;
        var measure = Measure(label.Text, size, spacing);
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
        return (size, spacing, new Vector2(MathF.Round(x), MathF.Round(y)));
    }

    /// <summary>
    /// The glyph quads a one-line label is drawn with, each as a texture, its rectangle there in
    /// texels, its rectangle on screen and its colour, in drawing order (the benchmark's floor
    /// draws them one call each).
    /// </summary>
    internal void GlyphQuads(TextLabel label, Rectangle px, float scale, List<(Texture2D Texture, Rectangle Source, Rectangle Dest, Color Tint)> quads)
    {
        if (label.Text.Length == 0 || label.Text.Contains('\n')) return;
        var (size, spacing, pos) = Place(label, px, scale);
        var layout = new LabelLayout();
        Layout(layout, label.Text, pos, size, spacing, SceneRenderer.ToColor(label.colour), SceneRenderer.ToColor(label.outline), label.outline.A > 0);
        var q = layout.Data;
        for (int i = 0; i < layout.Quads; i++)
        {
            bool outline = i < layout.OutlineQuads;
            var texture = outline && layout.FromAtlas ? _outlineAtlas : _font.Texture;
            float x0 = q[8 * i], y0 = q[8 * i + 1], x1 = q[8 * i + 2], y1 = q[8 * i + 3];
            float u0 = q[8 * i + 4] * texture.Width, v0 = q[8 * i + 5] * texture.Height, u1 = q[8 * i + 6] * texture.Width, v1 = q[8 * i + 7] * texture.Height;
            quads.Add((texture, new Rectangle(u0, v0, u1 - u0, v1 - v0), new Rectangle(x0, y0, x1 - x0, y1 - y0), outline ? layout.OutlineColour : layout.Face));
        }
    }

    /// <summary>Plain text at a pixel position (for the house advertisements).</summary>
    public void DrawPlain(string text, Vector2 centre, float size, Color colour, Color outline)
    {
        float spacing = size * 0.02f;
        var m = Measure(text, size, spacing);
        var pos = new Vector2(MathF.Round(centre.X - m.X * 0.5f), MathF.Round(centre.Y - m.Y * 0.5f));
        if (text.Contains('\n'))
        {
            DrawLines(text, pos, size, spacing, colour, outline, withOutline: true);
            return;
        }
        Layout(_plain, text, pos, size, spacing, colour, outline, withOutline: true);
        Emit(_plain);
    }

    private readonly LabelLayout _plain = new();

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

    /// <summary>Text of several lines takes raylib's own (rarer, slower) path: the eight outline copies, then the face.</summary>
    private void DrawLines(string text, Vector2 pos, float size, float spacing, Color face, Color outline, bool withOutline)
    {
        if (withOutline)
        {
            float o = MathF.Max(1f, size / OutlineDivisor);
            foreach (var d in OutlineDirections) Raylib.DrawTextEx(_font, text, pos + d * o, size, spacing, outline);
        }
        Raylib.DrawTextEx(_font, text, pos, size, spacing, face);
    }

    /// <summary>
    /// The glyph quads of one line of text with its top-left at <paramref name="pos"/>: the eight
    /// outline copies (when asked for: one copy from the outline atlas at 18 px and up) and then
    /// the face.
    /// </summary>
    private void Layout(LabelLayout layout, string text, Vector2 pos, float size, float spacing, Color face, Color outline, bool withOutline)
    {
        layout.Clear();
        layout.Face = face;
        layout.OutlineColour = outline;
        if (text.Length == 0) return;
        ReadLine(text);
        if (withOutline)
        {
            layout.FromAtlas = _outlineGlyphs is not null && size >= OutlineDivisor;
            if (layout.FromAtlas)
            {
                AddGlyphs(layout, _outlineGlyphs!, pos, size, spacing);
            }
            else
            {
                float o = MathF.Max(1f, size / OutlineDivisor);
                foreach (var d in OutlineDirections) AddGlyphs(layout, _glyphs, pos + d * o, size, spacing);
            }
            layout.OutlineQuads = layout.Quads;
        }
        AddGlyphs(layout, _glyphs, pos, size, spacing);
    }

    /// <summary>DrawTextEx's pen walk over the line read last: each glyph as DrawTextCodepoint places it, spaces and tabs skipped.</summary>
    private void AddGlyphs(LabelLayout layout, Glyph[] table, Vector2 pos, float size, float spacing)
    {
        float k = size / _font.BaseSize;
        float pen = 0f;
        for (int i = 0; i < _lineLength; i++)
        {
            int entry = _line[i];
            ref readonly var g = ref table[entry & IndexMask];
            if ((entry & BlankBit) == 0)
            {
                float x = pos.X + pen + g.OffsetX * k, y = pos.Y + g.OffsetY * k;
                layout.Add(x, y, x + g.Width * k, y + g.Height * k, g.U0, g.V0, g.U1, g.V1);
            }
            pen += g.Advance * k + spacing;
        }
    }

    /// <summary>A layout's quads into the batch: the outline's (from the outline atlas, or on the font's texture with the face) and then the face's.</summary>
    private void Emit(LabelLayout layout)
    {
        if (layout.Quads == 0) return;
        BatchCalls.CheckRenderBatchLimit(4 * layout.Quads);
        int faceFrom = 0;
        if (layout.FromAtlas && layout.OutlineQuads > 0)
        {
            BatchCalls.SetTexture(_outlineAtlas.Id);
            BatchCalls.Begin(DrawMode.Quads);
            BatchCalls.Normal3f(0f, 0f, 1f);
            EmitQuads(layout, 0, layout.OutlineQuads, layout.OutlineColour);
            BatchCalls.End();
            faceFrom = layout.OutlineQuads;
        }
        BatchCalls.SetTexture(_font.Texture.Id);
        BatchCalls.Begin(DrawMode.Quads);
        BatchCalls.Normal3f(0f, 0f, 1f);
        if (!layout.FromAtlas && layout.OutlineQuads > 0)
        {
            EmitQuads(layout, 0, layout.OutlineQuads, layout.OutlineColour);
            faceFrom = layout.OutlineQuads;
        }
        EmitQuads(layout, faceFrom, layout.Quads, layout.Face);
        BatchCalls.End();
        BatchCalls.SetTexture(0);
    }

    private static void EmitQuads(LabelLayout layout, int from, int to, Color colour)
    {
        BatchCalls.Color4ub(colour.R, colour.G, colour.B, colour.A);
        var q = layout.Data;
        for (int i = from * 8; i < to * 8; i += 8)
        {
            float x0 = q[i], y0 = q[i + 1], x1 = q[i + 2], y1 = q[i + 3];
            float u0 = q[i + 4], v0 = q[i + 5], u1 = q[i + 6], v1 = q[i + 7];
            BatchCalls.TexCoord2f(u0, v0); BatchCalls.Vertex2f(x0, y0);
            BatchCalls.TexCoord2f(u0, v1); BatchCalls.Vertex2f(x0, y1);
            BatchCalls.TexCoord2f(u1, v1); BatchCalls.Vertex2f(x1, y1);
            BatchCalls.TexCoord2f(u1, v0); BatchCalls.Vertex2f(x1, y0);
        }
    }

    /// <summary>
    /// One line of text as glyph quads ready for the batch (corners in pixels and in the atlas,
    /// eight floats a quad, the outline's first), and what it was laid out from.
    /// </summary>
    private sealed class LabelLayout
    {
        public float[] Data = new float[8 * 32];
        public int Quads, OutlineQuads;
        public bool FromAtlas;
        public Color Face, OutlineColour;

        private string? _text;
        private float _fontSize, _scale;
        private Rectangle _px;
        private TextAlign _align;
        private Colour32 _colour, _outline;

        public void Clear()
        {
            Quads = OutlineQuads = 0;
            FromAtlas = false;
        }

        public void Add(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
        {
            if (Data.Length < (Quads + 1) * 8) Array.Resize(ref Data, Data.Length * 2);
            var q = Data.AsSpan(Quads * 8, 8);
            q[0] = x0; q[1] = y0; q[2] = x1; q[3] = y1;
            q[4] = u0; q[5] = v0; q[6] = u1; q[7] = v1;
            Quads++;
        }

        public void Keep(TextLabel label, Rectangle px, float scale)
        {
            _text = label.Text;
            _fontSize = label.fontSize;
            _scale = scale;
            _px = px;
            _align = label.align;
            _colour = label.colour;
            _outline = label.outline;
        }

        public bool Fits(TextLabel label, Rectangle px, float scale)
        {
            if (!ReferenceEquals(_text, label.Text))
            {
                // The same words in a new string (a count set again to what it was) still fit.
                if (!string.Equals(_text, label.Text, StringComparison.Ordinal)) return false;
                _text = label.Text;
            }
            return _fontSize == label.fontSize && _scale == scale && _align == label.align
                && _px.X == px.X && _px.Y == px.Y && _px.Width == px.Width && _px.Height == px.Height
                && _colour == label.colour && _outline == label.outline;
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
        if (_outlineGlyphs is not null) Raylib.UnloadTexture(_outlineAtlas);
        if (_owned) Raylib.UnloadFont(_font);
    }
}
