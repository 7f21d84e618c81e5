namespace Fletch.Platform;

/// <summary>Draws a sprite at its object's world placement; mirroring is a negative scale.</summary>
public sealed class SpriteRenderer : Drawable
{
    public Sprite? sprite;
    public Colour32 colour = Colour32.White;

    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }
}
