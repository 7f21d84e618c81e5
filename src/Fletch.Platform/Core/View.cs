using System.Numerics;

namespace Fletch.Platform;

/// <summary>
/// The view: the part of the window the game is shown in, worked out from the window's size
/// alone. It is the one place the window's shape is turned into what the world camera shows, where
/// the interface lays out, where the pointer lands and where the renderer draws, so those can
/// never disagree.
/// <list type="bullet">
/// <item>The design area is <see cref="DesignHeight"/> world units high and 16:9 wide, centred on
/// the camera; the view always contains it.</item>
/// <item>Between <see cref="NarrowestAspect"/> and <see cref="WidestAspect"/> the view is the whole
/// window. Wider than 16:9 it shows more width at the design height; narrower, the design width
/// and more height.</item>
/// <item>Outside that range the view is the largest rectangle of the nearest of those two shapes,
/// centred in the window; the rest of the window is a frame the renderer fills quietly.</item>
/// <item>The screen the game's rules see (<see cref="Screen"/>, pointer positions from its
/// bottom-left) is the view rectangle.</item>
/// <item>Interface canvases lay out in a 1280 x 720 reference inside the view, scaled by
/// min(view width / 1280, view height / 720), so nothing is cut and corners stay at corners.</item>
/// </list>
/// The widest shape is 2:1, not wider. The game creates its level 2 ducks at x = -8 and the
/// scene's bow stands at -5.6 (it must be seen), so from about 1.9:1 new ducks show at the view's
/// edge whatever the camera does, and wider they would be born in plain sight (level 4's too, and
/// past 2.2:1 every level's borders, where arrows are removed, come into view). 2:1 is the
/// narrowest limit that keeps a 1440 x 720 window whole, which the bow shop lays out for.
/// </summary>
public readonly record struct View
{
    /// <summary>World units of height the camera's design area shows (a camera may set its own).</summary>
    public const float DesignHeight = 10f;
    public const float DesignAspect = 16f / 9f;
    public const float NarrowestAspect = 4f / 3f;
    public const float WidestAspect = 2f;

    private View(ScreenSize window, int x, int y, int width, int height)
    {
        Window = window;
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    /// <summary>The window's logical size in pixels (the virtual screen when headless).</summary>
    public ScreenSize Window { get; }

    /// <summary>The view's left edge in window pixels.</summary>
    public int X { get; }

    /// <summary>The view's top edge in window pixels (from the window's top).</summary>
    public int Y { get; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The screen the game's rules see: the view's size.</summary>
    public ScreenSize Screen => new(Width, Height);

    /// <summary>Whether the view is the whole window (no frame around it).</summary>
    public bool FillsWindow => Width == Window.Width && Height == Window.Height;

    /// <summary>The view for a window of this size.</summary>
    public static View Of(ScreenSize window)
    {
        int w = Math.Max(1, window.Width), h = Math.Max(1, window.Height);
        var whole = new ScreenSize(w, h);
        // Compared in whole numbers, so a window of exactly a limit's shape is inside it.
        if (w * 3L < h * 4L)
        {
            int vh = Math.Max(1, (int)Math.Round(w * 3.0 / 4.0));
            return new View(whole, 0, (h - vh) / 2, w, vh);
        }
        if (w > h * 2L)
        {
            int vw = h * 2;
            return new View(whole, (w - vw) / 2, 0, vw, h);
        }
        return new View(whole, 0, 0, w, h);
    }

    /// <summary>Whether the view is 16:9 or wider, so its height (not its width) sets the scales.</summary>
    private bool HeightBound => Width * 9L >= Height * 16L;

    /// <summary>Screen pixels per world unit, for a camera whose design area is <paramref name="designHeight"/> high.</summary>
    public float PixelsPerUnit(float designHeight = DesignHeight)
    {
        if (!(designHeight > 0f)) designHeight = DesignHeight;
        return HeightBound ? Height / designHeight : Width / (designHeight * DesignAspect);
    }

    /// <summary>The world rectangle a camera at <paramref name="centre"/> shows (y up).</summary>
    public Rect WorldRect(Vector2 centre, float designHeight = DesignHeight)
    {
        float ppu = PixelsPerUnit(designHeight);
        float w = Width / ppu, h = Height / ppu;
        return new Rect(centre.X - w * 0.5f, centre.Y - h * 0.5f, w, h);
    }

    /// <summary>Screen pixels per reference unit of the interface.</summary>
    public float CanvasScale => HeightBound ? Height / Canvas.ReferenceHeight : Width / Canvas.ReferenceWidth;

    /// <summary>The rectangle canvases lay out in, in reference units: 1280 x 720 grown on one axis to the view's shape.</summary>
    public Rect CanvasRect
    {
        get
        {
            float s = CanvasScale;
            return HeightBound
                ? new Rect(0f, 0f, Width / s, Canvas.ReferenceHeight)
                : new Rect(0f, 0f, Canvas.ReferenceWidth, Height / s);
        }
    }

    /// <summary>
    /// A window point (pixels from the window's top-left) as the game sees it: pixels from the
    /// view's bottom-left. Where the window has a frame on an axis, the point is held to the view
    /// on that axis, so a press in the frame lands on the view's edge; elsewhere it passes as it
    /// is, outside the window too.
    /// </summary>
    public Vector2 FromWindow(Vector2 window)
    {
        float x = window.X - X;
        float y = Y + Height - window.Y;
        if (Width != Window.Width) x = Math.Clamp(x, 0f, Width);
        if (Height != Window.Height) y = Math.Clamp(y, 0f, Height);
        return new Vector2(x, y);
    }

    /// <summary>A point of the game's screen (from the view's bottom-left) in window pixels from the top-left.</summary>
    public Vector2 ToWindow(Vector2 screen) => new(screen.X + X, Y + Height - screen.Y);

    public override string ToString() => $"{Window}: view {Width}x{Height} at ({X}, {Y})";
}
