namespace Fletch.Platform;

/// <summary>A component drawn in the world: sprites, lines, trails and particles sort by order, then creation.</summary>
public abstract class Drawable : Component
{
    public int sortingOrder;
    public string sortingLayerName = "";

    internal override void Attached() => Runtime.Drawing.Drawables.Add(this);
    internal override void Detached() => Runtime.Drawing.Drawables.Remove(this);
}
