using System.Numerics;
using Fletch.Platform;
using SDL;
using static SDL.SDL3;

namespace Fletch.Desktop.Rendering;

/// <summary>
/// Everything a frame draws, as textured (or plain) quads into one reused vertex array that goes
/// to SDL's renderer in one <c>SDL_RenderGeometry</c> call per run of one texture: a sprite, a
/// particle burst, a label's glyphs, a trail's strip. Colours are premultiplied by their alpha,
/// as the textures are (see <see cref="SpriteTexture"/>), and everything blends "premultiplied":
/// result = source + destination x (1 - source alpha). Nothing here allocates once the arrays have
/// grown to a frame's largest run.
/// </summary>
internal sealed unsafe class GeometryBatch
{
    private readonly SDL_Renderer* _renderer;
    private SDL_Vertex[] _vertices = new SDL_Vertex[4 * 512];
    private int[] _indices = QuadIndices(512);
    private int _count;
    private SDL_Texture* _texture;
    private bool _clipped;

    public GeometryBatch(SDL_Renderer* renderer)
    {
        _renderer = renderer;
        SDL_SetRenderDrawBlendMode(renderer, SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED);
        // The textures' edges are their own: a sprite whose art touches its box must not pull
        // in the opposite side.
        SDL_SetRenderTextureAddressMode(renderer, SDL_TextureAddressMode.SDL_TEXTURE_ADDRESS_CLAMP, SDL_TextureAddressMode.SDL_TEXTURE_ADDRESS_CLAMP);
    }

    public SDL_Renderer* Renderer => _renderer;

    /// <summary>Geometry calls made since the last <see cref="Clear"/> (for the benchmark's figures and tests).</summary>
    public int Calls { get; private set; }

    /// <summary>How long the last <see cref="Clear"/> took, in Stopwatch ticks.</summary>
    public long ClearTicks { get; private set; }

    /// <summary>
    /// Starts a frame: the whole target in <paramref name="background"/>, no clipping. The clear is
    /// sent to the GPU at once, so its time (which includes any wait for the frame before to be
    /// done with the target) is measured apart from the drawing.
    /// </summary>
    public void Clear(Colour32 background)
    {
        Flush();
        if (_clipped) Unclip();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        SDL_SetRenderDrawColor(_renderer, background.R, background.G, background.B, 255);
        SDL_RenderClear(_renderer);
        SDL_FlushRenderer(_renderer);
        ClearTicks = System.Diagnostics.Stopwatch.GetTimestamp() - start;
        Calls = 0;
    }

    /// <summary>Makes the following quads use <paramref name="texture"/> (null: plain colour), ending the run before if it used another.</summary>
    public void Use(nint texture)
    {
        var t = (SDL_Texture*)texture;
        if (t == _texture) return;
        Flush();
        _texture = t;
    }

    /// <summary>Only the pixels inside the rectangle are drawn to from here on, until <see cref="Unclip"/>.</summary>
    public void Clip(int x, int y, int width, int height)
    {
        Flush();
        var rect = new SDL_Rect { x = x, y = y, w = Math.Max(0, width), h = Math.Max(0, height) };
        SDL_SetRenderClipRect(_renderer, &rect);
        _clipped = true;
    }

    public void Unclip()
    {
        Flush();
        SDL_SetRenderClipRect(_renderer, null);
        _clipped = false;
    }

    /// <summary>A premultiplied colour from a straight one with alpha scaled by <paramref name="alpha"/> (0 to 1).</summary>
    public static SDL_FColor Premultiplied(Colour32 c, float alpha = 1f)
    {
        float a = Math.Clamp(c.Af * alpha, 0f, 1f);
        return new SDL_FColor { r = c.Rf * a, g = c.Gf * a, b = c.Bf * a, a = a };
    }

    public static SDL_FColor Scaled(SDL_FColor c, float k) => new() { r = c.r * k, g = c.g * k, b = c.b * k, a = c.a * k };

    /// <summary>
    /// A quad of the current texture: corners in drawing order (top-left, top-right, bottom-right,
    /// bottom-left of the image, wherever they land on screen), the texture's corners (u0, v0) to
    /// (u1, v1) on them, one colour.
    /// </summary>
    public void Quad(Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, SDL_FColor colour, float u0 = 0f, float v0 = 0f, float u1 = 1f, float v1 = 1f)
    {
        var v = Room();
        Set(ref v[0], tl, colour, u0, v0);
        Set(ref v[1], tr, colour, u1, v0);
        Set(ref v[2], br, colour, u1, v1);
        Set(ref v[3], bl, colour, u0, v1);
    }

    /// <summary>An axis-aligned rectangle of the current texture, for glyphs and interface art.</summary>
    public void Rect(float x0, float y0, float x1, float y1, SDL_FColor colour, float u0 = 0f, float v0 = 0f, float u1 = 1f, float v1 = 1f) =>
        Quad(new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y1), colour, u0, v0, u1, v1);

    /// <summary>A plain quad whose corners each have their own colour (for edges that fade out).</summary>
    public void Shaded(Vector2 a, Vector2 b, Vector2 c, Vector2 d, SDL_FColor ca, SDL_FColor cb, SDL_FColor cc, SDL_FColor cd)
    {
        var v = Room();
        Set(ref v[0], a, ca, 0f, 0f);
        Set(ref v[1], b, cb, 0f, 0f);
        Set(ref v[2], c, cc, 0f, 0f);
        Set(ref v[3], d, cd, 0f, 0f);
    }

    private static void Set(ref SDL_Vertex v, Vector2 at, SDL_FColor colour, float u, float t)
    {
        v.position.x = at.X;
        v.position.y = at.Y;
        v.color = colour;
        v.tex_coord.x = u;
        v.tex_coord.y = t;
    }

    private Span<SDL_Vertex> Room()
    {
        if (_count + 4 > _vertices.Length)
        {
            Array.Resize(ref _vertices, _vertices.Length * 2);
            _indices = QuadIndices(_vertices.Length / 4);
        }
        var span = _vertices.AsSpan(_count, 4);
        _count += 4;
        return span;
    }

    /// <summary>Sends the run so far to the renderer.</summary>
    public void Flush()
    {
        if (_count == 0) return;
        fixed (SDL_Vertex* v = _vertices)
        fixed (int* i = _indices)
            SDL_RenderGeometry(_renderer, _texture, v, _count, i, _count / 4 * 6);
        _count = 0;
        Calls++;
    }

    /// <summary>Two triangles a quad, (0 1 2) and (0 2 3), for <paramref name="quads"/> quads.</summary>
    private static int[] QuadIndices(int quads)
    {
        var indices = new int[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            int v = 4 * q, i = 6 * q;
            indices[i] = v;
            indices[i + 1] = v + 1;
            indices[i + 2] = v + 2;
            indices[i + 3] = v;
            indices[i + 4] = v + 2;
            indices[i + 5] = v + 3;
        }
        return indices;
    }
}
