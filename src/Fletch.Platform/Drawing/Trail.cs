using System.Numerics;

namespace Fletch.Platform;

/// <summary>
/// A fading trail behind its object: while enabled it records the object's world position each
/// frame (in scaled time) and forgets points older than <see cref="time"/> seconds. It tapers
/// from <see cref="startWidth"/> at the object to <see cref="endWidth"/> at its tail.
/// </summary>
public sealed class Trail : Drawable
{
    public float time = 0.35f;
    public float startWidth = 0.07f;
    public float endWidth = 0.001f;
    public float minVertexDistance = 0.05f;
    public Material? material;
    public Colour32 colour = Colour32.White;

    private Vector3[] _points = new Vector3[32];
    private double[] _stamps = new double[32];
    private int _count;

    public int PointCount => _count;
    public ReadOnlySpan<Vector3> Points => _points.AsSpan(0, _count);

    internal override void Attached()
    {
        base.Attached();
        Runtime.Drawing.Trails.Add(this);
    }

    internal override void Detached()
    {
        base.Detached();
        Runtime.Drawing.Trails.Remove(this);
    }

    internal void Advance(double now)
    {
        if (!IsActive)
        {
            _count = 0;
            return;
        }
        // Forget the old tail.
        int drop = 0;
        while (drop < _count && now - _stamps[drop] > time) drop++;
        if (drop > 0)
        {
            Array.Copy(_points, drop, _points, 0, _count - drop);
            Array.Copy(_stamps, drop, _stamps, 0, _count - drop);
            _count -= drop;
        }
        var p = Object.Position;
        if (_count > 0 && Vector3.DistanceSquared(_points[_count - 1], p) < minVertexDistance * minVertexDistance)
        {
            return;
        }
        if (_count == _points.Length)
        {
            Array.Copy(_points, 1, _points, 0, _count - 1);
            Array.Copy(_stamps, 1, _stamps, 0, _count - 1);
            _count--;
        }
        _points[_count] = p;
        _stamps[_count] = now;
        _count++;
    }
}
