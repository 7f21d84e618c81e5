using System.Numerics;

namespace Fletch.Platform;

/// <summary>
/// Where an interface element sits, in reference units. Its pivot stands at the anchor point of
/// the parent's rectangle plus the object's local position; <see cref="Size"/> times the local
/// scale gives its extent. Anchors keep edges at edges on other aspects: an element anchored at
/// (1, 1) stays in the top-right corner. A stretched element fills its parent.
/// </summary>
public sealed class RectPlacement : Component
{
    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public bool stretch;

    /// <summary>Width and height in reference units.</summary>
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>The local position (reference units from the anchor point).</summary>
    public Vector3 LocalPosition
    {
        get => Object.LocalPosition;
        set => Object.LocalPosition = value;
    }

    /// <summary>This element's rectangle in the canvas's reference units.</summary>
    public Rect WorldRect => Within(ParentRect(Object.Parent));

    /// <summary>
    /// This element's rectangle when the rectangle it is placed in is <paramref name="parentRect"/>:
    /// what <see cref="WorldRect"/> gives, for a caller that walks an interface tree downwards and
    /// so knows that rectangle already (instead of each element working it out up the chain).
    /// </summary>
    public Rect Within(Rect parentRect)
    {
        if (stretch) return parentRect;
        var scale = Object.LocalScale;
        float w = Size.X * MathF.Abs(scale.X), h = Size.Y * MathF.Abs(scale.Y);
        var lp = Object.LocalPosition;
        float px = parentRect.X + anchor.X * parentRect.Width + lp.X;
        float py = parentRect.Y + anchor.Y * parentRect.Height + lp.Y;
        return new Rect(px - pivot.X * w, py - pivot.Y * h, w, h);
    }

    /// <summary>
    /// The rectangle an element under <paramref name="parent"/> is placed in: the nearest placed
    /// ancestor's, or the canvas's when a canvas comes first, or the screen's at the top.
    /// </summary>
    internal Rect ParentRect(SceneObject? parent)
    {
        if (parent is null) return Runtime.View.CanvasRect;
        var rp = parent.GetComponent<RectPlacement>();
        if (rp is not null) return rp.WorldRect;
        if (parent.GetComponent<Canvas>() is not null) return Runtime.View.CanvasRect;
        return ParentRect(parent.Parent);
    }

    /// <summary>The rectangle in pixels of the screen the game sees (the view, origin bottom-left).</summary>
    public Rect ScreenRect => WorldRect.Scaled(Runtime.View.CanvasScale);
}
