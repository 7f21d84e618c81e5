using System.Numerics;
using Fletch.Platform;

namespace Fletch.Desktop.Rendering;

/// <summary>
/// Draws the house advertisements over everything in the view: the banner strip at the top centre
/// (it sells the game's own bow shop) and the full-screen card, which dims the game behind it.
/// They are laid out in the interface's reference units, so they fit every view as the canvases do.
/// </summary>
internal sealed class AdOverlay
{
    private readonly GeometryBatch _batch;
    private readonly TextureCache _textures;
    private readonly TextDrawer _text;
    private Sprite? _banner, _card, _close;
    private bool _loaded;

    public AdOverlay(GeometryBatch batch, TextureCache textures, TextDrawer text)
    {
        _batch = batch;
        _textures = textures;
        _text = text;
    }

    /// <param name="view">The view in the drawing's pixels.</param>
    /// <param name="s">Drawing pixels per reference unit of the interface.</param>
    public void Draw(Runtime runtime, IAdClient client, PixelRect view, float s)
    {
        if (!client.BannerShown && !client.FullScreenShown) return;
        if (!_loaded)
        {
            _loaded = true;
            _banner = runtime.Content.LoadSprite("art/ui/banner");
            _card = runtime.Content.LoadSprite("art/ui/fullscreen_card");
            _close = runtime.Content.LoadSprite("art/ui/btn_close");
        }
        var cream = new Colour32(255, 248, 231, 255);
        var ink = new Colour32(43, 45, 66, 255);
        if (client.BannerShown && _banner is not null)
        {
            var dest = new PixelRect(view.X + view.Width * 0.5f - 320f * s, view.Y, 640f * s, 90f * s);
            Image(_banner, dest);
            // The text plate on the banner's right third.
            _text.DrawPlain("Bow shop", new Vector2(dest.X + 528f * s, dest.Y + 34f * s), 26f * s, ink, Colour32.Clear);
            _text.DrawPlain("new bows!", new Vector2(dest.X + 528f * s, dest.Y + 60f * s), 20f * s, new Colour32(232, 72, 85, 255), Colour32.Clear);
        }
        if (client.FullScreenShown && _card is not null)
        {
            _batch.Use(0);
            _batch.Rect(view.X, view.Y, view.Right, view.Bottom, GeometryBatch.Premultiplied(new Colour32(27, 29, 44, 200)));
            var dest = new PixelRect(view.X + view.Width * 0.5f - 450f * s, view.Y + view.Height * 0.5f - 280f * s, 900f * s, 560f * s);
            Image(_card, dest);
            _text.DrawPlain("New bows in the shop!", new Vector2(dest.X + 420f * s, dest.Y + 60f * s), 44f * s, cream, ink);
            _text.DrawPlain("Tap anywhere to close", new Vector2(dest.X + 450f * s, dest.Y + 530f * s), 22f * s, cream, ink);
            if (_close is not null) Image(_close, new PixelRect(dest.X + dest.Width - 96f * s, dest.Y + 10f * s, 84f * s, 84f * s));
        }
        _batch.Flush();
    }

    private void Image(Sprite sprite, PixelRect dest)
    {
        float scale = MathF.Max(dest.Width / sprite.WidthPx, dest.Height / sprite.HeightPx);
        if (!_textures.TryGet(sprite, scale, out var tex)) return;
        _batch.Use(tex.Handle);
        _batch.Rect(dest.X, dest.Y, dest.Right, dest.Bottom, GeometryBatch.Premultiplied(Colour32.White));
    }
}
