using System.Numerics;
using Fletch.Desktop.Window;
using Fletch.Game;
using Fletch.Platform;
using SDL;

namespace Fletch.Desktop.Rendering;

/// <summary>
/// What the keyboard and the pad need on screen, over the interface and under the house
/// advertisements: the focus, a sun-yellow ring with the ink outline around the button a key
/// would click (round around the round buttons' faces, a rounded frame around tiles and cards),
/// breathing gently; and the hint, a small cream plate at the bottom of the screen that names the
/// keys or the pad's buttons in use, in the player's current input. The hint shows on the home
/// page until the player's first shot of the run, and in a level while the first shot of that
/// play is to be made (play live, no screen up).
/// </summary>
internal sealed class ControlsOverlay
{
    private enum PartKind : byte { Key, PadCap, Face, Words }

    private readonly record struct Part(PartKind Kind, string Text, PadLabel Label = default);

    private enum Hint : byte { None, Menus, Bow }

    private static readonly Colour32 Ink = new(43, 45, 66, 255);
    private static readonly Colour32 Cream = new(255, 248, 231, 255);
    private static readonly Colour32 SunYellow = new(255, 210, 63, 255);
    private static readonly Colour32 KeyFace = new(255, 255, 255, 255);

    private static readonly Part[] MenuKeys =
    [
        new(PartKind.Key, "←↑↓→"), new(PartKind.Words, "Choose"),
        new(PartKind.Key, "Enter"), new(PartKind.Words, "Select"),
        new(PartKind.Key, "Esc"), new(PartKind.Words, "Back"),
    ];

    private static readonly Part[] BowKeys =
    [
        new(PartKind.Words, "Hold"), new(PartKind.Key, "Space"), new(PartKind.Words, "to draw, let go to shoot"),
        new(PartKind.Key, "↑↓"), new(PartKind.Words, "Aim"),
        new(PartKind.Key, "←→"), new(PartKind.Words, "Pull"),
    ];

    /// <summary>The letters of <see cref="PadLabel.A"/> to <see cref="PadLabel.Y"/>, made once (the frame allocates nothing).</summary>
    private static readonly string[] Letters = ["A", "B", "X", "Y"];

    private readonly GeometryBatch _batch;
    private readonly TextDrawer _text;
    private Part[] _menuPad = [], _bowPad = [];
    private PadFace? _padFace;
    private int _sceneLoads = -1;
    private int _shotsAtLoad;
    private bool _bowInScene;

    public ControlsOverlay(GeometryBatch batch, TextDrawer text)
    {
        _batch = batch;
        _text = text;
    }

    /// <summary>
    /// Draws the focus and the hint for <paramref name="runtime"/> in the view (drawing pixels, at
    /// <paramref name="s"/> pixels per reference unit); <paramref name="face"/> names the pad's buttons.
    /// </summary>
    public void Draw(Runtime runtime, PadFace face, PixelRect view, float s)
    {
        if (_sceneLoads != runtime.SceneLoads)
        {
            _sceneLoads = runtime.SceneLoads;
            _shotsAtLoad = GameFigures.Shots;
            _bowInScene = runtime.FindOfType<BowManager>() is not null;
        }
        if (runtime.Ads.Client.FullScreenShown) return;
        var nav = runtime.Interface.Navigator;
        if (nav.Shown && nav.Target is { } focused) DrawFocus(runtime, focused, view, s);
        var hint = HintFor(runtime);
        if (hint != Hint.None)
        {
            var device = (runtime.InputSource as IControlsSource)?.Controls.LastDevice ?? ControlDevice.Keyboard;
            DrawHint(PartsFor(hint, device, face), view, s);
        }
        _batch.Flush();
    }

    private Hint HintFor(Runtime runtime)
    {
        if (runtime.CurrentSceneName == SceneNames.HomePage) return GameFigures.Shots == 0 ? Hint.Menus : Hint.None;
        bool firstShot = GameFigures.Shots == _shotsAtLoad;
        bool live = GlobalValue.canPlay && !GameManager.horseCreate && runtime.Interface.Navigator.Target is null;
        return firstShot && live && _bowInScene ? Hint.Bow : Hint.None;
    }

