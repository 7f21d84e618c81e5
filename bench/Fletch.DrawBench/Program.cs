using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Fletch.Desktop.Autoplay;
using Fletch.Desktop.Rendering;
using Fletch.Desktop.Window;
using Fletch.Game;
using Fletch.Platform;
using Raylib_cs;
using Image = Fletch.Platform.Image;

namespace Fletch.DrawBench;

/// <summary>
/// The floor the game's drawing is measured against: a bare raylib loop that draws the textures
/// the frames of Level1 in play draw, as many, at the same sizes, one DrawTexturePro each, and
/// nothing else: sprites, particles, interface images and the glyphs of the labels (each glyph
/// from the font's atlas, or from its outline atlas for the outline, as the game lays it out). It finds those frames by playing Level1 with the built-in player (no window time
/// is spent on it) for as many frames as it then draws, each frame as long as a frame of the
/// game's uncapped windowed run (--frame-seconds, 1/300 s by default: the built-in player counts
/// its pauses in frames, so the frame length sets how busy the field is), and looking at what the
/// game's renderer would draw in each; the timed loop then draws those looks in turn, so its
/// median and its 99th percentile are over the same spread of light and busy frames as the
/// game's. Sprites are rasterised
/// through the game's own cache and rasteriser at the game's scales. The timed span is the game's
/// drawMicros span: from BeginDrawing to the last draw call, without EndDrawing (the batch flush
/// and the swap), over the same frames (--frames, less the first 600, as the game's --stats
/// counts them). Prints one JSON line.
/// </summary>
public static class Program
{
    /// <summary>The frames at the start of a run that the game's --stats leaves out of its percentiles.</summary>
    private const int WarmupFrames = 600;

    /// <summary>A sprite's quad, or (with <see cref="Label"/>) a label whose glyphs are drawn in its rectangle.</summary>
    private readonly record struct Quad(Sprite? Sprite, float Scale, Rectangle Dest, float Rotation, Color Tint, TextLabel? Label = null);

