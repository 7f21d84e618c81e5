using System.Numerics;
using System.Text;
using Fletch.Platform;
using SDL;
using static SDL.SDL3;

namespace Fletch.Desktop.Rendering;

/// <summary>
/// Text labels in a TrueType font from the system (<see cref="FontLocator"/>), from glyph atlases
/// made once at start-up (<see cref="GlyphAtlas"/>); SDL's small built-in font when no font is
/// found.
/// </summary>
/// <remarks>
/// A label is laid out here: each glyph's quad placed from the pen by its offsets, the pen moved
/// by its advance plus a letter spacing of 2% of the size, '?' for a code point the atlas lacks,
/// spaces and tabs advancing without a quad. A whole label, its outline and its face, goes into
/// the batch as one or two runs of quads. Labels of 18 px and up draw their outline from the
/// outline atlas, in which every glyph already stands eight times over at the outline's reach
/// (which at those sizes is a fixed 1/18 of the glyph size, so a fixed distance in the atlas):
/// two quads a glyph. Smaller ones draw eight offset copies of the face instead. A label keeps
/// its laid-out quads until its text, size, place or colours change.
/// </remarks>
internal sealed unsafe class TextDrawer : IDisposable
{
    /// <summary>Glyph size of the font atlas: large enough for the biggest label at 1080p.</summary>
    public const int AtlasSize = 112;

    /// <summary>The pixel size of SDL's built-in font, the fallback.</summary>
    private const int BuiltInSize = 8;

    private readonly GeometryBatch _batch;
    private readonly GpuTexture _face, _outline;
    private readonly Glyph[] _glyphs;
    private readonly Glyph[]? _outlineGlyphs;
    private readonly int _baseSize;
    private readonly Dictionary<int, int> _indexOf = new();
    private readonly int[] _latin = new int[256];
    private readonly int _fallback;
    private int[] _line = new int[64];
    private int _lineLength;
    private string? _lineText;
    private byte[] _utf8 = new byte[256];

    private static Task<GlyphAtlas?>? _making;

    /// <summary>
    /// Starts finding the font and rasterising its atlases on a background thread (it needs no
    /// window), so the work overlaps the window's opening; the next <see cref="TextDrawer"/> takes
    /// the result.
    /// </summary>
    public static void StartMakingAtlas() => _making ??= Task.Run(MakeAtlas);

    private static GlyphAtlas? MakeAtlas()
    {
        var path = FontLocator.FindBoldFont();
        return path is null ? null : GlyphAtlas.Build(path, AtlasSize, FontLocator.Codepoints(FontLocator.DefaultGlyphs));
    }

    public TextDrawer(GeometryBatch batch)
    {
        _batch = batch;
        var codepoints = FontLocator.Codepoints(FontLocator.DefaultGlyphs);
        var making = Interlocked.Exchange(ref _making, null);
        var atlas = making is null ? MakeAtlas() : making.GetAwaiter().GetResult();
        if (atlas is not null)
        {
            try
            {
                _face = SpriteTexture.Upload(batch.Renderer, atlas.Pixels, atlas.Width, atlas.Height);
                try
                {
                    _outline = SpriteTexture.Upload(batch.Renderer, atlas.OutlinePixels, atlas.OutlineWidth, atlas.OutlineHeight);
                    _outlineGlyphs = atlas.OutlineGlyphs;
                }
                catch (InvalidOperationException)
                {
                    // Without it every outline takes the eight passes.
                }
            }
            catch (InvalidOperationException)
            {
                atlas = null;
            }
        }
        if (atlas is not null)
        {
            _glyphs = atlas.Glyphs;
            _baseSize = atlas.BaseSize;
            _fallback = atlas.Fallback;
            UsesSystemFont = true;
        }
        else
        {
            // The built-in font is monospaced: every glyph one cell, drawn by SDL itself.
            _baseSize = BuiltInSize;
            _glyphs = new Glyph[codepoints.Length];
            for (int i = 0; i < codepoints.Length; i++)
            {
                _glyphs[i] = new Glyph(0, 0, BuiltInSize, BuiltInSize, BuiltInSize, BuiltInSize, 0, 0, 0, 0);
                if (codepoints[i] == '?') _fallback = i;
            }
        }
        for (int i = 0; i < codepoints.Length; i++) _indexOf.TryAdd(codepoints[i], i);
        for (int c = 0; c < _latin.Length; c++) _latin[c] = _indexOf.TryGetValue(c, out var i) ? i : _fallback;
    }

    public bool UsesSystemFont { get; }

