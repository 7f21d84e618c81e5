namespace Fletch.Platform;

/// <summary>An interface picture filling its rectangle. Images never block presses.</summary>
public sealed class Image : Component
{
    public Sprite? Sprite { get; set; }
    public Colour32 colour = Colour32.White;
    /// <summary>Keep the sprite's aspect inside the rectangle instead of stretching it.</summary>
    public bool preserveAspect;

    private DrawnTexture _drawn;

    /// <summary>The window renderer's own note (content cannot set it); see <see cref="DrawnTexture"/>.</summary>
    public ref DrawnTexture Drawn => ref _drawn;
}
