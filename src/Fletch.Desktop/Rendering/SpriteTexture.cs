using Raylib_cs;

namespace Fletch.Desktop.Rendering;

/// <summary>
/// Uploads rasterised sprites to the GPU so they blend cleanly in raylib's default
/// <see cref="BlendMode.Alpha"/>.
/// </summary>
/// <remarks>
/// Why straight alpha plus edge bleeding rather than premultiplied textures with
/// <see cref="BlendMode.AlphaPremultiply"/>: the bilinear filter mixes each edge texel with
/// its fully transparent neighbour, and in straight alpha that neighbour's colour is
/// black, which is what darkens antialiased edges. Premultiplying would fix the maths too,
/// but then every other draw (raylib's font atlas, shapes, tints that fade a sprite) would
/// need premultiplied colours or a blend-mode switch, and each switch flushes the batch.
/// Giving the transparent texels next to the shape the colour of the shape keeps one
/// blend mode for everything and leaves ordinary <c>Color</c> tints (alpha fades
/// included) working as they read. A one-texel ring is enough because bilinear
/// filtering only ever reads the 2x2 texels around a sample; that is also why these
/// textures have no mipmaps (a mip level would average further and reach black again):
/// rasterise at the size the sprite is shown instead.
/// </remarks>
public static class SpriteTexture
{
    /// <summary>
    /// Makes a bilinear, edge-clamped texture from <paramref name="image"/>. Needs the
    /// window (its GL context) to be open; raylib would crash rather than fail without it.
    /// </summary>
    public static unsafe Texture2D Load(RasterImage image)
    {
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("Textures can only be made once the window is open.");

        var pixels = (byte[])image.Pixels.Clone();
        BleedIntoTransparent(pixels, image.Width, image.Height);
        // raylib copies the pixels to the GPU and keeps no pointer to them, so a pinned
        // managed buffer is enough and nothing needs UnloadImage.
        fixed (byte* data = pixels) return Upload(data, image.Width, image.Height);
    }

    /// <summary>As <see cref="Load(RasterImage)"/>, bleeding the edges in the raster's own memory (the caller frees it next).</summary>
    public static unsafe Texture2D Load(NativeRaster raster)
    {
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("Textures can only be made once the window is open.");

        BleedIntoTransparent(raster.Span, raster.Width, raster.Height);
        return Upload((byte*)raster.Pixels, raster.Width, raster.Height);
    }

    private static unsafe Texture2D Upload(byte* data, int width, int height)
    {
        var raw = new Image
        {
            Data = data,
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var texture = Raylib.LoadTextureFromImage(raw);
        if (texture.Id == 0)
            throw new InvalidOperationException($"The GPU refused a {width}x{height} texture.");

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        // raylib's default wrap is Repeat: the filter would then pull the opposite edge's
        // colours into a sprite whose art touches its box.
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>
    /// Gives every fully transparent texel that touches a visible one (8-neighbourhood)
    /// the alpha-weighted mean colour of those neighbours. Alpha is left alone, so the
    /// image looks the same; only what the bilinear filter blends towards changes.
    /// </summary>
    public static void BleedIntoTransparent(Span<byte> rgba, int width, int height)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height} RGBA8.", nameof(rgba));

        // Only alpha-0 texels are written and only alpha>0 texels are read, so in place is safe.
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                if (rgba[i + 3] != 0)
                    continue;

                int r = 0, g = 0, b = 0, weight = 0;
                for (int dy = -1; dy <= 1; dy++)
                {
                    int ny = y + dy;
                    if ((uint)ny >= (uint)height)
                        continue;
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx;
                        if ((uint)nx >= (uint)width)
                            continue;
                        int j = (ny * width + nx) * 4;
                        int a = rgba[j + 3];
                        if (a == 0)
                            continue;
                        r += rgba[j] * a;
                        g += rgba[j + 1] * a;
                        b += rgba[j + 2] * a;
                        weight += a;
                    }
                }
                if (weight == 0)
                    continue;
                rgba[i] = (byte)((r + weight / 2) / weight);
                rgba[i + 1] = (byte)((g + weight / 2) / weight);
                rgba[i + 2] = (byte)((b + weight / 2) / weight);
            }
        }
    }
}