    public void Draw(TextLabel label, PixelRect px, float scale)
    {
        var text = label.Text;
        if (text.Contains('\n'))
        {
            var (size, spacing, pos) = Place(label, px, scale);
            DrawLines(text, pos, size, spacing, label.colour, label.outline, label.outline.A > 0);
            return;
        }
        // A label is laid out again only when its text, size, place or colours change; most
        // frames send the glyph quads of the last layout as they stand.
        ref var note = ref label.Drawn;
        if (note is not LabelLayout layout || !layout.Fits(label, px, scale))
        {
            layout = note as LabelLayout ?? new LabelLayout();
            var (size, spacing, pos) = Place(label, px, scale);
            Layout(layout, text, pos, size, spacing, label.colour, label.outline, label.outline.A > 0);
            layout.Keep(label, px, scale);
            note = layout;
        }
        Emit(layout);
    }

    /// <summary>A label's size, letter spacing and top-left pen position in its rectangle, shrunk to fit the rectangle's width rather than spill over its neighbours.</summary>
    private (float Size, float Spacing, Vector2 Pos) Place(TextLabel label, PixelRect px, float scale)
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
    /// draws them one call each). None with the built-in font.
    /// </summary>
    internal void GlyphQuads(TextLabel label, PixelRect px, float scale, List<(GpuTexture Texture, PixelRect Source, PixelRect Dest, Colour32 Tint)> quads)
    {
        if (!UsesSystemFont || label.Text.Length == 0 || label.Text.Contains('\n')) return;
        var (size, spacing, pos) = Place(label, px, scale);
        var layout = new LabelLayout();
        Layout(layout, label.Text, pos, size, spacing, label.colour, label.outline, label.outline.A > 0);
        var q = layout.Data;
        for (int i = 0; i < layout.Quads; i++)
        {
            bool outline = i < layout.OutlineQuads;
            var texture = outline && layout.FromAtlas ? _outline : _face;
            float x0 = q[8 * i], y0 = q[8 * i + 1], x1 = q[8 * i + 2], y1 = q[8 * i + 3];
            float u0 = q[8 * i + 4] * texture.Width, v0 = q[8 * i + 5] * texture.Height, u1 = q[8 * i + 6] * texture.Width, v1 = q[8 * i + 7] * texture.Height;
            quads.Add((texture, new PixelRect(u0, v0, u1 - u0, v1 - v0), new PixelRect(x0, y0, x1 - x0, y1 - y0), outline ? layout.OutlineColour : layout.Face));
        }
    }

    /// <summary>Plain text centred on a pixel position, with an outline (for the house advertisements).</summary>
    public void DrawPlain(string text, Vector2 centre, float size, Colour32 colour, Colour32 outline)
    {
        float spacing = size * 0.02f;
        var m = Measure(text, size, spacing);
        var pos = new Vector2(MathF.Round(centre.X - m.X * 0.5f), MathF.Round(centre.Y - m.Y * 0.5f));
        if (text.Contains('\n'))
        {
            DrawLines(text, pos, size, spacing, colour, outline, withOutline: outline.A > 0);
            return;
        }
        Layout(_plain, text, pos, size, spacing, colour, outline, withOutline: outline.A > 0);
        Emit(_plain);
    }

    private readonly LabelLayout _plain = new();

    /// <summary>Lines of several-line text are this much of the size apart.</summary>
    private const float LineStep = 1.15f;

