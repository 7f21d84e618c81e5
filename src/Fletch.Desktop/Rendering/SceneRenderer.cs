using System.Numerics;
using Fletch.Game;
using Fletch.Platform;
using SDL;
using Image = Fletch.Platform.Image;

namespace Fletch.Desktop.Rendering;

/// <summary>
/// Draws a runtime's scene in its view (see <see cref="View"/>): the world through the main camera
/// (sprites, lines, trails and particles by sorting order, then creation), then the interface
/// canvases by their order, and last the window's frame around the view, if it has one, in a
/// quiet dark colour. Every sprite is a textured quad through its object's full world placement,
/// so mirroring, skew and turns about x or y (narrowing to |cos a|) come out as an orthographic
/// view would; what physics moves is drawn between its last two steps
/// (<see cref="PhysicsWorld.DrawnOffset"/>). Everything goes through one
/// <see cref="GeometryBatch"/>, drawn in pixels of the window. Textures come from
/// <see cref="TextureCache"/>: a scene load waits for its art (see <see cref="Prepare"/>), a new
/// window size draws the old textures scaled until the new ones are in (<see cref="FollowSize"/>).
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly Runtime _runtime;
    private readonly GeometryBatch _batch;
    private readonly TextureCache _textures;
    private readonly TextDrawer _text;
    private readonly List<Drawable> _active = new();
    private Vector2[] _trailAt = new Vector2[64];
    private float[] _trailHalf = new float[64];
    private SDL_FColor[] _trailColour = new SDL_FColor[64];
    /// <summary>The frame around a view that does not fill the window: the outline ink, darkened.</summary>
    public static readonly Colour32 FrameColour = new(27, 29, 44, 255);

    private float _worldScale;
    // The view in the drawing's pixels, and how many of them make a logical pixel of the window.
    private PixelRect _view;
    private float _density = 1f;
    private float _ppu;
    private Vector2 _camera;
    private readonly DrawOrder _order = new();
    private readonly ArtPrefetch? _prefetch;

    // What the scene up draws at the size it was last prepared for, and whether the textures of a
    // new size are still coming in (the old ones drawn scaled meanwhile).
    private readonly HashSet<(Sprite Sprite, float Scale)> _art = new();
    private readonly List<(Sprite Sprite, float Scale)> _artList = new();
    private ScreenSize _artWindow, _artPixels;
    private bool _swapping;
    private int _drawnAtCollect;

    /// <summary>How long a scene load waits for its art at most; what is not in by then comes in with later frames.</summary>
    private static readonly TimeSpan LoadWaitLimit = TimeSpan.FromSeconds(3);

    public SceneRenderer(Runtime runtime, GeometryBatch batch, TextureCache textures, TextDrawer text)
    {
        _runtime = runtime;
        _batch = batch;
        _textures = textures;
        _text = text;
        if (textures.Queue.Disk is not null) _prefetch = new ArtPrefetch(runtime.Content.Root, textures.Queue);
    }

    public TextureCache Textures => _textures;

    /// <summary>The view in the drawing's pixels, as the last <see cref="Draw"/> measured it.</summary>
    public PixelRect ViewPixels => _view;

    /// <summary>Drawing pixels per reference unit of the interface, as the last <see cref="Draw"/> measured it.</summary>
    public float InterfaceScale => _runtime.View.CanvasScale * _density;

    /// <summary>
    /// A scene was just loaded: gets every sprite it draws onto the GPU at the sizes it draws them
    /// at (<see cref="SceneArt.OfScene"/>), its interface images shown or hidden, so a screen shown
    /// later (a pause or win panel) does not stall the frame that first shows it, having let go of
    /// every other texture; and starts getting the scenes it may lead to ready.
    /// </summary>
    public void Prepare(int width, int height)
    {
        Collect(new ScreenSize(width, height));
        // The old scene's textures go first: the frame that loads draws nothing (the picture up
        // is already on the screen), so the two scenes' art is never held at once.
        _textures.KeepOnly(_art);
        _textures.TakeAhead(_art);
        _textures.WaitFor(_artList, LoadWaitLimit);
        _swapping = false;
        // Parsing an SVG leaves megabytes of its document behind, much of it outliving the young
        // generation while the raster is drawn, and the collector keeps the memory it grew into
        // until a full collection: some 15 MB after a first round of the scenes. A load that
        // follows fresh drawing is a frame the player waits through anyway, so it pays for one
        // (a few milliseconds); a load whose art all came from the disk cache does not.
        int drawn = _textures.Queue.Drawn;
        if (drawn != _drawnAtCollect)
        {
            _drawnAtCollect = drawn;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        }
        PlanNext();
    }

    /// <summary>
    /// Gets the scenes this one may lead to ready on the disk cache, and, when this scene's own
    /// textures are small (a menu's: at most two windowfuls), the likeliest one's onto the GPU too:
    /// the level chosen in the bow shop then loads without its uploads, the slowest part of a
    /// load under software GL, and holding it beside so little art costs less memory than the
    /// level holds once up. A level's next level is not uploaded ahead: the two would be held at once.
    /// </summary>
    private void PlanNext()
    {
        bool small = _textures.Bytes <= 2L * _artPixels.Width * _artPixels.Height * 4;
        _prefetch?.Plan(SceneFlow.From(_runtime.CurrentSceneName), _artWindow, _artPixels, uploadAhead: small);
    }

    private void Collect(ScreenSize pixels)
    {
        _art.Clear();
        SceneArt.OfScene(_runtime, pixels, _art);
        _artList.Clear();
        _artList.AddRange(_art);
        _artWindow = _runtime.View.Window;
        _artPixels = pixels;
    }

    /// <summary>
    /// The window changed size: the scene's art is made at the new size in the background while
    /// the frames draw the old textures scaled, and swapped in (the old ones let go) once it is all
    /// in; what was asked at a size passed through meanwhile is given up.
    /// </summary>
    private void FollowSize(ScreenSize pixels)
    {
        if (pixels != _artPixels || _runtime.View.Window != _artWindow)
        {
            Collect(pixels);
            _textures.Settle(_art);
            _textures.Want(_artList, ArtUrgency.Soon);
            _swapping = true;
            PlanNext();
        }
        if (!_swapping) return;
        if (_textures.HasAll(_artList))
        {
            _textures.KeepOnly(_art);
            _swapping = false;
        }
        else
        {
            _textures.Trim(_art);
        }
    }

    /// <summary>
    /// The view in the drawing's pixels: the runtime's view (in the window's logical pixels, read
    /// once a frame) times the display's pixel density.
    /// </summary>
    private void Measure(int width, int height)
    {
        var view = _runtime.View;
        _density = SceneArt.Density(view, new ScreenSize(width, height));
        float kx = view.Window.Width > 0 ? (float)width / view.Window.Width : 1f;
        _view = new PixelRect(MathF.Round(view.X * kx), MathF.Round(view.Y * _density), MathF.Round(view.Width * kx), MathF.Round(view.Height * _density));
    }

    /// <summary>Draws the world and the interface; <see cref="DrawFrame"/> finishes the frame after anything drawn over them.</summary>
    public void Draw(int width, int height)
    {
        Measure(width, height);
        if (_prefetch?.TakeUploadAhead() is { } ahead) _textures.UploadAhead(ahead);
        _textures.BeginFrame();
        FollowSize(new ScreenSize(width, height));
        var cam = _runtime.MainCamera;
        _batch.Clear(cam is null ? Colour32.Black : cam.background);
        if (cam is not null)
        {
            _ppu = _runtime.View.PixelsPerUnit(cam.viewHeight) * _density;
            var c = cam.Object.Position;
            _camera = new Vector2(c.X, c.Y);
            _worldScale = SceneArt.WorldScale(_ppu);
            DrawWorld();
        }
        DrawInterface();
        _batch.Flush();
    }

    /// <summary>
    /// Covers the window outside the view (nothing when the view fills it) in
    /// <see cref="FrameColour"/>: world art reaching past the view's edges and the clear colour
    /// never show there.
    /// </summary>
    public void DrawFrame(int width, int height)
    {
        if (_runtime.View.FillsWindow) return;
        Measure(width, height);
        var c = GeometryBatch.Premultiplied(FrameColour);
        _batch.Use(0);
        if (_view.X > 0) _batch.Rect(0f, 0f, _view.X, height, c);
        if (_view.Right < width) _batch.Rect(_view.Right, 0f, width, height, c);
        if (_view.Y > 0) _batch.Rect(0f, 0f, width, _view.Y, c);
        if (_view.Bottom < height) _batch.Rect(0f, _view.Bottom, width, height, c);
        _batch.Flush();
    }

    // ---- world -----------------------------------------------------------------------

    private Vector2 ToScreen(Vector3 world) =>
        new(_view.X + _view.Width * 0.5f + (world.X - _camera.X) * _ppu, _view.Y + _view.Height * 0.5f - (world.Y - _camera.Y) * _ppu);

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
        var centre = ToScreen(m.Translation + _runtime.Physics.DrawnOffset(r.Object));
        var ax = new Vector2(m.M11 * hw, -m.M12 * hw);
        var ay = new Vector2(m.M21 * hh, -m.M22 * hh);
        _batch.Use(drawn.Texture);
        _batch.Quad(centre - ax + ay, centre + ax + ay, centre + ax - ay, centre - ax - ay, GeometryBatch.Premultiplied(r.colour));
    }

    private void DrawLine(LineRenderer l)
    {
        var colour = l.material?.colour ?? Colour32.White;
        var end = l.material?.endColour ?? colour;
        var a = ToScreen(l.point0);
        var b = ToScreen(l.point1);
        SmoothShapes.Segment(_batch, a, b, l.startWidth * _ppu, l.endWidth * _ppu, GeometryBatch.Premultiplied(colour), GeometryBatch.Premultiplied(end));
    }

    private void DrawTrail(Trail t)
    {
        var points = t.Points;
        if (points.Length == 0) return;
        var colour = t.material?.colour ?? t.colour;
        // The recorded points from the tail (oldest, end width, clear) to the object (start width, full colour).
        int n = points.Length;
        if (_trailAt.Length < n + 1)
        {
            int size = Math.Max(n + 1, _trailAt.Length * 2);
            _trailAt = new Vector2[size];
            _trailHalf = new float[size];
            _trailColour = new SDL_FColor[size];
        }
        // The whole trail goes with its object where physics draws it between steps.
        var offset = _runtime.Physics.DrawnOffset(t.Object);
        int m = 0;
        for (int i = 0; i <= n; i++)
        {
            var at = ToScreen((i < n ? points[i] : t.Object.Position) + offset);
            float f = (float)i / n;
            // A point where the one before it stands (the object has not moved since) takes its place.
            if (m > 0 && Vector2.DistanceSquared(at, _trailAt[m - 1]) < 0.01f) m--;
            _trailAt[m] = at;
            _trailHalf[m] = Lerp(t.endWidth, t.startWidth, f) * _ppu * 0.5f;
            _trailColour[m] = GeometryBatch.Premultiplied(colour, f);
            m++;
        }
        if (m < 2) return;
        // One strip whose neighbouring pieces share their edge: no seams and no overlaps, which
        // would show as beads where a see-through tail is drawn twice.
        SmoothShapes.Strip(_batch, _trailAt.AsSpan(0, m), _trailHalf.AsSpan(0, m), _trailColour.AsSpan(0, m));
        // A rounded head in front of the object, facing the way it goes.
        float half = _trailHalf[m - 1];
        if (half > 0.75f)
        {
            var d = _trailAt[m - 1] - _trailAt[m - 2];
            SmoothShapes.HalfDisc(_batch, _trailAt[m - 1], half, MathF.Atan2(d.Y, d.X), _trailColour[m - 1]);
        }
    }

    private void DrawParticles(ParticleBurst p)
    {
        var particles = p.Particles;
        // Most bursts sit idle on their objects until a hit.
        if (particles.Length == 0) return;
        var origin = p.Object.Position + _runtime.Physics.DrawnOffset(p.Object);
        GpuTexture tex = default;
        bool textured = p.sprite is not null && _textures.TryGet(p.sprite, _worldScale, out tex);
        if (textured) _batch.Use(tex.Handle);
        for (int i = 0; i < particles.Length; i++)
        {
            var q = particles[i];
            float life = q.Life <= 0 ? 1 : 1f - q.Age / q.Life;
            var c = GeometryBatch.Premultiplied(p.startColour, life);
            var centre = ToScreen(origin + new Vector3(q.Offset, 0f));
            float half = q.Size * 0.5f * _ppu;
            if (textured) _batch.Rect(centre.X - half, centre.Y - half, centre.X + half, centre.Y + half, c);
            else SmoothShapes.Disc(_batch, centre, half, c);
        }
    }

    // ---- interface -------------------------------------------------------------------

    private void DrawInterface()
    {
        float scale = _runtime.View.CanvasScale * _density;
        var canvases = _runtime.Interface.SortedCanvases();
        var whole = _runtime.View.CanvasRect;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsShown) continue;
            var root = c.Object;
            var rp = root.GetComponent<RectPlacement>();
            DrawUiTree(root, scale, rp is null ? whole : rp.ParentRect(root.Parent));
        }
    }

    /// <summary>A rectangle of the interface (reference units, y up) in the drawing's pixels.</summary>
    private PixelRect ToPixels(Rect r, float scale) =>
        new(_view.X + r.X * scale, _view.Bottom - (r.Y + r.Height) * scale, r.Width * scale, r.Height * scale);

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
                _batch.Clip((int)px.X, (int)px.Y, (int)MathF.Ceiling(px.Width), (int)MathF.Ceiling(px.Height));
                scissor = true;
            }
        }
        else if (canvas is not null)
        {
            inner = _runtime.View.CanvasRect;
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) DrawUiTree(children[i], scale, inner);
        if (scissor) _batch.Unclip();
    }

    private void DrawImage(Image image, Button? button, PixelRect px)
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
            _batch.Use(0);
            _batch.Rect(px.X, px.Y, px.Right, px.Bottom, GeometryBatch.Premultiplied(colour));
            return;
        }
        // The texture of the image's own size, also while a press sinks it a little: a size of its
        // own for the press would be rasterised for every press.
        SceneArt.Place(image.fit, sprite, px, out var dest, out var part, out float scale);
        if (button is not null && button.IsPressed && button.Interactable)
            dest = new PixelRect(dest.X + dest.Width * 0.03f, dest.Y + dest.Height * 0.05f, dest.Width * 0.94f, dest.Height * 0.94f);
        ref var drawn = ref image.Drawn;
        if (!_textures.TryGet(ref drawn, sprite, scale)) return;
        _batch.Use(drawn.Texture);
        _batch.Rect(dest.X, dest.Y, dest.Right, dest.Bottom, GeometryBatch.Premultiplied(colour), part.X, part.Y, part.Right, part.Top);
    }

    // ---- helpers ---------------------------------------------------------------------

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public void Dispose() => _textures.Dispose();
}
