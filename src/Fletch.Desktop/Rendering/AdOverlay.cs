using System.Numerics;
using Fletch.Platform;

namespace Fletch.Desktop.Rendering;

/// <summary>
/// Draws the house advertisements over everything: the banner strip at the top centre (it
/// sells the game's own bow shop) and the full-screen card, which dims the game behind it.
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

    public void Draw(Runtime runtime, IAdClient client, int width, int height)
    {
        if (!client.BannerShown && !client.FullScreenShown) return;
        if (!_loaded)
        {
            _loaded = true;
            _banner = runtime.Content.LoadSprite("art/ui/banner");
            _card = runtime.Content.LoadSprite("art/ui/fullscreen_card");
            _close = runtime.Content.LoadSprite("art/ui/btn_close");
        }
        float s = height / Canvas.ReferenceHeight;
        var cream = new Colour32(255, 248, 231, 255);
        var ink = new Colour32(43, 45, 66, 255);
        if (client.BannerShown && _banner is not null)
        {
            var dest = new PixelRect(width * 0.5f - 320f * s, 0f, 640f * s, 90f * s);
            Image(_banner, dest);
            // The text plate on the banner's right third.
            _text.DrawPlain("Bow shop", new Vector2(dest.X + 528f * s, dest.Y + 34f * s), 26f * s, ink, Colour32.Clear);
            _text.DrawPlain("new bows!", new Vector2(dest.X + 528f * s, dest.Y + 60f * s), 20f * s, new Colour32(232, 72, 85, 255), Colour32.Clear);
        }
        if (client.FullScreenShown && _card is not null)
        {
            _batch.Use(0);
            _batch.Rect(0, 0, width, height, GeometryBatch.Premultiplied(new Colour32(27, 29, 44, 200)));
            var dest = new PixelRect(width * 0.5f - 450f * s, height * 0.5f - 280f * s, 900f * s, 560f * s);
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
