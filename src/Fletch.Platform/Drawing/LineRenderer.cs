using System.Numerics;

namespace Fletch.Platform;

/// <summary>A straight line between two world points, drawn with its material's colour, tapering from start to end width.</summary>
public sealed class LineRenderer : Drawable
{
    public Vector3 point0;
    public Vector3 point1;
    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Material? material;

    public void SetPoint(int index, Vector3 world)
    {
        if (index == 0) point0 = world;
        else point1 = world;
    }
}
