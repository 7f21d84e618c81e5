using Fletch.Desktop.Rendering;

namespace Fletch.Desktop.Tests;

public class DrawOrderTests
{
    [Theory]
    // Sorting orders of drawables in creation order -> the list indices in drawing order.
    [InlineData(new[] { 5, -100, -20, 8, -5 }, new[] { 1, 2, 4, 0, 3 })] // a level: backdrop under tree under ground under bow and basket
    [InlineData(new[] { 0, 0, 0 }, new[] { 0, 1, 2 })] // ties keep creation order
    [InlineData(new[] { 3, -1, 3, -1, 0 }, new[] { 1, 3, 4, 0, 2 })]
    [InlineData(new[] { int.MaxValue, int.MinValue, 0, -1, 1 }, new[] { 1, 3, 2, 4, 0 })]
    public void Drawables_are_drawn_by_sorting_order_then_creation(int[] orders, int[] expected)
    {
        var keys = new long[orders.Length];
        for (int i = 0; i < orders.Length; i++) keys[i] = SceneRenderer.OrderKey(orders[i], i);
        Array.Sort(keys);
        Assert.Equal(expected, keys.Select(SceneRenderer.IndexOf).ToArray());
    }
}
