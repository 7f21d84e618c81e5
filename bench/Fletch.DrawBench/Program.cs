using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Fletch.Desktop.Autoplay;
using Fletch.Desktop.Rendering;
using Fletch.Desktop.Window;
using Fletch.Game;
using Fletch.Platform;
using SDL;
using static SDL.SDL3;
using Image = Fletch.Platform.Image;

namespace Fletch.DrawBench;

/// <summary>
/// The floor the game's drawing is measured against: a bare SDL3 loop that draws the textures
/// the frames of Level1 in play draw, as many, at the same sizes, one SDL_RenderTexture each, and
/// nothing else: sprites, particles, interface images and the glyphs of the labels (each glyph
/// from the font's atlas, or from its outline atlas for the outline, as the game lays it out); and
/// the lines and trails (the bow string, the arrows' trails) as plain strips of triangles, one
/// SDL_RenderGeometry each, with none of the game's smoothed edges. It finds those frames by
/// playing Level1 with the built-in player (no window time
/// is spent on it) for as many frames as it then draws, each frame as long as a frame of the
/// game's uncapped windowed run (--frame-seconds, 1/300 s by default: the built-in player counts
/// its pauses in frames, so the frame length sets how busy the field is), and looking at what the
/// game's renderer would draw in each; the timed loop then draws those looks in turn, so its
/// median and its 99th percentile are over the same spread of light and busy frames as the
/// game's. Sprites are rasterised
/// through the game's own cache and rasteriser at the game's scales. Three spans are timed, as the
/// game's --stats times them: the clear alone (SDL_RenderClear, sent to the GPU at once, so its
/// wait for the frame before is its own figure), the drawing from the clear to the commands sent
/// to the GPU (SDL_FlushRenderer; the game's drawMicros), and the whole frame to the end of the
/// present (frameMs), over the same frames (--frames, less the first 600, as the game's --stats
/// counts them). Prints one JSON line.
/// </summary>
public static class Program
{
    /// <summary>The frames at the start of a run that the game's --stats leaves out of its percentiles.</summary>
    private const int WarmupFrames = 600;

    /// <summary>A sprite's quad, or (with <see cref="Label"/>) a label whose glyphs are drawn in its rectangle.</summary>
    private readonly record struct Quad(Sprite? Sprite, float Scale, PixelRect Dest, float Rotation, Colour32 Tint, TextLabel? Label = null, SDL_Vertex[]? Strip = null);

    /// <summary>One texture drawn: where from, where to (centred on the middle of Dest), turned by Rotation degrees, tinted; or (with <see cref="Strip"/>) a plain strip of triangles.</summary>
    private readonly record struct Drawn(GpuTexture Texture, SDL_FRect Source, SDL_FRect Dest, double Rotation, Colour32 Tint, SDL_Vertex[]? Strip = null);

    public static unsafe int Main(string[] args)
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

        using var window = SdlWindow.Open(screen, uncapped: true, "drawbench", out var problem);
        if (window is null)
        {
            Console.Error.WriteLine("drawbench: " + problem);
            return 5;
        }
        var renderer = window.Renderer;
        using var textures = new TextureCache(renderer, Console.Error);
        textures.WaitFor(looks.SelectMany(l => l).Where(q => q.Sprite is not null).Select(q => (q.Sprite!, TextureCache.Quantise(q.Scale))).Distinct().ToList(), TimeSpan.FromMinutes(1));
        var text = new TextDrawer(new GeometryBatch(renderer));
        var drawn = new List<Drawn[]>();
        var glyphs = new List<(GpuTexture Texture, PixelRect Source, PixelRect Dest, Colour32 Tint)>();
        foreach (var look in looks)
        {
            var frame = new List<Drawn>();
            foreach (var q in look)
            {
                if (q.Strip is { } strip)
                {
                    frame.Add(new Drawn(default, default, default, 0, default, strip));
                }
                else if (q.Label is { } label)
                {
                    glyphs.Clear();
                    text.GlyphQuads(label, q.Dest, q.Scale, glyphs);
                    foreach (var (tex, source, dest, tint) in glyphs)
                        frame.Add(new Drawn(tex, Rect(source), Rect(dest), 0, tint));
                }
                else if (q.Sprite is { } sprite && textures.TryGet(sprite, q.Scale, out var tex))
                {
                    var d = q.Dest;
                    frame.Add(new Drawn(tex, new SDL_FRect { w = tex.Width, h = tex.Height },
                        new SDL_FRect { x = d.X - d.Width * 0.5f, y = d.Y - d.Height * 0.5f, w = d.Width, h = d.Height }, q.Rotation, q.Tint));
                }
            }
            drawn.Add([.. frame]);
        }
        int distinct = looks.SelectMany(l => l).Where(q => q.Sprite is not null).Select(q => q.Sprite).Distinct().Count();

