using System.Numerics;

namespace Fletch.Platform;

/// <summary>
/// One frame's input. Edges are seen by every reader for exactly the frame they happened in, at
/// any time scale; a press and a release within one real frame are both reported, down first.
/// The pointer is in logical window pixels with the origin at the bottom-left.
/// </summary>
public struct InputState
{
    public Vector2 Pointer;
    /// <summary>"Fire1" went down this frame.</summary>
    public bool FireDown;
    /// <summary>"Fire1" went up this frame (the primary pointer was released).</summary>
    public bool FireUp;
    /// <summary>"Fire1" is held at the end of the frame.</summary>
    public bool FireHeld;
    /// <summary>The back key (Escape) was released this frame.</summary>
    public bool BackReleased;
    /// <summary>
    /// The window lost the player this frame: another window took the keyboard focus, or it was
    /// minimised. Never set headless or by scripts, which have no window to leave.
    /// </summary>
    public bool FocusLost;
    /// <summary>Mouse wheel notches this frame (positive: away from the user).</summary>
    public float Wheel;
}
