using Fletch.Desktop.Rendering;

namespace Fletch.Desktop.Tests;

public class SvgRasterizerTests
{
    // Four 10x10 cells: opaque red, half-transparent blue, opaque #E84855 at opacity 0.25,
    // and nothing. Half and quarter alpha are where premultiplied bytes would differ most.
    private const string Cells = """
        <svg xmlns="http://www.w3.org/2000/svg" width="40" height="10" viewBox="0 0 40 10">
          <rect x="0" y="0" width="10" height="10" fill="#FF0000"/>
          <rect x="10" y="0" width="10" height="10" fill="#0000FF" fill-opacity="0.5"/>
          <rect x="20" y="0" width="10" height="10" fill="#E84855" opacity="0.25"/>
        </svg>
        """;

    [Fact]
    public void Pixels_are_straight_alpha_rgba_in_row_order()
    {
        var image = SvgRasterizer.RasterizeText(Cells, 1f);

        Assert.Equal((40, 10), (image.Width, image.Height));
        Assert.Equal(40 * 10 * 4, image.Pixels.Length);
        AssertPixel(image, 5, 5, (255, 0, 0, 255), 0);
        // Premultiplied, these would read (0,0,128,128) and (58,18,21,64).
        AssertPixel(image, 15, 5, (0, 0, 255, 128), 2);
        AssertPixel(image, 25, 5, (0xE8, 0x48, 0x55, 64), 3);
        AssertPixel(image, 35, 5, (0, 0, 0, 0), 0);
    }

    [Theory]
    [InlineData(2f, 80, 20)]
    [InlineData(0.5f, 20, 5)]
    [InlineData(0.01f, 1, 1)] // never rounds down to nothing
    public void Output_size_is_svg_size_times_scale(float scale, int width, int height)
    {
        var image = SvgRasterizer.RasterizeText(Cells, scale);

        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.Equal((40f, 10f), (image.SvgWidth, image.SvgHeight));
    }

    [Fact]
    public void Scaled_output_keeps_cells_where_they_were()
    {
        var image = SvgRasterizer.RasterizeText(Cells, 3f);

        AssertPixel(image, 14, 15, (255, 0, 0, 255), 0);  // inside the red cell at 3x
        AssertPixel(image, 45, 15, (0, 0, 255, 128), 2);  // inside the blue one
        AssertPixel(image, 119, 29, (0, 0, 0, 0), 0);     // last pixel, empty cell
    }

    [Fact]
    public void Background_sized_art_gets_the_rounded_size_and_fills_it_to_the_edge()
    {
        // The size the scenery is drawn at on a 720p window.
        var image = SvgRasterizer.RasterizeText(
            """<svg xmlns="http://www.w3.org/2000/svg" width="2200" height="1100" viewBox="0 0 2200 1100"><rect width="2200" height="1100" fill="#7EC8F2"/></svg>""",
            0.72f);

        Assert.Equal((1584, 792), (image.Width, image.Height));
        AssertPixel(image, 1583, 791, (0x7E, 0xC8, 0xF2, 255), 0);
    }

