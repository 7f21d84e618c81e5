/*
 * Checks which textures a TextureCache holds, draws and lets go as the wanted sprites and scales
 * change. The constructor gives a test its software renderer and temporary folder; the test then
 * makes small SVG files with Art, loads them through WaitFor or UploadAhead and reads the cache's
 * counters. Art is 100 by 50 at scale 1 and the counters expect four bytes a pixel, so a texture
 * is 20,000 bytes at scale 1 and 80,000 at 2. The caches are locals with using, so they are
 * disposed before Dispose destroys the renderer they were given.
 */
using Fletch.Desktop.Rendering;
using Fletch.Desktop.Tests.Cli;
using Fletch.Platform;
using SDL;
using static SDL.SDL3;

namespace Fletch.Desktop.Tests;

/// <summary>The texture cache on SDL's software renderer, which needs no display.</summary>
public sealed unsafe class TextureCacheTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly SDL_Surface* _surface;
    private readonly SDL_Renderer* _renderer;

    public TextureCacheTests()
    {
        _surface = SDL_CreateSurface(64, 64, SDL_PIXELFORMAT_RGBA32);
        _renderer = SDL_CreateSoftwareRenderer(_surface);
        Assert.True(_renderer is not null, SDL_GetError());
    }

    public void Dispose()
    {
        // The renderer draws into the surface, so it goes first and the surface outlives it.
        SDL_DestroyRenderer(_renderer);
        SDL_DestroySurface(_surface);
        _dir.Dispose();
    }

    private Sprite Art(string name)
    {
        // The size in the SVG has to match the 100 by 50 given to the Sprite, since the expected
        // widths and bytes are worked out from it.
        var file = _dir.Write(name + ".svg", "<svg xmlns='http://www.w3.org/2000/svg' width='100' height='50'><rect width='100' height='50' fill='#3F88C5'/></svg>");
        return new Sprite("art/" + name, file, 100, 50);
    }

    private static HashSet<(Sprite, float)> Set(params (Sprite, float)[] art) => [.. art];

    /// <summary>
    /// TryGet may hand back another scale when the asked one is not held, so the width tells which
    /// size was drawn: 250 means scale 2.5, 200 means scale 2.
    /// </summary>
    private static int WidthDrawn(TextureCache cache, Sprite sprite, float scale)
    {
        Assert.True(cache.TryGet(sprite, scale, out var texture), $"{sprite.Path} has nothing to draw");
        return texture.Width;
    }

    [Fact]
    public void Past_its_budget_only_the_scenes_own_sizes_stay_and_a_sprite_still_waiting_for_its_own_keeps_one_to_draw()
    {
        // Two sizes of one sprite are about 100 KB; the budget holds fewer.
        using var cache = new TextureCache(_renderer, TextWriter.Null, threads: 2, budget: 60_000);
        Sprite waiting = Art("waiting"), arrived = Art("arrived");
        // A window dragged through three sizes, none of them swapped in.
        foreach (float scale in new[] { 1f, 1.5f, 2f })
            cache.WaitFor([(waiting, scale), (arrived, scale)], TimeSpan.FromSeconds(10));
        long before = cache.Bytes;

        // The newest size: one sprite's texture is in, the other's is still being made.
        cache.WaitFor([(arrived, 2.5f)], TimeSpan.FromSeconds(10));
        // Both sprites are wanted at 2.5, but only arrived has it, so waiting keeps its 2x
        // texture. That leaves 125,000 + 80,000 = 205,000 bytes, still over the budget: having
        // something to draw outranks the limit.
        cache.Trim(Set((waiting, 2.5f), (arrived, 2.5f)));

        Assert.Equal(250, WidthDrawn(cache, arrived, 2.5f));
        // Drawn from the newest size it had meanwhile.
        Assert.Equal(200, WidthDrawn(cache, waiting, 2.5f));
        Assert.Equal(2, cache.Count);
        Assert.True(cache.Bytes < before, $"{cache.Bytes} bytes held, {before} before");
    }

    [Fact]
    public void Within_its_budget_the_sizes_drawn_meanwhile_stay_until_the_swap()
    {
        using var cache = new TextureCache(_renderer, TextWriter.Null, threads: 2);
        var sprite = Art("sprite");
        cache.WaitFor([(sprite, 1f)], TimeSpan.FromSeconds(10));
        cache.WaitFor([(sprite, 2f)], TimeSpan.FromSeconds(10));

        // The two sizes come to 100,000 bytes, which the default budget allows, so Trim drops
        // nothing. KeepOnly below goes by the set alone.
        cache.Trim(Set((sprite, 2f)));
        Assert.Equal(2, cache.Count);

        cache.KeepOnly(Set((sprite, 2f)));
        Assert.Equal(1, cache.Count);
        Assert.Equal(200, WidthDrawn(cache, sprite, 2f));
    }

    /// <summary>
    /// Checks done before the first frame, so a condition already met runs none. The sleep leaves
    /// the cache's threads time to work, and ten seconds without success fails the test instead of
    /// hanging it.
    /// </summary>
    private static void FramesUntil(TextureCache cache, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the art uploaded ahead never came in");
            cache.BeginFrame();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Art_uploaded_ahead_is_what_the_next_scene_draws_without_uploading_again_and_the_rest_is_let_go()
    {
        using var cache = new TextureCache(_renderer, TextWriter.Null, threads: 2);
        Sprite menu = Art("menu"), backdrop = Art("backdrop"), unused = Art("unused");
        cache.WaitFor([(menu, 1f)], TimeSpan.FromSeconds(10));

        // The menu held at its scale is not uploaded a second time.
        cache.UploadAhead([(backdrop.File, 2f), (unused.File, 1f), (menu.File, 1f)]);
        FramesUntil(cache, () => cache.AheadBytes == (200 * 100 + 100 * 50) * 4);
        int uploaded = cache.Uploaded;
        // Textures uploaded ahead stay out of Count until TakeAhead brings them in.
        Assert.Equal(1, cache.Count);

        // The next scene's own sprites, made from the same files: nothing is uploaded for them.
        var keep = Set((new Sprite("art/backdrop", backdrop.File, 100, 50), 2f), (menu, 1f));
        cache.KeepOnly(keep);
        cache.TakeAhead(keep);
        cache.WaitFor([.. keep], TimeSpan.FromSeconds(10));

        Assert.Equal(uploaded, cache.Uploaded);
        Assert.Equal(0, cache.AheadBytes);
        Assert.Equal(2, cache.Count);
        Assert.Equal((200 * 100 + 100 * 50) * 4, cache.Bytes);
    }

    [Fact]
    public void A_newer_plan_lets_go_of_what_the_older_uploaded_ahead_and_a_load_elsewhere_of_all_of_it()
    {
        using var cache = new TextureCache(_renderer, TextWriter.Null, threads: 2);
        Sprite a = Art("a"), b = Art("b"), other = Art("other");
        cache.UploadAhead([(a.File, 1f), (b.File, 1f)]);
        FramesUntil(cache, () => cache.AheadBytes == 2 * 100 * 50 * 4);

        // Only b is in the new plan, so a's 20,000 bytes go within this call, with no frame run in
        // between.
        cache.UploadAhead([(b.File, 1f)]);
        Assert.Equal(100 * 50 * 4, cache.AheadBytes);

        var keep = Set((other, 1f));
        cache.KeepOnly(keep);
        cache.TakeAhead(keep);
        Assert.Equal(0, cache.AheadBytes);
        // Nothing more comes in once it is let go.
        for (int i = 0; i < 20; i++)
        {
            cache.BeginFrame();
            Thread.Sleep(1);
        }
        Assert.Equal(0, cache.AheadBytes);
    }
}