    /// <summary>How wide and tall the text is drawn: the widest line, and the lines' height.</summary>
    public Vector2 Measure(string text, float size, float spacing)
    {
        if (text.Length == 0) return Vector2.Zero;
        if (text.Contains('\n'))
        {
            var lines = text.Split('\n');
            float widest = 0;
            foreach (var line in lines) widest = MathF.Max(widest, Measure(line, size, spacing).X);
            return new Vector2(widest, size + (lines.Length - 1) * size * LineStep);
        }
        ReadLine(text);
        float width = 0f;
        for (int i = 0; i < _lineLength; i++) width += _glyphs[_line[i] & IndexMask].MeasureAdvance;
        return new Vector2(width * (size / _baseSize) + (_lineLength - 1) * spacing, size);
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

    /// <summary>Text of several lines (rare): each line laid out and sent on its own.</summary>
    private void DrawLines(string text, Vector2 pos, float size, float spacing, Colour32 face, Colour32 outline, bool withOutline)
    {
        var lines = text.Split('\n');
        for (int k = 0; k < lines.Length; k++)
        {
            Layout(_plain, lines[k], pos + new Vector2(0, k * size * LineStep), size, spacing, face, outline, withOutline);
            Emit(_plain);
        }
    }

    /// <summary>
    /// The glyph quads of one line of text with its top-left at <paramref name="pos"/>: the eight
    /// outline copies (when asked for: one copy from the outline atlas at 18 px and up) and then
    /// the face.
    /// </summary>
    private void Layout(LabelLayout layout, string text, Vector2 pos, float size, float spacing, Colour32 face, Colour32 outline, bool withOutline)
    {
        layout.Clear();
        layout.Face = face;
        layout.OutlineColour = outline;
        layout.Text = text;
        layout.Size = size;
        layout.Spacing = spacing;
        layout.Pos = pos;
        if (text.Length == 0) return;
        ReadLine(text);
        if (withOutline)
        {
            layout.FromAtlas = _outlineGlyphs is not null && size >= GlyphAtlas.OutlineDivisor;
            if (layout.FromAtlas)
            {
                AddGlyphs(layout, _outlineGlyphs!, pos, size, spacing);
            }
            else
            {
                float o = MathF.Max(1f, size / GlyphAtlas.OutlineDivisor);
                foreach (var d in GlyphAtlas.OutlineDirections) AddGlyphs(layout, _glyphs, pos + d * o, size, spacing);
            }
            layout.OutlineQuads = layout.Quads;
        }
        AddGlyphs(layout, _glyphs, pos, size, spacing);
    }

    /// <summary>The pen's walk over the line read last: each glyph's quad, spaces and tabs skipped.</summary>
    private void AddGlyphs(LabelLayout layout, Glyph[] table, Vector2 pos, float size, float spacing)
    {
        float k = size / _baseSize;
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

    /// <summary>A layout's quads into the batch: the outline's (from the outline atlas, or on the face's texture with the face) and then the face's.</summary>
    private void Emit(LabelLayout layout)
    {
        if (layout.Quads == 0) return;
        if (!UsesSystemFont)
        {
            EmitBuiltIn(layout);
            return;
        }
        int faceFrom = 0;
        if (layout.FromAtlas && layout.OutlineQuads > 0)
        {
            _batch.Use(_outline.Handle);
            EmitQuads(layout, 0, layout.OutlineQuads, layout.OutlineColour);
            faceFrom = layout.OutlineQuads;
        }
        _batch.Use(_face.Handle);
        if (!layout.FromAtlas && layout.OutlineQuads > 0)
        {
            EmitQuads(layout, 0, layout.OutlineQuads, layout.OutlineColour);
            faceFrom = layout.OutlineQuads;
        }
        EmitQuads(layout, faceFrom, layout.Quads, layout.Face);
    }

    private void EmitQuads(LabelLayout layout, int from, int to, Colour32 colour)
    {
        var c = GeometryBatch.Premultiplied(colour);
        var q = layout.Data;
        for (int i = from * 8; i < to * 8; i += 8) _batch.Rect(q[i], q[i + 1], q[i + 2], q[i + 3], c, q[i + 4], q[i + 5], q[i + 6], q[i + 7]);
    }

    /// <summary>The line through SDL's built-in font, scaled up to the size: the outline as eight offset copies, then the face.</summary>
    private void EmitBuiltIn(LabelLayout layout)
    {
        var text = layout.Text;
        int bytes = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < bytes) _utf8 = new byte[Math.Max(bytes, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        _batch.Flush();
        var r = _batch.Renderer;
        float k = layout.Size / BuiltInSize;
        SDL_SetRenderScale(r, k, k);
        fixed (byte* s = _utf8)
        {
            if (layout.OutlineQuads > 0)
            {
                float o = MathF.Max(1f, layout.Size / GlyphAtlas.OutlineDivisor);
                var oc = layout.OutlineColour;
                SDL_SetRenderDrawColor(r, oc.R, oc.G, oc.B, oc.A);
                foreach (var d in GlyphAtlas.OutlineDirections) SDL_RenderDebugText(r, (layout.Pos.X + d.X * o) / k, (layout.Pos.Y + d.Y * o) / k, s);
            }
            var fc = layout.Face;
            SDL_SetRenderDrawColor(r, fc.R, fc.G, fc.B, fc.A);
            SDL_RenderDebugText(r, layout.Pos.X / k, layout.Pos.Y / k, s);
        }
        SDL_SetRenderScale(r, 1f, 1f);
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
        public Colour32 Face, OutlineColour;
        public string Text = "";
        public float Size, Spacing;
        public Vector2 Pos;

        private string? _text;
        private float _fontSize, _scale;
        private PixelRect _px;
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

        public void Keep(TextLabel label, PixelRect px, float scale)
        {
            _text = label.Text;
            _fontSize = label.fontSize;
            _scale = scale;
            _px = px;
            _align = label.align;
            _colour = label.colour;
            _outline = label.outline;
        }

        public bool Fits(TextLabel label, PixelRect px, float scale)
        {
            if (!ReferenceEquals(_text, label.Text))
            {
                // The same words in a new string (a count set again to what it was) still fit.
                if (!string.Equals(_text, label.Text, StringComparison.Ordinal)) return false;
                _text = label.Text;
            }
            return _fontSize == label.fontSize && _scale == scale && _align == label.align && _px == px
                && _colour == label.colour && _outline == label.outline;
        }
    }

    /// <summary>Drawn as nothing, whatever glyph stands for them.</summary>
    private static bool IsBlank(int codepoint) => codepoint is ' ' or '\t';

    /// <summary>The glyph for the code point, else '?'.</summary>
    private int IndexOf(int codepoint) => _indexOf.TryGetValue(codepoint, out var i) ? i : _fallback;

    public void Dispose()
    {
        SpriteTexture.Destroy(_outline);
        SpriteTexture.Destroy(_face);
    }
}
