namespace Fletch.Platform;

/// <summary>
/// A horizontal scroll area: its own rectangle is the viewport, <see cref="content"/> the strip
/// that the pointer drags and the mouse wheel scrolls sideways, clamped so the strip never
/// leaves a gap at either end. It runs in real time, also at time scale 0.
/// </summary>
public sealed class ScrollArea : Component
{
    public RectPlacement? content;
    /// <summary>Reference units per wheel notch.</summary>
    public float wheelStep = 80f;

    /// <summary>Moves the strip by <paramref name="dx"/> reference units, clamped at its ends.</summary>
    public void ScrollBy(float dx)
    {
        var view = Object.GetComponent<RectPlacement>();
        if (content is null || view is null || dx == 0f) return;
        var v = view.WorldRect;
        var c = content.WorldRect;
        float lo = v.Right - c.Right;  // most the strip may move (negative: to the left)
        float hi = v.X - c.X;          // most it may move to the right
        if (lo > hi) return;           // strip narrower than the view: nothing to scroll
        float move = Math.Clamp(dx, lo, hi);
        var lp = content.Object.LocalPosition;
        content.Object.LocalPosition = lp with { X = lp.X + move };
    }

    internal override void Attached() => Runtime.Interface.Add(this);
    internal override void Detached() => Runtime.Interface.Remove(this);
}
