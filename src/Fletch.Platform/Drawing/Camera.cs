using System.Numerics;

namespace Fletch.Platform;

/// <summary>
/// An orthographic camera centred on its object, showing <see cref="viewHeight"/> world units of
/// height; the width follows the screen's aspect. Screen points are logical window pixels with
/// the origin at the bottom-left.
/// </summary>
public sealed class Camera : Component
{
    public float viewHeight = 10f;
    public Colour32 background = new(126, 200, 242, 255);

    public float PixelsPerUnit(ScreenSize screen) => screen.Height / viewHeight;

    public Vector3 ScreenToWorld(Vector2 pixel)
    {
        var screen = Runtime.Screen;
        float ppu = PixelsPerUnit(screen);
        var c = Object.Position;
        return new Vector3(c.X + (pixel.X - screen.Width * 0.5f) / ppu, c.Y + (pixel.Y - screen.Height * 0.5f) / ppu, 0f);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var screen = Runtime.Screen;
        float ppu = PixelsPerUnit(screen);
        var c = Object.Position;
        return new Vector2((world.X - c.X) * ppu + screen.Width * 0.5f, (world.Y - c.Y) * ppu + screen.Height * 0.5f);
    }

    internal override void Attached() => Runtime.Drawing.Cameras.Add(this);
    internal override void Detached() => Runtime.Drawing.Cameras.Remove(this);
}
