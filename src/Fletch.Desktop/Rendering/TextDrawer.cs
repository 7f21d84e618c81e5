using System.Numerics;
using Fletch.Platform;
using Raylib_cs;

namespace Fletch.Desktop.Rendering;

/// <summary>Text labels in a TrueType font from the system, or raylib's own font when none is found.</summary>
internal sealed class TextDrawer : IDisposable
{
    /// <summary>Glyph size of the font atlas: large enough for the biggest label at 1080p.</summary>
    public const int AtlasSize = 112;

    private readonly Font _font;
    private readonly bool _owned;

    public TextDrawer()
    {
        var path = FontLocator.FindBoldFont();
        var font = path is null ? null : FontLocator.LoadFont(path, AtlasSize);
        if (font is { } f)
        {
            _font = f;
            _owned = true;
        }
        else
        {
            _font = Raylib.GetFontDefault();
        }
    }

    public bool UsesSystemFont => _owned;

    public void Draw(TextLabel label, Rectangle px, float scale)
    {
        float size = MathF.Max(6f, label.fontSize * scale);
        float spacing = size * 0.02f;
        var text = label.text;
        var measure = Raylib.MeasureTextEx(_font, text, size, spacing);
        // Shrink to fit the rectangle's width rather than spill over its neighbours.
        if (measure.X > px.Width && px.Width > 0)
        {
            float k = px.Width / measure.X;
            size *= k;
            spacing *= k;
            measure *= k;
        }
        float x = label.align switch
        {
            TextAlign.Left => px.X,
            TextAlign.Right => px.X + px.Width - measure.X,
            _ => px.X + (px.Width - measure.X) * 0.5f,
        };
        float y = px.Y + (px.Height - measure.Y) * 0.5f;
        var pos = new Vector2(MathF.Round(x), MathF.Round(y));
        if (label.outline.A > 0)
        {
            float o = MathF.Max(1f, size / 18f);
            var oc = SceneRenderer.ToColor(label.outline);
            for (int k = 0; k < 8; k++)
            {
                float ang = k * MathF.PI / 4f;
                Raylib.DrawTextEx(_font, text, pos + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * o, size, spacing, oc);
            }
        }
        Raylib.DrawTextEx(_font, text, pos, size, spacing, SceneRenderer.ToColor(label.colour));
    }

    /// <summary>Plain text at a pixel position (for the house advertisements).</summary>
    public void DrawPlain(string text, Vector2 centre, float size, Color colour, Color outline)
    {
        float spacing = size * 0.02f;
        var m = Raylib.MeasureTextEx(_font, text, size, spacing);
        var pos = new Vector2(MathF.Round(centre.X - m.X * 0.5f), MathF.Round(centre.Y - m.Y * 0.5f));
        float o = MathF.Max(1f, size / 18f);
        for (int k = 0; k < 8; k++)
        {
            float ang = k * MathF.PI / 4f;
            Raylib.DrawTextEx(_font, text, pos + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * o, size, spacing, outline);
        }
        Raylib.DrawTextEx(_font, text, pos, size, spacing, colour);
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(_font);
    }
}
