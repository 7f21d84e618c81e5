namespace Fletch.Platform;

/// <summary>Draws a sprite at its object's world placement; mirroring is a negative scale.</summary>
public sealed class SpriteRenderer : Drawable
{
    public Sprite? Sprite { get; set; }
    public Colour32 colour = Colour32.White;

    private DrawnTexture _drawn;

    /// <summary>The window renderer's own note (content cannot set it); see <see cref="DrawnTexture"/>.</summary>
    public ref DrawnTexture Drawn => ref _drawn;
}
