using SDL;
using static SDL.SDL3;

namespace Fletch.Desktop.Rendering;

/// <summary>A texture on the GPU and its size in texels.</summary>
internal readonly record struct GpuTexture(nint Handle, int Width, int Height)
{
    public bool IsNone => Handle == 0;
}

/// <summary>
/// Uploads rasterised art as textures that blend cleanly: the pixels stay premultiplied by their
/// alpha as Skia made them, the textures blend premultiplied and filter bilinearly.
/// </summary>
/// <remarks>
/// Premultiplied, the bilinear filter mixing an edge texel with its fully transparent neighbour
/// mixes in nothing, where in straight alpha it would mix in that neighbour's colour (black) and
/// darken every antialiased edge. The vertex colours are premultiplied to match (see
/// <see cref="GeometryBatch.Premultiplied"/>), so a tint or a fade still reads as written. No
/// mipmaps: art is rasterised at the size it is shown instead.
/// </remarks>
internal static unsafe class SpriteTexture
{
    /// <summary>Makes a texture of <paramref name="width"/> x <paramref name="height"/> premultiplied RGBA8 pixels, rows top to bottom.</summary>
    /// <exception cref="InvalidOperationException">The GPU refused it.</exception>
    public static GpuTexture Upload(SDL_Renderer* renderer, ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height} RGBA8.", nameof(rgba));
        var texture = SDL_CreateTexture(renderer, SDL_PIXELFORMAT_RGBA32, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, width, height);
        if (texture is null)
            throw new InvalidOperationException($"The GPU refused a {width}x{height} texture: {SDL_GetError()}");
        fixed (byte* data = rgba)
        {
            if (!SDL_UpdateTexture(texture, null, (nint)data, width * 4))
            {
                var why = SDL_GetError();
                SDL_DestroyTexture(texture);
                throw new InvalidOperationException($"The GPU would not take a {width}x{height} texture's pixels: {why}");
            }
        }
        SDL_SetTextureBlendMode(texture, SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED);
        SDL_SetTextureScaleMode(texture, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        return new GpuTexture((nint)texture, width, height);
    }

    public static void Destroy(GpuTexture texture)
    {
        if (!texture.IsNone) SDL_DestroyTexture((SDL_Texture*)texture.Handle);
    }
}
