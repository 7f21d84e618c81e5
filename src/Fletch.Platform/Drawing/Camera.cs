using System.Numerics;

namespace Fletch.Platform;

/// <summary>
/// An orthographic camera centred on its object. Its design area is <see cref="viewHeight"/> world
/// units high and 16:9 wide; what it shows around that follows the view's shape (see
/// <see cref="View"/>). Screen points are pixels of the view with the origin at its bottom-left.
/// </summary>
public sealed class Camera : Component
{
    public float viewHeight = View.DesignHeight;
    public Colour32 background = new(126, 200, 242, 255);

    /// <summary>Screen pixels per world unit in the runtime's view.</summary>
    public float PixelsPerUnit() => Runtime.View.PixelsPerUnit(viewHeight);

    /// <summary>The world rectangle this camera shows in the runtime's view.</summary>
    public Rect WorldRect
    {
        get
        {
            var c = Object.Position;
            return Runtime.View.WorldRect(new Vector2(c.X, c.Y), viewHeight);
        }
    }

    public Vector3 ScreenToWorld(Vector2 pixel)
    {
        var screen = Runtime.Screen;
        float ppu = PixelsPerUnit();
        var c = Object.Position;
        return new Vector3(c.X + (pixel.X - screen.Width * 0.5f) / ppu, c.Y + (pixel.Y - screen.Height * 0.5f) / ppu, 0f);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var screen = Runtime.Screen;
        float ppu = PixelsPerUnit();
        var c = Object.Position;
        return new Vector2((world.X - c.X) * ppu + screen.Width * 0.5f, (world.Y - c.Y) * ppu + screen.Height * 0.5f);
    }

    internal override void Attached() => Runtime.Drawing.Cameras.Add(this);
    internal override void Detached() => Runtime.Drawing.Cameras.Remove(this);
}