    private Part[] PartsFor(Hint hint, ControlDevice device, PadFace face)
    {
        if (device == ControlDevice.Keyboard) return hint == Hint.Menus ? MenuKeys : BowKeys;
        if (_padFace != face)
        {
            _padFace = face;
            _menuPad =
            [
                new(PartKind.PadCap, "D-pad"), new(PartKind.Words, "Choose"),
                new(PartKind.Face, "", face.South), new(PartKind.Words, "Select"),
                new(PartKind.Face, "", face.East), new(PartKind.Words, "Back"),
            ];
            _bowPad =
            [
                new(PartKind.PadCap, "Left stick"), new(PartKind.Words, "Pull back to aim and draw"),
                new(PartKind.PadCap, "RT"), new(PartKind.Words, "or"), new(PartKind.Face, "", face.South), new(PartKind.Words, "Shoot"),
            ];
        }
        return hint == Hint.Menus ? _menuPad : _bowPad;
    }

    // ---- the focus ---------------------------------------------------------------------

    private void DrawFocus(Runtime runtime, Button button, PixelRect view, float s)
    {
        var r = button.Object.GetComponent<RectPlacement>()!.WorldRect;
        float x0 = view.X + r.X * s, x1 = view.X + r.Right * s, y0 = view.Bottom - r.Top * s, y1 = view.Bottom - r.Y * s;
        // A slow breath, so the eye finds the ring without it shouting.
        float breath = 0.5f + 0.5f * MathF.Sin((float)runtime.RealTime * MathF.PI * 1.6f);
        if (IsRound(button))
        {
            // Around the round buttons' face circle: centred at (60, 57) of 120, radius 50 (content/README.md).
            float w = x1 - x0, h = y1 - y0;
            var c = new Vector2(x0 + w * 0.5f, y0 + h * 57f / 120f);
            float rad = w * 50f / 120f;
            Ring(c.X - rad, c.Y - rad, c.X + rad, c.Y + rad, rad, (10f + 2f * breath) * s, s);
        }
        else
        {
            // Hugging a tile's or a card's own edge: a level tile's price band sits just below it.
            Ring(x0, y0, x1, y1, 24f * s, (2f + 1.5f * breath) * s, s);
        }
    }

    private void Ring(float x0, float y0, float x1, float y1, float radius, float outset, float s)
    {
        SmoothShapes.RoundedFrame(_batch, x0, y0, x1, y1, radius, outset, 14f * s, GeometryBatch.Premultiplied(Ink));
        SmoothShapes.RoundedFrame(_batch, x0, y0, x1, y1, radius, outset, 8f * s, GeometryBatch.Premultiplied(SunYellow));
    }

    private static bool IsRound(Button b) => b.Image?.Sprite?.Path is { } path && path.StartsWith("art/ui/btn_", StringComparison.Ordinal);

    // ---- the hint ----------------------------------------------------------------------

    private const float TextSize = 22f, CapHeight = 34f, CapPad = 9f, Gap = 7f, GroupGap = 22f, PlatePad = 12f;

    private void DrawHint(Part[] parts, PixelRect view, float s)
    {
        float total = 0f;
        for (int i = 0; i < parts.Length; i++) total += PartWidth(parts[i], s) + (i == 0 ? 0f : GapBefore(parts, i) * s);
        float plateH = (CapHeight + 2f * PlatePad) * s;
        float x = view.X + view.Width * 0.5f - total * 0.5f;
        float cy = view.Bottom - (18f * s + plateH * 0.5f);
        float px0 = x - 2f * PlatePad * s, px1 = x + total + 2f * PlatePad * s;
        SmoothShapes.RoundedRect(_batch, px0 - 3f * s, cy - plateH * 0.5f - 3f * s, px1 + 3f * s, cy + plateH * 0.5f + 3f * s, plateH * 0.5f + 3f * s, GeometryBatch.Premultiplied(Ink, 0.9f));
        SmoothShapes.RoundedRect(_batch, px0, cy - plateH * 0.5f, px1, cy + plateH * 0.5f, plateH * 0.5f, GeometryBatch.Premultiplied(Cream, 0.94f));
        for (int i = 0; i < parts.Length; i++)
        {
            if (i > 0) x += GapBefore(parts, i) * s;
            float w = PartWidth(parts[i], s);
            DrawPart(parts[i], x, cy, w, s);
            x += w;
        }
    }

