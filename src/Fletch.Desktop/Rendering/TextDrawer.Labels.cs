using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Fletch.Desktop.Rendering;

/// <summary>
/// Outlined labels drawn from a picture of the whole label, made once per text, size and colours
/// and kept (the most recently used <see cref="LabelCapacity"/> of them). A frame then draws a
/// label as one quad, which is most of what made text cost more than the sprites around it: the
/// glyph quads of two passes over cold tables and buffers, every frame, for text that changes a
/// few times a minute. The picture is made here, on the CPU, the way the GPU draws the two passes:
/// each glyph quad covers the pixels whose centres it holds, samples its atlas bilinearly at those
/// centres and is laid over what is there; the sum is kept premultiplied and stored straight, so
/// the picture laid over the scene with the ordinary blend gives what the passes gave.
/// </summary>
internal sealed partial class TextDrawer
{
    /// <summary>How many label pictures are kept: every text a level shows, several times over.</summary>
    private const int LabelCapacity = 96;

    /// <summary>The alpha of an atlas texture, as the GPU holds it, for sampling on the CPU.</summary>
    private sealed record Coverage(byte[] Alpha, int Width, int Height)
    {
        /// <summary>GL_LINEAR with CLAMP_TO_EDGE at texture coordinates (u, v).</summary>
        public float Sample(float u, float v)
        {
            float x = u * Width - 0.5f, y = v * Height - 0.5f;
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            return Lerp(Lerp(At(x0, y0), At(x0 + 1, y0), fx), Lerp(At(x0, y0 + 1), At(x0 + 1, y0 + 1), fx), fy);
        }

        private float At(int x, int y) => Alpha[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)] / 255f;

