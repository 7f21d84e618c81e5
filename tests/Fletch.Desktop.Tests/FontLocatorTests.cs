/*
 * Checks the search for a bold font file and the list of characters to draw from it. Most tests
 * write small fake files, a chosen header plus padding, into a temporary folder and pass their
 * paths to FontLocator, so the outcome doesn't depend on installed fonts. One test runs the real
 * search instead and holds for whatever the machine has. xUnit builds a new instance for each test
 * case, so each gets its own folder, deleted in Dispose.
 */
using Fletch.Desktop.Rendering;

namespace Fletch.Desktop.Tests;

public sealed class FontLocatorTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fletch-fonts-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Pads the header with 64 zero bytes, so a rejection comes from the header's content and not
    /// from a file too short to hold one.
    /// </summary>
    private string FakeFont(string name, byte[] header)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, [.. header, .. new byte[64]]);
        return path;
    }

    private static readonly byte[] TrueTypeHeader = [0, 1, 0, 0];

    [Fact]
    public void The_first_candidate_that_is_a_truetype_file_wins()
    {
        var missing = Path.Combine(_dir, "missing.ttf");
        var cff = FakeFont("cff.otf", "OTTO"u8.ToArray());
        var good = FakeFont("good.ttf", TrueTypeHeader);
        var later = FakeFont("later.ttf", TrueTypeHeader);

        // The order matters: a missing file and a wrong header must both be passed over, and the
        // search must stop before the second valid file. The callback throws, so asking it at all
        // fails the test.
        var found = FontLocator.FindBoldFont([missing, cff, good, later], () => throw new Exception("fontconfig must not be asked"));

        Assert.Equal(good, found);
    }

    [Fact]
    public void Fontconfig_is_asked_only_when_no_candidate_exists()
    {
        var fromFontconfig = FakeFont("fc.ttf", TrueTypeHeader);

        Assert.Equal(fromFontconfig, FontLocator.FindBoldFont([Path.Combine(_dir, "nope.ttf")], () => fromFontconfig));
    }

    [Fact]
    public void Nothing_usable_means_null_so_the_built_in_font_is_used()
    {
        // fontconfig substitutes whatever it has, e.g. a Type 1 face, when no TrueType font exists.
        var type1 = FakeFont("n019004l.pfb", [0x80, 0x01, 0x2A, 0x19]);

        Assert.Null(FontLocator.FindBoldFont([], () => type1));
        Assert.Null(FontLocator.FindBoldFont([], () => null));
        Assert.Null(FontLocator.FindBoldFont([], () => Path.Combine(_dir, "gone.ttf")));
    }

    [Theory]
    [InlineData(new byte[] { 0, 1, 0, 0 }, true)]
    [InlineData(new byte[] { (byte)'t', (byte)'r', (byte)'u', (byte)'e' }, true)]
    [InlineData(new byte[] { (byte)'O', (byte)'T', (byte)'T', (byte)'O' }, false)] // CFF outlines: the atlases are laid out for TrueType's
    [InlineData(new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f' }, false)] // a collection would need a face picked
    [InlineData(new byte[] { (byte)'w', (byte)'O', (byte)'F', (byte)'F' }, false)]
    public void Only_plain_truetype_headers_are_accepted(byte[] header, bool accepted)
    {
        Assert.Equal(accepted, FontLocator.IsTrueType(FakeFont("f.bin", header)));
    }

    [Fact]
    public void A_file_shorter_than_a_header_is_not_a_font()
    {
        // Written directly, because FakeFont's padding would make the file long enough to hold a
        // header.
        var path = Path.Combine(_dir, "short.ttf");
        File.WriteAllBytes(path, [0, 1]);

        Assert.False(FontLocator.IsTrueType(path));
    }

    [Fact]
    public void On_this_machine_the_search_agrees_with_what_is_installed()
    {
        var found = FontLocator.FindBoldFont();
        var firstKnown = FontLocator.KnownPaths.FirstOrDefault(FontLocator.IsTrueType);

        // With neither a known path nor a found font there is nothing to compare, and the test
        // passes.
        if (firstKnown is not null)
            Assert.Equal(firstKnown, found);
        else if (found is not null)
            Assert.True(FontLocator.IsTrueType(found), found);
    }

    [Fact]
    public void Glyph_list_covers_printable_ascii_once_each_and_keeps_astral_characters_whole()
    {
        var codepoints = FontLocator.Codepoints(FontLocator.DefaultGlyphs);

        // 95 codes from 32 run from space to 126, the tilde.
        Assert.All(Enumerable.Range(32, 95), c => Assert.Contains(c, codepoints));
        Assert.Equal(codepoints.Length, codepoints.Distinct().Count());
        // The escape takes exactly eight hex digits, so the text is A, U+1F3F9, A, B: the
        // surrogate pair becomes one codepoint and the second A is dropped, keeping first-seen
        // order.
        Assert.Equal([0x41, 0x1F3F9, 0x42], FontLocator.Codepoints("A\U0001F3F9AB"));
    }
}
