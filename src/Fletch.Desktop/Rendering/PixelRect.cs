namespace Fletch.Desktop.Rendering;

/// <summary>A rectangle in the drawing's pixels, from the top-left.</summary>
internal readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
}
