using Fletch.Game;
using Fletch.Platform;
using SkiaSharp;

namespace Fletch.Desktop.Tests.Support;

/// <summary>
/// Where a scene puts things on a screen of a given size, worked out by the platform's own layout
/// from the scene file, so window tests look where the game draws and follow layout changes. Pixel
/// rectangles have the screenshot's top-left origin.
/// </summary>
public sealed class SceneLayout
{
    private readonly Runtime _runtime;

    public SceneLayout(string contentRoot, string scene, int width, int height)
    {
        FletchGame.Register();
        Width = width;
        Height = height;
        _runtime = new Runtime(new RuntimeOptions { Content = new ContentLibrary(contentRoot), Window = new ScreenSize(width, height) });
        _runtime.LoadSceneNow(scene);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The shipped content folder the program finds next to the tests.</summary>
    public static string ShippedContent => ContentLibrary.Locate(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("no shipped content next to the tests");

    /// <summary>The interface element of the first object named <paramref name="name"/>.</summary>
    public SKRect Element(string name) =>
        ToPixels((_runtime.Find(name) ?? throw new InvalidOperationException($"no object '{name}'")).GetComponent<RectPlacement>()
            ?? throw new InvalidOperationException($"'{name}' is not an interface element"));

    /// <summary>The interface element of the first object named <paramref name="name"/>, shown or not (a panel the game opens later).</summary>
    public SKRect HiddenElement(string name)
    {
        foreach (var o in _runtime.Objects)
            if (o.Name == name && o.GetComponent<RectPlacement>() is { } rp) return ToPixels(rp);
        throw new InvalidOperationException($"no interface element '{name}'");
    }

    /// <summary>The first shown button whose click calls <paramref name="handler"/>.</summary>
    public SKRect Button(string handler) =>
        ToPixels((_runtime.Interface.FindShownButton(handler, null) ?? throw new InvalidOperationException($"no button for {handler}"))
            .Object.GetComponent<RectPlacement>()!);

    /// <summary>The view in the window, in the screenshot's pixels.</summary>
    public SKRectI View => SKRectI.Create(_runtime.View.X, _runtime.View.Y, _runtime.View.Width, _runtime.View.Height);

    /// <summary>A world point through the main camera.</summary>
    public SKPoint World(float x, float y)
    {
        var p = _runtime.View.ToWindow(_runtime.MainCamera!.WorldToScreen(new System.Numerics.Vector3(x, y, 0)));
        return new SKPoint(p.X, p.Y);
    }

    /// <summary>Pixels per world unit.</summary>
    public float PixelsPerUnit => _runtime.MainCamera!.PixelsPerUnit();

    /// <summary>Pixels per reference unit of the interface.</summary>
    public float InterfaceScale => _runtime.View.CanvasScale;

    private SKRect ToPixels(RectPlacement rp)
    {
        var r = rp.ScreenRect;
        var topLeft = _runtime.View.ToWindow(new System.Numerics.Vector2(r.X, r.Top));
        return SKRect.Create(topLeft.X, topLeft.Y, r.Width, r.Height);
    }
}