    public static int Main(string[] args)
    {
        int width = 1280, height = 720, frames = 20_000;
        double frameSeconds = 1.0 / 300.0;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--frame-seconds": frameSeconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--size":
                    var parts = args[i + 1].Split('x');
                    width = int.Parse(parts[0], CultureInfo.InvariantCulture);
                    height = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine($"drawbench: unknown option {args[i]}; usage: drawbench [--frames N] [--size WxH] [--frame-seconds S]");
                    return 2;
            }
        }

        var screen = new ScreenSize(width, height);
        var looks = LookAtLevel1(screen, frames, frameSeconds);

        WindowSetup.QuietRaylib();
        if (!WindowSetup.TryOpen(width, height, "drawbench", vsync: false))
        {
            Console.Error.WriteLine("drawbench: no window");
            return 5;
        }
        Raylib.SetTargetFPS(0);
        using var textures = new TextureCache(Console.Error);
        var text = new TextDrawer();
        var drawn = new List<(Texture2D Texture, Rectangle Source, Rectangle Dest, float Rotation, Color Tint)[]>();
        var glyphs = new List<(Texture2D Texture, Rectangle Source, Rectangle Dest, Color Tint)>();
        foreach (var look in looks)
        {
            var frame = new List<(Texture2D, Rectangle, Rectangle, float, Color)>();
            foreach (var q in look)
            {
                if (q.Label is { } label)
                {
                    glyphs.Clear();
                    text.GlyphQuads(label, q.Dest, q.Scale, glyphs);
                    foreach (var (tex, source, dest, tint) in glyphs)
                        frame.Add((tex, source, new Rectangle(dest.X + dest.Width * 0.5f, dest.Y + dest.Height * 0.5f, dest.Width, dest.Height), 0f, tint));
                }
                else if (q.Sprite is { } sprite && textures.TryGet(sprite, q.Scale, out var tex))
                {
                    frame.Add((tex, new Rectangle(0, 0, tex.Width, tex.Height), q.Dest, q.Rotation, q.Tint));
                }
            }
            drawn.Add([.. frame]);
        }
        int distinct = looks.SelectMany(l => l).Where(q => q.Sprite is not null).Select(q => q.Sprite).Distinct().Count();

        var background = new Color(126, 200, 242, 255);
        // Like the game's figures, the first WarmupFrames frames of the run are played but not counted.
        int timed = Math.Max(1, frames - WarmupFrames);
        var ticks = new long[timed];
        for (int f = 0; f < frames; f++)
        {
            var look = drawn[f];
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            for (int i = 0; i < look.Length; i++)
            {
                var (tex, source, dest, rotation, tint) = look[i];
                Raylib.DrawTexturePro(tex, source, dest,
                    new Vector2(dest.Width * 0.5f, dest.Height * 0.5f), rotation, tint);
            }
            long t1 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            if (f >= frames - timed) ticks[f - (frames - timed)] = t1 - t0;
        }
        text.Dispose();
        textures.Dispose();
        Raylib.CloseWindow();

        Array.Sort(ticks);
        double Micros(double p) => Math.Round(ticks[Math.Clamp((int)Math.Ceiling(p * timed) - 1, 0, timed - 1)] * 1e6 / Stopwatch.Frequency, 1);
        var c = drawn.Select(l => l.Length).OrderBy(x => x).ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"frames\":{frames},\"looks\":{drawn.Count},\"distinctSprites\":{distinct},\"texturesPerFrameMin\":{c[0]},\"texturesPerFrameMedian\":{c[c.Length / 2]},\"texturesPerFrameMax\":{c[^1]},\"texturesPerFrameMean\":{Math.Round(c.Average(), 1)},\"drawMicrosMedian\":{Micros(0.5)},\"drawMicrosP99\":{Micros(0.99)}}}"));
        return 0;
    }

    /// <summary>Plays Level1 headless with the built-in player and returns the look of each of its first <paramref name="frames"/> frames.</summary>
    private static List<List<Quad>> LookAtLevel1(ScreenSize screen, int frames, double frameSeconds)
    {
        FletchGame.Register();
        var root = ContentLibrary.Locate(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no content folder");
        var data = Path.Combine(Path.GetTempPath(), "drawbench-" + Guid.NewGuid().ToString("N"));
        var runtime = new Runtime(new RuntimeOptions
        {
            Content = new ContentLibrary(root),
            Settings = new StoredSettings(data),
            Screen = screen,
            Seed = 1,
            Strict = true,
        });
        runtime.InputSource = new AutoPlayer(runtime);
        runtime.LoadSceneNow("Level1");
        var looks = new List<List<Quad>>();
        for (int f = 1; f <= frames; f++)
        {
            runtime.Step(frameSeconds);
            looks.Add(Look(runtime, screen));
        }
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return looks;
    }

    /// <summary>The textured quads the game's renderer draws for this state, in its order, with its scales.</summary>
    private static List<Quad> Look(Runtime runtime, ScreenSize screen)
    {
        var quads = new List<Quad>();
        var cam = runtime.MainCamera;
        if (cam is not null)
        {
            float ppu = screen.Height / cam.viewHeight;
            float scale = TextureCache.Quantise(ppu / Sprite.PixelsPerUnit);
            var c = cam.Object.Position;
            Vector2 ToScreen(Vector3 w) => new((w.X - c.X) * ppu + screen.Width * 0.5f, screen.Height * 0.5f - (w.Y - c.Y) * ppu);
            var drawables = runtime.DrawableList.Where(d => d.IsActive).OrderBy(d => d.sortingOrder).ThenBy(d => d.CreationIndex);
            foreach (var d in drawables)
            {
                if (d is SpriteRenderer { Sprite: { } s } r && r.colour.A != 0)
                {
                    var m = r.Object.WorldMatrix;
                    float w = new Vector2(m.M11, m.M12).Length() * s.Width * ppu;
                    float h = new Vector2(m.M21, m.M22).Length() * s.Height * ppu;
                    var centre = ToScreen(m.Translation);
                    float rot = -MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
                    quads.Add(new Quad(s, scale, new Rectangle(centre.X, centre.Y, w, h), rot, Tint(r.colour)));
                }
                else if (d is ParticleBurst { sprite: { } ps } p)
                {
                    var origin = p.Object.Position;
                    foreach (var q in p.Particles)
                    {
                        var centre = ToScreen(origin + new Vector3(q.Offset, 0f));
                        float size = q.Size * ppu;
                        quads.Add(new Quad(ps, scale, new Rectangle(centre.X, centre.Y, size, size), 0f, Tint(p.startColour)));
                    }
                }
            }
        }
        float ui = screen.Height / Canvas.ReferenceHeight;
        foreach (var canvas in runtime.Interface.SortedCanvases())
            if (canvas.IsShown) LookAtInterface(canvas.Object, ui, screen, quads);
        return quads;
    }

    private static void LookAtInterface(SceneObject o, float scale, ScreenSize screen, List<Quad> quads)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var rp = o.GetComponent<RectPlacement>();
        var image = o.GetComponent<Image>();
        if (rp is not null && image is { Enabled: true, Sprite: { } s } && image.colour.A != 0 && s.WidthPx > 0 && s.HeightPx > 0)
        {
            var r = rp.WorldRect;
            float w = r.Width * scale, h = r.Height * scale;
            if (image.preserveAspect)
            {
                float k = MathF.Min(w / s.WidthPx, h / s.HeightPx);
                w = s.WidthPx * k;
                h = s.HeightPx * k;
            }
            float cx = (r.X + r.Width * 0.5f) * scale, cy = screen.Height - (r.Y + r.Height * 0.5f) * scale;
            float texScale = MathF.Max(w / s.WidthPx, h / s.HeightPx);
            quads.Add(new Quad(s, texScale, new Rectangle(cx, cy, w, h), 0f, Tint(image.colour)));
        }
        var label = o.GetComponent<TextLabel>();
        if (rp is not null && label is { Enabled: true } && label.Text.Length > 0)
        {
            // What the label is now, kept for when the window is open and the glyphs can be laid out.
            var r = rp.WorldRect;
            var px = new Rectangle(r.X * scale, screen.Height - (r.Y + r.Height) * scale, r.Width * scale, r.Height * scale);
            var now = new TextLabel { Text = label.Text, fontSize = label.fontSize, colour = label.colour, align = label.align, outline = label.outline };
            quads.Add(new Quad(null, scale, px, 0f, default, now));
        }
        foreach (var child in o.Children) LookAtInterface(child, scale, screen, quads);
    }

    private static Color Tint(Colour32 c) => new(c.R, c.G, c.B, c.A);
}
