using System.Numerics;
using Fletch.Platform;
using Raylib_cs;
using Image = Fletch.Platform.Image;

namespace Fletch.Desktop.Rendering;

/// <summary>
/// Draws a runtime's scene: the world through the main camera (sprites, lines, trails and
/// particles by sorting order, then creation), then the interface canvases by their order.
/// Every sprite is a textured quad through its object's full world placement, so mirroring,
/// skew and turns about x or y (narrowing to |cos a|) come out as an orthographic view would.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{

    private readonly Runtime _runtime;
    private readonly TextureCache _textures;
    private readonly TextDrawer _text;
    private readonly List<Drawable> _active = new();
    private TrailVertex[] _trail = new TrailVertex[64];
    private float _worldScale;
    private int _width, _height;
    private float _ppu;
    private Vector2 _camera;
    private readonly List<(Sprite Sprite, float Scale)> _wanted = new();
    private readonly DrawOrder _order = new();
    private readonly HashSet<Sprite> _interfaceArt = new();

    public SceneRenderer(Runtime runtime, TextureCache textures, TextDrawer text)
    {
        _runtime = runtime;
        _textures = textures;
        _text = text;
    }

    public TextureCache Textures => _textures;

    /// <summary>
    /// Rasterises, all at once, every interface image of the scene, shown or hidden, at the size it
    /// is laid out at, and every other sprite the loaded content knows at the world's scale (a
    /// scene just loaded).
    /// </summary>
    public void Prepare(int width, int height)
    {
        var cam = _runtime.MainCamera;
        float ppu = height / (cam?.viewHeight ?? 10f);
        float scale = ppu / Sprite.PixelsPerUnit;
        _wanted.Clear();
        _height = height;
        float uiScale = height / Canvas.ReferenceHeight;
        var canvases = _runtime.Interface.Canvases;
        for (int i = 0; i < canvases.Count; i++) WantImages(canvases[i].Object, uiScale);
        // Interface art is only ever drawn at its rectangle's size; a sprite that shows up in the
        // world too is rasterised at the world's scale when it is first drawn there.
        _interfaceArt.Clear();
        foreach (var (sprite, _) in _wanted) _interfaceArt.Add(sprite);
        foreach (var sprite in _runtime.Content.LoadedSprites)
            if (!_interfaceArt.Contains(sprite)) _wanted.Add((sprite, scale));
        _textures.Prefetch(_wanted);
        NativeHeap.ReturnFreed();
    }

    private void WantImages(SceneObject o, float scale)
    {
        if (o.IsDestroyed) return;
        var rp = o.GetComponent<RectPlacement>();
        var image = o.GetComponent<Image>();
        if (rp is not null && image?.Sprite is { WidthPx: > 0, HeightPx: > 0 } sprite)
        {
            var dest = Fit(sprite, image.preserveAspect, ToPixels(rp.WorldRect, scale));
            _wanted.Add((sprite, MathF.Max(dest.Width / sprite.WidthPx, dest.Height / sprite.HeightPx)));
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) WantImages(children[i], scale);
    }

    public void Draw(int width, int height)
    {
        _width = width;
        _height = height;
        var cam = _runtime.MainCamera;
        Raylib.ClearBackground(cam is null ? Color.Black : ToColor(cam.background));
        Rlgl.DisableBackfaceCulling();
        if (cam is not null)
        {
            _ppu = height / cam.viewHeight;
            var c = cam.Object.Position;
            _camera = new Vector2(c.X, c.Y);
            float worldScale = TextureCache.Quantise(_ppu / Sprite.PixelsPerUnit);
            if (worldScale != _worldScale)
            {
                if (_worldScale != 0) _textures.DropAllExcept(worldScale);
                _worldScale = worldScale;
            }
            DrawWorld();
        }
        DrawInterface();
    }

    // ---- world -----------------------------------------------------------------------

    private Vector2 ToScreen(Vector3 world) =>
        new((world.X - _camera.X) * _ppu + _width * 0.5f, _height * 0.5f - (world.Y - _camera.Y) * _ppu);

    private void DrawWorld()
    {
        _active.Clear();
        var all = _runtime.DrawableList;
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsActive) _active.Add(all[i]);
        _order.Arrange(_active);
        for (int k = 0; k < _order.Count; k++)
        {
            switch (_order[k])
            {
                case SpriteRenderer s: DrawSprite(s); break;
                case LineRenderer l: DrawLine(l); break;
                case Trail t: DrawTrail(t); break;
                case ParticleBurst p: DrawParticles(p); break;
            }
        }
    }

    private void DrawSprite(SpriteRenderer r)
    {
        var sprite = r.Sprite;
        if (sprite is null || r.colour.A == 0) return;
        ref var drawn = ref r.Drawn;
        if (!_textures.TryGet(ref drawn, sprite, _worldScale)) return;
        // The placement's x and y axes, scaled to the sprite's half size, turned into screen
        // pixels (y down) about the quad's centre: the corners are the centre plus or minus each.
        ref readonly var m = ref r.Object.WorldMatrix;
        float hw = drawn.HalfWidth * _ppu, hh = drawn.HalfHeight * _ppu;
        var centre = ToScreen(m.Translation);
        var ax = new Vector2(m.M11 * hw, -m.M12 * hw);
        var ay = new Vector2(m.M21 * hh, -m.M22 * hh);
        Quads.Textured(drawn.Texture, centre - ax + ay, centre + ax + ay, centre + ax - ay, centre - ax - ay, ToColor(r.colour));
    }

    private void DrawLine(LineRenderer l)
    {
        var colour = l.material?.colour ?? Colour32.White;
        var end = l.material?.endColour ?? colour;
        var a = ToScreen(l.point0);
        var b = ToScreen(l.point1);
        Quads.TaperedSegment(a, b, l.startWidth * _ppu, l.endWidth * _ppu, ToColor(colour), ToColor(end));
    }

    private void DrawTrail(Trail t)
    {
        var points = t.Points;
        if (points.Length == 0) return;
        var colour = t.material?.colour ?? t.colour;
        // The recorded points from the tail (oldest, end width, clear) to the object (start width, full colour).
        int n = points.Length;
        if (_trail.Length < n + 1) _trail = new TrailVertex[Math.Max(n + 1, _trail.Length * 2)];
        int m = 0;
        for (int i = 0; i <= n; i++)
        {
            var at = ToScreen(i < n ? points[i] : t.Object.Position);
            float f = (float)i / n;
            var vertex = new TrailVertex(at, Lerp(t.endWidth, t.startWidth, f) * _ppu * 0.5f, ToColor(colour, colour.Af * f));
            // A point where the one before it stands (the object has not moved since) takes its place.
            if (m > 0 && Vector2.DistanceSquared(at, _trail[m - 1].At) < 0.01f) _trail[m - 1] = vertex;
            else _trail[m++] = vertex;
        }
        if (m < 2) return;
        // One strip whose neighbouring quads share their edge: no seams and no overlaps, which
        // would show as beads where a see-through tail is drawn twice.
        var prev = Edge(0, m, out var prevNormal);
        Quads.BeginShaded(m - 1);
        for (int k = 1; k < m; k++)
        {
            var next = Edge(k, m, out var normal);
            Quads.ShadedQuad(prev.At + prevNormal * prev.Half, prev.At - prevNormal * prev.Half, next.At - normal * next.Half, next.At + normal * next.Half, prev.Colour, next.Colour);
            prev = next;
            prevNormal = normal;
        }
        Quads.EndRun();
        // A rounded head in front of the object: a half disc facing the way it goes, as a fan of
        // quads of two slices each.
        var head = _trail[m - 1];
        if (head.Half > 0.75f)
        {
            var d = head.At - _trail[m - 2].At;
            float facing = MathF.Atan2(d.Y, d.X);
            Quads.BeginShaded(HeadSlices / 2);
            for (int k = 0; k < HeadSlices; k += 2)
            {
                Quads.ShadedQuad(head.At, HeadPoint(head, facing, k), HeadPoint(head, facing, k + 1), HeadPoint(head, facing, k + 2), head.Colour, head.Colour);
            }
            Quads.EndRun();
        }
    }

    private const int HeadSlices = 12;

    /// <summary>Point <paramref name="k"/> of the head's rim, from a quarter turn left of <paramref name="facing"/> to a quarter turn right.</summary>
    private static Vector2 HeadPoint(TrailVertex head, float facing, int k)
    {
        float a = facing - MathF.PI / 2f + k * (MathF.PI / HeadSlices);
        return head.At + new Vector2(MathF.Cos(a), MathF.Sin(a)) * head.Half;
    }

    /// <summary>Trail vertex k and the unit normal there, across the mean direction of its two segments.</summary>
    private TrailVertex Edge(int k, int m, out Vector2 normal)
    {
        var d = _trail[Math.Min(k + 1, m - 1)].At - _trail[Math.Max(k - 1, 0)].At;
        float len = d.Length();
        normal = len < 1e-4f ? Vector2.Zero : new Vector2(-d.Y, d.X) / len;
        return _trail[k];
    }

    private readonly record struct TrailVertex(Vector2 At, float Half, Color Colour);

    private void DrawParticles(ParticleBurst p)
    {
        var particles = p.Particles;
        // Most bursts sit idle on their objects until a hit.
        if (particles.Length == 0) return;
        var origin = p.Object.Position;
        Texture2D tex = default;
        bool textured = p.sprite is not null && _textures.TryGet(p.sprite, _worldScale, out tex);
        if (textured) Quads.BeginRun(tex.Id, particles.Length);
        for (int i = 0; i < particles.Length; i++)
        {
            var q = particles[i];
            float life = q.Life <= 0 ? 1 : 1f - q.Age / q.Life;
            var c = ToColor(p.startColour, p.startColour.Af * life);
            var centre = ToScreen(origin + new Vector3(q.Offset, 0f));
            float half = q.Size * 0.5f * _ppu;
            if (textured)
                Quads.RunQuad(centre + new Vector2(-half, -half), centre + new Vector2(half, -half), centre + new Vector2(half, half), centre + new Vector2(-half, half), c);
            else
                Raylib.DrawCircleV(centre, half, c);
        }
        if (textured) Quads.EndRun();
    }

    // ---- interface -------------------------------------------------------------------

    private void DrawInterface()
    {
        var screen = _runtime.Screen;
        float scale = screen.Height == 0 ? 1f : _height / Canvas.ReferenceHeight;
        var canvases = _runtime.Interface.SortedCanvases();
        var whole = Canvas.RectFor(screen);
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsShown) continue;
            var root = c.Object;
            var rp = root.GetComponent<RectPlacement>();
            DrawUiTree(root, scale, rp is null ? whole : rp.ParentRect(root.Parent));
        }
    }

    private Rectangle ToPixels(Rect r, float scale) =>
        new(r.X * scale, _height - (r.Y + r.Height) * scale, r.Width * scale, r.Height * scale);

    /// <summary>
    /// Draws an interface object and its children. <paramref name="area"/> is the rectangle the
    /// object is placed in, handed down so no element works it out up its chain of parents; the
    /// object's parts are found in one pass over its components (each the first live one of its
    /// kind, as a lookup by type finds it).
    /// </summary>
    private void DrawUiTree(SceneObject o, float scale, Rect area)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        RectPlacement? rp = null;
        Image? image = null;
        Button? button = null;
        TextLabel? label = null;
        ScrollArea? scroll = null;
        Canvas? canvas = null;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsRemoved) continue;
            switch (c)
            {
                case RectPlacement r: rp ??= r; break;
                case Image im: image ??= im; break;
                case Button b: button ??= b; break;
                case TextLabel t: label ??= t; break;
                case ScrollArea sa: scroll ??= sa; break;
                case Canvas cv: canvas ??= cv; break;
            }
        }
        bool scissor = false;
        var inner = area;
        if (rp is not null)
        {
            inner = rp.Within(area);
            var px = ToPixels(inner, scale);
            if (image is not null && image.Enabled) DrawImage(image, button, px);
            if (label is not null && label.Enabled && label.Text.Length > 0) _text.Draw(label, px, scale);
            if (scroll is { Enabled: true })
            {
                Raylib.BeginScissorMode((int)px.X, (int)px.Y, (int)MathF.Ceiling(px.Width), (int)MathF.Ceiling(px.Height));
                scissor = true;
            }
        }
        else if (canvas is not null)
        {
            inner = Canvas.RectFor(_runtime.Screen);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) DrawUiTree(children[i], scale, inner);
        if (scissor) Raylib.EndScissorMode();
    }

    private void DrawImage(Image image, Button? button, Rectangle px)
    {
        var sprite = image.Sprite;
        var colour = image.colour;
        if (button is not null)
        {
            if (!button.Interactable) colour = new Colour32((byte)(colour.R * 0.75f + 40), (byte)(colour.G * 0.75f + 40), (byte)(colour.B * 0.75f + 40), (byte)(colour.A * 0.55f));
            else if (button.IsPressed) colour = new Colour32((byte)(colour.R * 0.8f), (byte)(colour.G * 0.8f), (byte)(colour.B * 0.8f), colour.A);
        }
        if (colour.A == 0) return;
        if (sprite is null)
        {
            Raylib.DrawRectangleRec(px, ToColor(colour));
            return;
        }
        var dest = Fit(sprite, image.preserveAspect, px);
        if (button is not null && button.IsPressed && button.Interactable)
        {
            // A pressed button sinks a little.
            dest = new Rectangle(dest.X + dest.Width * 0.03f, dest.Y + dest.Height * 0.05f, dest.Width * 0.94f, dest.Height * 0.94f);
        }
        float scale = MathF.Max(dest.Width / sprite.WidthPx, dest.Height / sprite.HeightPx);
        ref var drawn = ref image.Drawn;
        if (!_textures.TryGet(ref drawn, sprite, scale)) return;
        float right = dest.X + dest.Width, bottom = dest.Y + dest.Height;
        Quads.Textured(drawn.Texture, new Vector2(dest.X, dest.Y), new Vector2(right, dest.Y), new Vector2(right, bottom), new Vector2(dest.X, bottom), ToColor(colour));
    }

    /// <summary>Where an image's sprite goes in its rectangle: all of it, or centred at its own aspect.</summary>
    private static Rectangle Fit(Sprite sprite, bool preserveAspect, Rectangle px)
    {
        if (!preserveAspect || sprite.WidthPx <= 0 || sprite.HeightPx <= 0) return px;
        float k = MathF.Min(px.Width / sprite.WidthPx, px.Height / sprite.HeightPx);
        float w = sprite.WidthPx * k, h = sprite.HeightPx * k;
        return new Rectangle(px.X + (px.Width - w) * 0.5f, px.Y + (px.Height - h) * 0.5f, w, h);
    }

    // ---- helpers ---------------------------------------------------------------------

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    internal static Color ToColor(Colour32 c) => new(c.R, c.G, c.B, c.A);

    internal static Color ToColor(Colour32 c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(alpha * 255f, 0f, 255f));

    public void Dispose() => _textures.Dispose();
}