    /// <summary>Words stand close to the key they explain; a key after words starts a new group, further off.</summary>
    private static float GapBefore(Part[] parts, int i) =>
        parts[i].Kind != PartKind.Words && parts[i - 1].Kind == PartKind.Words && parts[i - 1].Text != "or" && parts[i - 1].Text != "Hold" ? GroupGap : Gap;

    private float PartWidth(in Part p, float s) => p.Kind switch
    {
        PartKind.Words => _text.Measure(p.Text, TextSize * s, TextSize * s * 0.02f).X,
        PartKind.Face => CapHeight * s,
        _ => MathF.Max(CapHeight * s, _text.Measure(p.Text, TextSize * s, TextSize * s * 0.02f).X + 2f * CapPad * s),
    };

    private void DrawPart(in Part p, float x, float cy, float w, float s)
    {
        float h = CapHeight * s;
        var centre = new Vector2(x + w * 0.5f, cy);
        switch (p.Kind)
        {
            case PartKind.Words:
                _text.DrawPlain(p.Text, centre, TextSize * s, Ink, Colour32.Clear);
                break;
            case PartKind.Key:
            case PartKind.PadCap:
                // A key cap: ink rim, a white face with a lip of shadow below, the key's name in ink.
                float r = p.Kind == PartKind.Key ? 7f * s : h * 0.5f;
                SmoothShapes.RoundedRect(_batch, x, cy - h * 0.5f, x + w, cy + h * 0.5f, r, GeometryBatch.Premultiplied(Ink));
                SmoothShapes.RoundedRect(_batch, x + 2.5f * s, cy - h * 0.5f + 2.5f * s, x + w - 2.5f * s, cy + h * 0.5f - 5f * s, MathF.Max(0f, r - 2.5f * s), GeometryBatch.Premultiplied(KeyFace));
                _text.DrawPlain(p.Text, centre - new Vector2(0f, 1.5f * s), TextSize * 0.9f * s, Ink, Colour32.Clear);
                break;
            default:
                DrawFace(p.Label, centre, h * 0.5f, s);
                break;
        }
    }

    /// <summary>A face button: a disc in the pad's colour for the letter, or ink with the shape drawn in its colour.</summary>
    private void DrawFace(PadLabel label, Vector2 c, float radius, float s)
    {
        SmoothShapes.Disc(_batch, c, radius, GeometryBatch.Premultiplied(Ink));
        var colour = label switch
        {
            PadLabel.A => new Colour32(108, 194, 74, 255),
            PadLabel.B or PadLabel.Circle => new Colour32(232, 72, 85, 255),
            PadLabel.X or PadLabel.Cross => new Colour32(63, 136, 197, 255),
            PadLabel.Y => SunYellow,
            PadLabel.Square => new Colour32(123, 94, 167, 255),
            _ => new Colour32(47, 163, 181, 255),
        };
        var fc = GeometryBatch.Premultiplied(colour);
        float k = radius * 0.42f, line = 3.2f * s;
        switch (label)
        {
            case PadLabel.Cross:
                SmoothShapes.Segment(_batch, c + new Vector2(-k, -k), c + new Vector2(k, k), line, line, fc, fc);
                SmoothShapes.Segment(_batch, c + new Vector2(-k, k), c + new Vector2(k, -k), line, line, fc, fc);
                break;
            case PadLabel.Circle:
                SmoothShapes.RoundedFrame(_batch, c.X - k, c.Y - k, c.X + k, c.Y + k, k, 0f, line, fc);
                break;
            case PadLabel.Square:
                SmoothShapes.RoundedFrame(_batch, c.X - k * 0.85f, c.Y - k * 0.85f, c.X + k * 0.85f, c.Y + k * 0.85f, 1f * s, 0f, line, fc);
                break;
            case PadLabel.Triangle:
                var top = c + new Vector2(0f, -k);
                var left = c + new Vector2(-k * 0.95f, k * 0.7f);
                var right = c + new Vector2(k * 0.95f, k * 0.7f);
                SmoothShapes.Segment(_batch, top, right, line, line, fc, fc);
                SmoothShapes.Segment(_batch, right, left, line, line, fc, fc);
                SmoothShapes.Segment(_batch, left, top, line, line, fc, fc);
                break;
            default:
                SmoothShapes.Disc(_batch, c, radius - 2.5f * s, fc);
                _text.DrawPlain(Letters[(int)label], c, TextSize * 0.95f * s, Cream, Ink);
                break;
        }
    }
}