    [Fact]
    public void Art_drawn_in_bands_on_several_threads_has_every_row_where_it_belongs()
    {
        // Stripes 7 rows high in three colours: a band drawn at the wrong height, twice or not at
        // all shows as a row of the wrong colour, whatever the band height is.
        const int Width = 2000, Height = 700;
        var stripes = string.Concat(Enumerable.Range(0, Height / 7).Select(i =>
            $"""<rect x="0" y="{i * 7}" width="{Width}" height="7" fill="{(i % 3) switch { 0 => "#FF0000", 1 => "#00FF00", _ => "#0000FF" }}"/>"""));
        var path = Path.Combine(Path.GetTempPath(), $"fletch-stripes-{Guid.NewGuid():N}.svg");
        File.WriteAllText(path, $"""<svg xmlns="http://www.w3.org/2000/svg" width="{Width}" height="{Height}">{stripes}</svg>""");
        try
        {
            Assert.True(SvgRasterizer.Bands(Width, Height) >= 4);
            using var raster = SvgRasterizer.RasterizeFileNative(path, 1f);

            var px = raster.Span;
            for (int y = 0; y < Height; y++)
            {
                int stripe = y / 7 % 3;
                foreach (int x in (int[])[0, Width / 2, Width - 1])
                {
                    int i = (y * Width + x) * 4;
                    var expected = stripe switch { 0 => (255, 0, 0), 1 => (0, 255, 0), _ => (0, 0, 255) };
                    Assert.True((px[i], px[i + 1], px[i + 2], px[i + 3]) == (expected.Item1, expected.Item2, expected.Item3, 255), $"row {y}, column {x}");
                }
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    // width/height in px map the whole viewBox onto them.
    [InlineData("""width="20" height="10" viewBox="0 0 40 20" """, 20, 10)]
    // With only a viewBox its size is the size.
    [InlineData("""viewBox="0 0 40 20" """, 40, 20)]
    public void Size_comes_from_width_height_or_viewbox(string attributes, int width, int height)
    {
        var svg = $"""<svg xmlns="http://www.w3.org/2000/svg" {attributes}><rect width="20" height="20" fill="#FF0000"/></svg>""";

        var image = SvgRasterizer.RasterizeText(svg, 1f);

        Assert.Equal((width, height), (image.Width, image.Height));
        // The red square covers the left half of the viewBox, whatever the output size.
        AssertPixel(image, width / 2 - 1, height / 2, (255, 0, 0, 255), 0);
        AssertPixel(image, width / 2 + 1, height / 2, (0, 0, 0, 0), 0);
    }

    [Theory]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="40" height="20"><rect""", "malformed XML")]
    [InlineData("", "malformed XML")]
    [InlineData("just some words", "malformed XML")]
    [InlineData("<html><body/></html>", "not <svg>")]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg"><rect width="5" height="5"/></svg>""", "neither width/height nor a viewBox")]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="0" height="20" viewBox="0 0 0 20"/>""", "must be positive")]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="90000" height="20"/>""", "limit")]
    public void Broken_files_fail_with_a_message_naming_the_file(string content, string reason)
    {
        var path = Path.Combine(Path.GetTempPath(), $"fletch-broken-{Guid.NewGuid():N}.svg");
        File.WriteAllText(path, content);
        try
        {
            var e = Assert.Throws<SvgLoadException>(() => SvgRasterizer.RasterizeFile(path, 1f));

            Assert.Contains(path, e.Message);
            Assert.Contains(reason, e.Message);
            Assert.Equal(path, e.SourceName);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_missing_file_is_a_load_error_naming_it()
    {
        var path = "/nonexistent/fletch/sprite.svg";

        var e = Assert.Throws<SvgLoadException>(() => SvgRasterizer.RasterizeFile(path, 1f));

        Assert.Contains(path, e.Message);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Scale_must_be_positive_and_finite(float scale)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SvgRasterizer.RasterizeText(Cells, scale));
    }

    [Theory]
    [InlineData(new byte[] { 10, 20, 30, 255 }, new byte[] { 10, 20, 30, 255 })]
    [InlineData(new byte[] { 64, 32, 0, 128 }, new byte[] { 128, 64, 0, 128 })]
    [InlineData(new byte[] { 1, 0, 1, 2 }, new byte[] { 128, 0, 128, 2 })]
    [InlineData(new byte[] { 127, 127, 127, 127 }, new byte[] { 255, 255, 255, 127 })]
    // Skia never writes colour above alpha, but a stray byte must clamp, not wrap.
    [InlineData(new byte[] { 200, 0, 0, 100 }, new byte[] { 255, 0, 0, 100 })]
    // Whatever colour sits under zero alpha is meaningless and comes out as zero.
    [InlineData(new byte[] { 9, 9, 9, 0 }, new byte[] { 0, 0, 0, 0 })]
    public void Unpremultiply_rounds_to_nearest_and_clamps(byte[] premultiplied, byte[] straight)
    {
        var pixel = (byte[])premultiplied.Clone();

        SvgRasterizer.Unpremultiply(pixel);

        Assert.Equal(straight, pixel);
    }

    private static void AssertPixel(RasterImage image, int x, int y, (int R, int G, int B, int A) expected, int tolerance)
    {
        var (r, g, b, a) = image.GetPixel(x, y);
        bool close = Math.Abs(r - expected.R) <= tolerance && Math.Abs(g - expected.G) <= tolerance
            && Math.Abs(b - expected.B) <= tolerance && Math.Abs(a - expected.A) <= tolerance;
        Assert.True(close, $"pixel ({x},{y}) is ({r},{g},{b},{a}), expected {expected} within {tolerance}");
    }
}
