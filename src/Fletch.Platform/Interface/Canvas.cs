namespace Fletch.Platform;

/// <summary>
/// The root of an interface layer, drawn above the world by <see cref="order"/> (then creation).
/// It lays out in a 1280 x 720 reference scaled by the window's height; shown while its object is active.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    public int order;

    public bool IsShown => IsActive;

    /// <summary>Pixels per reference unit on this screen.</summary>
    public static float ScaleFor(ScreenSize screen) => screen.Height / ReferenceHeight;

    /// <summary>The canvas rectangle in reference units: the full height of 720, the width following the aspect.</summary>
    public static Rect RectFor(ScreenSize screen) => new(0f, 0f, screen.Width / ScaleFor(screen), ReferenceHeight);

    internal override void Attached() => Runtime.Interface.Add(this);
    internal override void Detached() => Runtime.Interface.Remove(this);
}