        var background = new Colour32(126, 200, 242, 255);
        // Strips blend as any program drawing see-through shapes would.
        SDL_SetRenderDrawBlendMode(renderer, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        // A texture's tint is its colour and alpha modulation, set only when it changes, as little
        // as any program drawing with SDL_RenderTexture would.
        var tints = new Dictionary<nint, Colour32>();
        // Like the game's figures, the first WarmupFrames frames of the run are played but not counted.
        int timed = Math.Max(1, frames - WarmupFrames);
        var ticks = new long[timed];
        var clears = new long[timed];
        var wholes = new long[timed];
        var strips = new int[4096];
        for (int i = 0; i < strips.Length; i++) strips[i] = i / 6 * 2 + (i % 6) switch { 0 => 0, 1 => 1, 2 => 3, 3 => 0, 4 => 3, _ => 2 };
        for (int f = 0; f < frames; f++)
        {
            var look = drawn[f];
            long t0 = Stopwatch.GetTimestamp();
            SDL_SetRenderDrawColor(renderer, background.R, background.G, background.B, 255);
            SDL_RenderClear(renderer);
            SDL_FlushRenderer(renderer);
            long tc = Stopwatch.GetTimestamp();
            for (int i = 0; i < look.Length; i++)
            {
                var d = look[i];
                if (d.Strip is { } strip)
                {
                    // A strip of n pairs of vertices: n - 1 quads of two triangles each.
                    fixed (SDL_Vertex* v = strip)
                    fixed (int* index = strips)
                        SDL_RenderGeometry(renderer, null, v, strip.Length, index, (strip.Length / 2 - 1) * 6);
                    continue;
                }
                var t = (SDL_Texture*)d.Texture.Handle;
                if (!tints.TryGetValue(d.Texture.Handle, out var was) || was != d.Tint)
                {
                    tints[d.Texture.Handle] = d.Tint;
                    // The textures are premultiplied: the colour carries the alpha too.
                    float a = d.Tint.Af;
                    SDL_SetTextureColorModFloat(t, d.Tint.Rf * a, d.Tint.Gf * a, d.Tint.Bf * a);
                    SDL_SetTextureAlphaModFloat(t, a);
                }
                var source = d.Source;
                var dest = d.Dest;
                if (d.Rotation == 0) SDL_RenderTexture(renderer, t, &source, &dest);
                else SDL_RenderTextureRotated(renderer, t, &source, &dest, d.Rotation, null, SDL_FlipMode.SDL_FLIP_NONE);
            }
            SDL_FlushRenderer(renderer);
            long t1 = Stopwatch.GetTimestamp();
            window.Present();
            long t2 = Stopwatch.GetTimestamp();
            if (f >= frames - timed)
            {
                int k = f - (frames - timed);
                ticks[k] = t1 - t0;
                clears[k] = tc - t0;
                wholes[k] = t2 - t0;
            }
        }
        text.Dispose();

        Array.Sort(ticks);
        Array.Sort(clears);
        Array.Sort(wholes);
        double At(long[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * timed) - 1, 0, timed - 1)] * 1e6 / Stopwatch.Frequency;
        double Micros(double p) => Math.Round(At(ticks, p), 1);
        double Clear(double p) => Math.Round(At(clears, p), 1);
        double Whole(double p) => Math.Round(At(wholes, p) / 1000, 2);
        var c = drawn.Select(l => l.Count(d => d.Strip is null)).OrderBy(x => x).ToArray();
        int stripsMost = drawn.Max(l => l.Count(d => d.Strip is not null));
        double peak;
        using (var self = Process.GetCurrentProcess()) peak = Math.Round(self.PeakWorkingSet64 / (1024.0 * 1024.0), 1);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"frames\":{frames},\"looks\":{drawn.Count},\"distinctSprites\":{distinct},\"texturesPerFrameMin\":{c[0]},\"texturesPerFrameMedian\":{c[c.Length / 2]},\"texturesPerFrameMax\":{c[^1]},\"texturesPerFrameMean\":{Math.Round(c.Average(), 1)},\"stripsPerFrameMax\":{stripsMost},\"drawMicrosMedian\":{Micros(0.5)},\"drawMicrosP99\":{Micros(0.99)},\"clearMicrosMedian\":{Clear(0.5)},\"clearMicrosP99\":{Clear(0.99)},\"frameMsMedian\":{Whole(0.5)},\"frameMsP99\":{Whole(0.99)},\"peakWorkingSetMB\":{peak}}}"));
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
            Window = screen,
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
                    quads.Add(new Quad(s, scale, new PixelRect(centre.X, centre.Y, w, h), rot, r.colour));
                }
                else if (d is LineRenderer l)
                {
                    var colour = l.material?.colour ?? Colour32.White;
                    quads.Add(new Quad(null, 0, default, 0, default, Strip: Strip([ToScreen(l.point0), ToScreen(l.point1)], [l.startWidth * ppu * 0.5f, l.endWidth * ppu * 0.5f], [colour, l.material?.endColour ?? colour])));
                }
                else if (d is Trail { Points.Length: > 0 } t)
                {
                    var points = t.Points;
                    var colour = t.material?.colour ?? t.colour;
                    var at = new Vector2[points.Length + 1];
                    var halves = new float[at.Length];
                    var colours = new Colour32[at.Length];
                    for (int i = 0; i < at.Length; i++)
                    {
                        float f = (float)i / points.Length;
                        at[i] = ToScreen(i < points.Length ? points[i] : t.Object.Position);
                        halves[i] = (t.endWidth + (t.startWidth - t.endWidth) * f) * ppu * 0.5f;
                        colours[i] = colour with { A = (byte)(colour.A * f) };
                    }
                    quads.Add(new Quad(null, 0, default, 0, default, Strip: Strip(at, halves, colours)));
                }
                else if (d is ParticleBurst { sprite: { } ps } p)
                {
                    var origin = p.Object.Position;
                    foreach (var q in p.Particles)
                    {
                        var centre = ToScreen(origin + new Vector3(q.Offset, 0f));
                        float size = q.Size * ppu;
                        quads.Add(new Quad(ps, scale, new PixelRect(centre.X, centre.Y, size, size), 0f, p.startColour));
                    }
                }
            }
        }
        float ui = screen.Height / Canvas.ReferenceHeight;
        foreach (var canvas in runtime.Interface.SortedCanvases())
            if (canvas.IsShown) LookAtInterface(canvas.Object, ui, screen, quads);
        return quads;
    }

    /// <summary>A plain strip through the points, each with its half-width and colour: a pair of vertices a point, across the strip.</summary>
    private static SDL_Vertex[] Strip(Vector2[] points, float[] halves, Colour32[] colours)
    {
        var strip = new SDL_Vertex[points.Length * 2];
        for (int k = 0; k < points.Length; k++)
        {
            var d = points[Math.Min(k + 1, points.Length - 1)] - points[Math.Max(k - 1, 0)];
            var n = d.LengthSquared() < 1e-8f ? Vector2.Zero : Vector2.Normalize(new Vector2(-d.Y, d.X));
            var c = new SDL_FColor { r = colours[k].Rf, g = colours[k].Gf, b = colours[k].Bf, a = colours[k].Af };
            var left = points[k] + n * halves[k];
            var right = points[k] - n * halves[k];
            strip[2 * k] = new SDL_Vertex { position = new SDL_FPoint { x = left.X, y = left.Y }, color = c };
            strip[2 * k + 1] = new SDL_Vertex { position = new SDL_FPoint { x = right.X, y = right.Y }, color = c };
        }
        return strip;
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
            if (image.fit == ImageFit.Contain)
            {
                float k = MathF.Min(w / s.WidthPx, h / s.HeightPx);
                w = s.WidthPx * k;
                h = s.HeightPx * k;
            }
            float cx = (r.X + r.Width * 0.5f) * scale, cy = screen.Height - (r.Y + r.Height * 0.5f) * scale;
            float texScale = MathF.Max(w / s.WidthPx, h / s.HeightPx);
            quads.Add(new Quad(s, texScale, new PixelRect(cx, cy, w, h), 0f, image.colour));
        }
        var label = o.GetComponent<TextLabel>();
        if (rp is not null && label is { Enabled: true } && label.Text.Length > 0)
        {
            // What the label is now, kept for when the window is open and the glyphs can be laid out.
            var r = rp.WorldRect;
            var px = new PixelRect(r.X * scale, screen.Height - (r.Y + r.Height) * scale, r.Width * scale, r.Height * scale);
            var now = new TextLabel { Text = label.Text, fontSize = label.fontSize, colour = label.colour, align = label.align, outline = label.outline };
            quads.Add(new Quad(null, scale, px, 0f, default, now));
        }
        foreach (var child in o.Children) LookAtInterface(child, scale, screen, quads);
    }

    private static SDL_FRect Rect(PixelRect r) => new() { x = r.X, y = r.Y, w = r.Width, h = r.Height };
}
