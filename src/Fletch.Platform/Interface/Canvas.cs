namespace Fletch.Platform;

/// <summary>
/// The root of an interface layer, drawn above the world by <see cref="order"/> (then creation).
/// It lays out in a 1280 x 720 reference inside the view, scaled to fit it (see <see cref="View"/>);
/// shown while its object is active.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    public int order;

    public bool IsShown => IsActive;

    internal override void Attached() => Runtime.Interface.Add(this);
    internal override void Detached() => Runtime.Interface.Remove(this);
}
