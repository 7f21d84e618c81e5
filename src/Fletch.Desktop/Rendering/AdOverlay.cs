using System.Numerics;
using Fletch.Platform;
using Raylib_cs;

namespace Fletch.Desktop.Rendering;

/// <summary>
/// Draws the house advertisements over everything: the banner strip at the top centre (it
/// sells the game's own bow shop) and the full-screen card, which dims the game behind it.
/// </summary>
internal sealed class AdOverlay
{
    private readonly TextureCache _textures;
    private readonly TextDrawer _text;
    private Sprite? _banner, _card, _close;
    private bool _loaded;

    public AdOverlay(TextureCache textures, TextDrawer text)
    {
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
        var cream = new Color(255, 248, 231, 255);
        var ink = new Color(43, 45, 66, 255);
        if (client.BannerShown && _banner is not null)
        {
            var dest = new Rectangle(width * 0.5f - 320f * s, 0f, 640f * s, 90f * s);
            Image(_banner, dest);
            // The text plate on the banner's right third.
            _text.DrawPlain("Bow shop", new Vector2(dest.X + 528f * s, dest.Y + 34f * s), 26f * s, ink, new Color(0, 0, 0, 0));
            _text.DrawPlain("new bows!", new Vector2(dest.X + 528f * s, dest.Y + 60f * s), 20f * s, new Color(232, 72, 85, 255), new Color(0, 0, 0, 0));
        }
        if (client.FullScreenShown && _card is not null)
        {
            Raylib.DrawRectangle(0, 0, width, height, new Color(27, 29, 44, 200));
            var dest = new Rectangle(width * 0.5f - 450f * s, height * 0.5f - 280f * s, 900f * s, 560f * s);
            Image(_card, dest);
            _text.DrawPlain("New bows in the shop!", new Vector2(dest.X + 420f * s, dest.Y + 60f * s), 44f * s, cream, ink);
            _text.DrawPlain("Tap anywhere to close", new Vector2(dest.X + 450f * s, dest.Y + 530f * s), 22f * s, cream, ink);
            if (_close is not null) Image(_close, new Rectangle(dest.X + dest.Width - 96f * s, dest.Y + 10f * s, 84f * s, 84f * s));
        }
    }

    private void Image(Sprite sprite, Rectangle dest)
    {
        float scale = MathF.Max(dest.Width / sprite.WidthPx, dest.Height / sprite.HeightPx);
        if (_textures.TryGet(sprite, scale, out var tex))
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0f, Color.White);
    }
}