        private static float Lerp(float a, float b, float t) => a + (b - a) * t;
    }

    private readonly record struct LabelKey(string Text, float Size, float Spacing, Color Face, Color Outline);

    private sealed class LabelPicture
    {
        public Texture2D Texture;
        public int Left, Top;
        public long Used;
    }

    private readonly Coverage? _outlineCoverage;
    private readonly Coverage? _faceCoverage;
    private readonly Dictionary<LabelKey, LabelPicture> _pictures = new();
    private long _uses;

    /// <summary>The face atlas's alpha, put together from the glyph images the font keeps (no read back from the GPU).</summary>
    private static unsafe Coverage? FaceCoverage(Font font)
    {
        int w = font.Texture.Width, h = font.Texture.Height;
        if (w <= 0 || h <= 0) return null;
        var alpha = new byte[w * h];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var img = font.Glyphs[i].Image;
            var rec = font.Recs[i];
            var src = (byte*)img.Data;
            if (src is null) continue;
            bool greyAlpha = img.Format == PixelFormat.UncompressedGrayAlpha;
            int rx = (int)rec.X, ry = (int)rec.Y;
            for (int y = 0; y < img.Height && ry + y < h; y++)
                for (int x = 0; x < img.Width && rx + x < w; x++)
                    alpha[(ry + y) * w + rx + x] = greyAlpha ? src[2 * (y * img.Width + x) + 1] : src[y * img.Width + x];
        }
        return new Coverage(alpha, w, h);
    }

    /// <summary>Draws the line read last as a kept picture; false when this label is not drawn that way.</summary>
    private bool TryDrawPicture(string text, Vector2 pos, float size, float spacing, Color face, Color outline)
    {
        if (_outlineCoverage is null || _faceCoverage is null || _outlineGlyphs is null) return false;
        var key = new LabelKey(text, size, spacing, face, outline);
        if (!_pictures.TryGetValue(key, out var picture))
        {
            picture = MakePicture(size, spacing, face, outline);
            if (picture is null) return false;
            if (_pictures.Count >= LabelCapacity) ForgetOldest();
            _pictures[key] = picture;
        }
        picture.Used = ++_uses;
        var t = picture.Texture;
        float x = pos.X + picture.Left, y = pos.Y + picture.Top;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(t.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0f, 0f, 1f);
        BatchCalls.Color4ub(255, 255, 255, 255);
        BatchCalls.TexCoord2f(0f, 0f); BatchCalls.Vertex2f(x, y);
        BatchCalls.TexCoord2f(0f, 1f); BatchCalls.Vertex2f(x, y + t.Height);
        BatchCalls.TexCoord2f(1f, 1f); BatchCalls.Vertex2f(x + t.Width, y + t.Height);
        BatchCalls.TexCoord2f(1f, 0f); BatchCalls.Vertex2f(x + t.Width, y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        return true;
    }

    private void ForgetOldest()
    {
        LabelKey oldest = default;
        long used = long.MaxValue;
        foreach (var (k, p) in _pictures)
        {
            if (p.Used < used)
            {
                used = p.Used;
                oldest = k;
            }
        }
        if (_pictures.Remove(oldest, out var gone)) Raylib.UnloadTexture(gone.Texture);
    }

    /// <summary>The outline pass, then the face pass, of the line read last, with the pen at (0, 0), into a texture.</summary>
    private unsafe LabelPicture? MakePicture(float size, float spacing, Color face, Color outline)
    {
        float k = size / _font.BaseSize;
        // The quads of both passes, relative to the pen's start.
        var quads = new List<(Glyph G, Coverage Atlas, float X, float Y, Color Tint)>();
        for (int pass = 0; pass < 2; pass++)
        {
            var table = pass == 0 ? _outlineGlyphs! : _glyphs;
            float pen = 0f;
            for (int i = 0; i < _lineLength; i++)
            {
                int entry = _line[i];
                var g = table[entry & IndexMask];
                if ((entry & BlankBit) == 0)
                    quads.Add((g, pass == 0 ? _outlineCoverage! : _faceCoverage!, pen + g.OffsetX * k, g.OffsetY * k, pass == 0 ? outline : face));
                pen += g.Advance * k + spacing;
            }
        }
        if (quads.Count == 0) return null;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var q in quads)
        {
            minX = MathF.Min(minX, q.X);
            minY = MathF.Min(minY, q.Y);
            maxX = MathF.Max(maxX, q.X + q.G.Width * k);
            maxY = MathF.Max(maxY, q.Y + q.G.Height * k);
        }
        int left = (int)MathF.Floor(minX), top = (int)MathF.Floor(minY);
        int w = (int)MathF.Ceiling(maxX) - left, h = (int)MathF.Ceiling(maxY) - top;
        if (w <= 0 || h <= 0 || w > 4096 || h > 1024) return null;

        // Premultiplied, in floats: each layer over the ones before, as the blend does.
        var acc = new float[w * h * 4];
        foreach (var (g, atlas, qx, qy, tint) in quads)
        {
            float x0 = qx, y0 = qy, x1 = qx + g.Width * k, y1 = qy + g.Height * k;
            float r = tint.R / 255f, gg = tint.G / 255f, b = tint.B / 255f, a = tint.A / 255f;
            // Pixels whose centres lie in the quad, in picture pixels.
            int px0 = (int)MathF.Ceiling(x0 - 0.5f) - left, px1 = (int)MathF.Ceiling(x1 - 0.5f) - left;
            int py0 = (int)MathF.Ceiling(y0 - 0.5f) - top, py1 = (int)MathF.Ceiling(y1 - 0.5f) - top;
            for (int py = Math.Max(0, py0); py < Math.Min(h, py1); py++)
            {
                float cy = py + top + 0.5f;
                float v = g.V0 + (cy - y0) / (y1 - y0) * (g.V1 - g.V0);
                for (int px = Math.Max(0, px0); px < Math.Min(w, px1); px++)
                {
                    float cx = px + left + 0.5f;
                    float u = g.U0 + (cx - x0) / (x1 - x0) * (g.U1 - g.U0);
                    float sa = a * atlas.Sample(u, v);
                    if (sa <= 0f) continue;
                    int o = (py * w + px) * 4;
                    float keep = 1f - sa;
                    acc[o] = r * sa + acc[o] * keep;
                    acc[o + 1] = gg * sa + acc[o + 1] * keep;
                    acc[o + 2] = b * sa + acc[o + 2] * keep;
                    acc[o + 3] = sa + acc[o + 3] * keep;
                }
            }
        }

        var pixels = (byte*)NativeMemory.Alloc((nuint)(w * h * 4));
        try
        {
            for (int i = 0; i < w * h; i++)
            {
                float al = acc[4 * i + 3];
                float inv = al > 0f ? 1f / al : 0f;
                pixels[4 * i] = ToByte(acc[4 * i] * inv);
                pixels[4 * i + 1] = ToByte(acc[4 * i + 1] * inv);
                pixels[4 * i + 2] = ToByte(acc[4 * i + 2] * inv);
                pixels[4 * i + 3] = ToByte(al);
            }
            var image = new Raylib_cs.Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            if (texture.Id == 0) return null;
            // Drawn one texel to one pixel at whole-pixel places: nothing to filter.
            Raylib.SetTextureFilter(texture, TextureFilter.Point);
            return new LabelPicture { Texture = texture, Left = left, Top = top };
        }
        finally
        {
            NativeMemory.Free(pixels);
        }
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    private void ForgetPictures()
    {
        foreach (var p in _pictures.Values) Raylib.UnloadTexture(p.Texture);
        _pictures.Clear();
    }
}
