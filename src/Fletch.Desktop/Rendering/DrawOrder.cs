using Fletch.Platform;

namespace Fletch.Desktop.Rendering;

/// <summary>
/// The order a frame's world drawables are drawn in: by sorting order, ties by their place in the
/// list (creation order). The drawables are sorted as numbers, a key each, so a sort calls no
/// comparer and moves no reference. Most frames draw the same drawables at the same sorting orders
/// as the frame before, and then last frame's order stands as it is.
/// </summary>
internal sealed class DrawOrder
{
    private Drawable?[] _drawables = new Drawable?[64];
    private int[] _orders = new int[64];
    private long[] _keys = new long[64];
    private int _count;

    /// <summary>How many drawables the last <see cref="Arrange"/> was given.</summary>
    public int Count => _count;

    /// <summary>The drawable drawn in place <paramref name="k"/> of the order.</summary>
    public Drawable this[int k] => _drawables[IndexOf(_keys[k])]!;

    /// <summary>Puts <paramref name="drawables"/> (the ones to draw this frame, in creation order) in drawing order.</summary>
    public void Arrange(List<Drawable> drawables)
    {
        int n = drawables.Count;
        bool same = n == _count;
        if (_drawables.Length < n)
        {
            int size = Math.Max(n, _drawables.Length * 2);
            _drawables = new Drawable?[size];
            _orders = new int[size];
            _keys = new long[size];
            same = false;
        }
        for (int i = 0; i < n; i++)
        {
            var d = drawables[i];
            int order = d.sortingOrder;
            if (same && (!ReferenceEquals(_drawables[i], d) || _orders[i] != order)) same = false;
            _drawables[i] = d;
            _orders[i] = order;
        }
        if (!same)
        {
            for (int i = 0; i < n; i++) _keys[i] = OrderKey(_orders[i], i);
            Array.Sort(_keys, 0, n);
            // Let go of drawables no longer drawn.
            Array.Clear(_drawables, n, _drawables.Length - n);
        }
        _count = n;
    }

    /// <summary>The sorting order, sign and all, in the high half; the list index in the low half.</summary>
    private static long OrderKey(int sortingOrder, int index) => ((long)sortingOrder << 32) | (uint)index;

    private static int IndexOf(long key) => (int)(uint)key;
}
