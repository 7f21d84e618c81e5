using Fletch.Desktop.Rendering;
using Fletch.Platform;

namespace Fletch.Desktop.Tests;

public class DrawOrderTests
{
    private static List<Drawable> Drawables(params int[] orders) =>
        orders.Select(o => (Drawable)new SpriteRenderer { sortingOrder = o }).ToList();

    private static int[] Drawn(DrawOrder order, List<Drawable> drawables) =>
        Enumerable.Range(0, order.Count).Select(k => drawables.IndexOf(order[k])).ToArray();

    [Theory]
    // Sorting orders of drawables in creation order -> their places in drawing order.
    [InlineData(new[] { 5, -100, -20, 8, -5 }, new[] { 1, 2, 4, 0, 3 })] // a level: backdrop under tree under ground under bow and basket
    [InlineData(new[] { 0, 0, 0 }, new[] { 0, 1, 2 })] // ties keep creation order
    [InlineData(new[] { 3, -1, 3, -1, 0 }, new[] { 1, 3, 4, 0, 2 })]
    [InlineData(new[] { int.MaxValue, int.MinValue, 0, -1, 1 }, new[] { 1, 3, 2, 4, 0 })]
    public void Drawables_are_drawn_by_sorting_order_then_creation(int[] orders, int[] expected)
    {
        var drawables = Drawables(orders);
        var order = new DrawOrder();
        order.Arrange(drawables);
        Assert.Equal(expected, Drawn(order, drawables));
    }

    [Fact]
    public void A_frame_after_a_change_is_drawn_in_the_new_order()
    {
        var drawables = Drawables(0, 1, 2);
        var order = new DrawOrder();
        order.Arrange(drawables);
        order.Arrange(drawables);
        Assert.Equal(new[] { 0, 1, 2 }, Drawn(order, drawables));

        // The bow string goes behind the bow while it is drawn.
        drawables[2].sortingOrder = -1;
        order.Arrange(drawables);
        Assert.Equal(new[] { 2, 0, 1 }, Drawn(order, drawables));

        // Another drawable in the same place of the list, at the same sorting order.
        drawables[0] = new SpriteRenderer { sortingOrder = 5 };
        order.Arrange(drawables);
        Assert.Equal(new[] { 2, 1, 0 }, Drawn(order, drawables));

        // Fewer drawables, then more than ever (the arrays grow).
        drawables.RemoveAt(1);
        order.Arrange(drawables);
        Assert.Equal(new[] { 1, 0 }, Drawn(order, drawables));
        drawables.AddRange(Drawables(Enumerable.Range(0, 100).Select(i => 100 - i).ToArray()));
        order.Arrange(drawables);
        Assert.Equal(102, order.Count);
        Assert.Equal(1, drawables.IndexOf(order[0]));
        Assert.Equal(2, drawables.IndexOf(order[^1]));
    }
}
