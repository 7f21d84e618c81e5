namespace Fletch.Platform;

/// <summary>An interface picture in its rectangle, placed by <see cref="fit"/>. Images never block presses.</summary>
public sealed class Image : Component
{
    public Sprite? Sprite { get; set; }
    public Colour32 colour = Colour32.White;
    public ImageFit fit;

    private DrawnTexture _drawn;

    /// <summary>The window renderer's own note (content cannot set it); see <see cref="DrawnTexture"/>.</summary>
    public ref DrawnTexture Drawn => ref _drawn;

    /// <summary>
    /// Where a sprite of <paramref name="spriteWidth"/> x <paramref name="spriteHeight"/> goes in
    /// <paramref name="rect"/> by <paramref name="fit"/> (<paramref name="dest"/>, in the rectangle's
    /// units), and the part of the sprite that shows there (<paramref name="part"/>, in fractions of
    /// its width and height, centred; all of it unless it covers and spills over).
    /// </summary>
    public static void Place(ImageFit fit, float spriteWidth, float spriteHeight, Rect rect, out Rect dest, out Rect part)
    {
        dest = rect;
        part = new Rect(0f, 0f, 1f, 1f);
        if (fit == ImageFit.Stretch || !(spriteWidth > 0f) || !(spriteHeight > 0f) || !(rect.Width > 0f) || !(rect.Height > 0f)) return;
        float kx = rect.Width / spriteWidth, ky = rect.Height / spriteHeight;
        if (fit == ImageFit.Contain)
        {
            float k = MathF.Min(kx, ky);
            float w = spriteWidth * k, h = spriteHeight * k;
            dest = new Rect(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
            return;
        }
        // Covering: the sprite at the larger scale; the axis that spills over shows its middle.
        float cover = MathF.Max(kx, ky);
        float fw = MathF.Min(1f, rect.Width / (spriteWidth * cover)), fh = MathF.Min(1f, rect.Height / (spriteHeight * cover));
        part = new Rect((1f - fw) * 0.5f, (1f - fh) * 0.5f, fw, fh);
    }
}
