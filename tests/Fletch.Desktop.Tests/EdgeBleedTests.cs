using Fletch.Desktop.Rendering;

namespace Fletch.Desktop.Tests;

public class EdgeBleedTests
{
    [Fact]
    public void Transparent_neighbours_take_the_visible_colour_and_stay_transparent()
    {
        // 4x3, one opaque orange texel at (1,1).
        var rgba = new byte[4 * 3 * 4];
        Set(rgba, 4, 1, 1, (255, 140, 66, 255));

        SpriteTexture.BleedIntoTransparent(rgba, 4, 3);

        foreach (var (x, y) in new[] { (0, 0), (1, 0), (2, 0), (0, 1), (2, 1), (0, 2), (1, 2), (2, 2) })
            Assert.Equal((255, 140, 66, 0), Get(rgba, 4, x, y)); // diagonals too: bilinear reads 2x2 blocks
        // Two columns away nothing samples towards the texel, so it is left alone.
        Assert.Equal((0, 0, 0, 0), Get(rgba, 4, 3, 1));
        Assert.Equal((255, 140, 66, 255), Get(rgba, 4, 1, 1));
    }

    [Fact]
    public void A_texel_between_two_colours_takes_their_alpha_weighted_mean()
    {
        // 3x1: red at full alpha, a hole, blue at a third of full alpha.
        var rgba = new byte[3 * 4];
        Set(rgba, 3, 0, 0, (255, 0, 0, 255));
        Set(rgba, 3, 2, 0, (0, 0, 255, 85));

        SpriteTexture.BleedIntoTransparent(rgba, 3, 1);

        // Weights 255:85 = 3:1, so three quarters red.
        Assert.Equal((191, 0, 64, 0), Get(rgba, 3, 1, 0));
    }

    [Fact]
    public void Semi_transparent_texels_are_never_changed()
    {
        var rgba = new byte[2 * 4];
        Set(rgba, 2, 0, 0, (10, 20, 30, 1));
        Set(rgba, 2, 1, 0, (200, 200, 200, 255));

        SpriteTexture.BleedIntoTransparent(rgba, 2, 1);

        Assert.Equal((10, 20, 30, 1), Get(rgba, 2, 0, 0));
    }

    [Fact]
    public void A_buffer_of_the_wrong_size_is_refused()
    {
        Assert.Throws<ArgumentException>(() => SpriteTexture.BleedIntoTransparent(new byte[15], 2, 2));
    }

    private static void Set(byte[] rgba, int width, int x, int y, (byte R, byte G, byte B, byte A) c)
    {
        int i = (y * width + x) * 4;
        (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = c;
    }

    private static (int, int, int, int) Get(byte[] rgba, int width, int x, int y)
    {
        int i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }
}
