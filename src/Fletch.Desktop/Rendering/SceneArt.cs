using System.Numerics;
using Fletch.Platform;
using Image = Fletch.Platform.Image;

namespace Fletch.Desktop.Rendering;

/// <summary>
/// Which sprites a scene draws and at which scales (quantised as <see cref="TextureCache"/> keys
/// them): its interface images at the size they are laid out at, and its world art (sprite
/// renderers, frame animations, particle bursts) at the world's pixel scale. Worked out from a
/// scene that is up (every object, shown or hidden, and what its file and its templates name), or
/// from a scene's files alone, before it is built, for a scene the current one may lead to.
/// </summary>
internal static class SceneArt
{
    /// <summary>Drawing pixels per logical pixel of the window (the display's pixel density).</summary>
    public static float Density(View view, ScreenSize pixels) => view.Window.Height > 0 ? (float)pixels.Height / view.Window.Height : 1f;

    /// <summary>Output pixels per SVG px of world art drawn at <paramref name="pixelsPerUnit"/> drawing pixels a world unit.</summary>
    public static float WorldScale(float pixelsPerUnit) => TextureCache.Quantise(pixelsPerUnit / Sprite.PixelsPerUnit);

    private static float WorldScale(View view, float viewHeight, ScreenSize pixels) => WorldScale(view.PixelsPerUnit(viewHeight) * Density(view, pixels));

    /// <summary>Drawing pixels per reference unit of the interface.</summary>
    public static float InterfaceScale(View view, ScreenSize pixels) => view.CanvasScale * Density(view, pixels);

    /// <summary>
    /// Where an image's sprite goes in its rectangle by its fit, the part of the sprite shown there
    /// (texture coordinates), and the scale its texture is drawn at (the whole sprite's drawn size
    /// over its own).
    /// </summary>
    public static void Place(ImageFit fit, Sprite sprite, PixelRect px, out PixelRect dest, out Rect part, out float textureScale)
    {
        Image.Place(fit, sprite.WidthPx, sprite.HeightPx, new Rect(px.X, px.Y, px.Width, px.Height), out var d, out part);
        dest = new PixelRect(d.X, d.Y, d.Width, d.Height);
        float w = sprite.WidthPx > 0 ? d.Width / part.Width / sprite.WidthPx : 0f;
        float h = sprite.HeightPx > 0 ? d.Height / part.Height / sprite.HeightPx : 0f;
        textureScale = MathF.Max(w, h);
    }

    /// <summary>
    /// Everything the scene that is up may draw, at <paramref name="pixels"/>: every interface
    /// image under a canvas as laid out now, every world sprite of its objects, and the world art
    /// of the templates its file names (quarry yet to come).
    /// </summary>
    public static void OfScene(Runtime runtime, ScreenSize pixels, ICollection<(Sprite Sprite, float Scale)> into)
    {
        var view = runtime.View;
        float ui = InterfaceScale(view, pixels);
        var canvases = runtime.Interface.Canvases;
        for (int i = 0; i < canvases.Count; i++) Images(canvases[i].Object, ui, into);
        float world = WorldScale(view, runtime.MainCamera?.viewHeight ?? View.DesignHeight, pixels);
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i].IsDestroyed) continue;
            var comps = objects[i].Components;
            for (int k = 0; k < comps.Count; k++) WorldArt(comps[k], world, into);
        }
        SceneDescription scene;
        try
        {
            scene = runtime.Content.LoadScene(runtime.CurrentSceneName);
        }
        catch (ContentException)
        {
            return;
        }
        var walk = new DescriptionWalk(view, pixels, world, interfaceToo: false, into);
        foreach (var root in scene.Roots) walk.Object(root, null);
    }

    /// <summary>
    /// What <paramref name="scene"/> will draw once built in a window of <paramref name="window"/>
    /// logical pixels drawn at <paramref name="pixels"/>, read from its files and those of the
    /// templates they name.
    /// </summary>
    public static void OfScene(SceneDescription scene, ScreenSize window, ScreenSize pixels, ICollection<(Sprite Sprite, float Scale)> into)
    {
        var view = View.Of(window);
        float viewHeight = View.DesignHeight;
        foreach (var root in scene.Roots)
        {
            if (FindCamera(root) is { } camera)
            {
                viewHeight = camera.viewHeight;
                break;
            }
        }
        var walk = new DescriptionWalk(view, pixels, WorldScale(view, viewHeight, pixels), interfaceToo: true, into);
        foreach (var root in scene.Roots) walk.Object(root, null);
    }

    private static Camera? FindCamera(ObjectDescription o)
    {
        var source = o.Instance?.Root ?? o;
        foreach (var c in source.Components)
            if (c.Type == typeof(Camera)) return Build<Camera>(c);
        foreach (var child in source.Children)
            if (FindCamera(child) is { } camera) return camera;
        return null;
    }

    private static void Images(SceneObject o, float scale, ICollection<(Sprite, float)> into)
    {
        if (o.IsDestroyed) return;
        var rp = o.GetComponent<RectPlacement>();
        var image = o.GetComponent<Image>();
        if (rp is not null && image is not null)
        {
            var r = rp.WorldRect;
            AddImage(image, r.Width, r.Height, scale, into);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Images(children[i], scale, into);
    }

    private static void AddImage(Image image, float width, float height, float scale, ICollection<(Sprite, float)> into)
    {
        if (image.Sprite is not { WidthPx: > 0, HeightPx: > 0 } sprite) return;
        Place(image.fit, sprite, new PixelRect(0, 0, width * scale, height * scale), out _, out _, out float textureScale);
        Add(into, sprite, TextureCache.Quantise(textureScale));
    }

    private static void WorldArt(Component c, float world, ICollection<(Sprite, float)> into)
    {
        switch (c)
        {
            case SpriteRenderer { Sprite: { } s }:
                Add(into, s, world);
                break;
            case ParticleBurst { sprite: { } s }:
                Add(into, s, world);
                break;
            case FrameAnimation a:
                foreach (var state in a.states)
                {
                    foreach (var frame in state.frames)
                    {
                        if (frame is not null) Add(into, frame, world);
                    }
                }
                break;
        }
    }

    private static void Add(ICollection<(Sprite, float)> into, Sprite sprite, float scale)
    {
        if (!into.Contains((sprite, scale))) into.Add((sprite, scale));
    }

    private static T Build<T>(ComponentDescription desc) where T : Component, new()
    {
        var c = new T();
        foreach (var (setter, value) in desc.Fields) setter.Set(c, value.Resolve(NoObjects.Instance));
        return c;
    }

    /// <summary>References to objects resolve to nothing: only the art a file names is read from it.</summary>
    private sealed class NoObjects : IReferenceScope
    {
        public static readonly NoObjects Instance = new();

        public SceneObject? Resolve(string path) => null;
    }

    /// <summary>
    /// A walk over object descriptions as the scene builder would build them (a template instance
    /// is its template's objects at the instance's placement), laying out the interface from the
    /// sizes alone, which is all a rasterisation needs; templates named by the game's own fields are
    /// walked as world objects.
    /// </summary>
    private sealed class DescriptionWalk(View view, ScreenSize pixels, float world, bool interfaceToo, ICollection<(Sprite, float)> into)
    {
        private readonly HashSet<Template> _seen = new();
        private readonly float _ui = InterfaceScale(view, pixels);

        /// <param name="area">The size of the rectangle the object is placed in (reference units), or null outside every canvas.</param>
        public void Object(ObjectDescription o, Vector2? area)
        {
            var source = o.Instance?.Root ?? o;
            RectPlacement? rp = null;
            Image? image = null;
            bool canvas = false;
            foreach (var c in source.Components)
            {
                if (c.Type == typeof(RectPlacement)) rp = Build<RectPlacement>(c);
                else if (c.Type == typeof(Image)) image = Build<Image>(c);
                else if (c.Type == typeof(Canvas)) canvas = true;
                else if (c.Type == typeof(SpriteRenderer)) WorldArt(Build<SpriteRenderer>(c), world, into);
                else if (c.Type == typeof(ParticleBurst)) WorldArt(Build<ParticleBurst>(c), world, into);
                else if (c.Type == typeof(FrameAnimation)) WorldArt(Build<FrameAnimation>(c), world, into);
                else if (typeof(Behaviour).IsAssignableFrom(c.Type)) Templates(c);
            }
            var inner = area;
            if (canvas && area is null)
            {
                var whole = view.CanvasRect;
                inner = new Vector2(whole.Width, whole.Height);
            }
            else if (rp is not null && area is { } outer)
            {
                var scale = o.Scale;
                inner = rp.stretch ? outer : new Vector2(rp.Size.X * MathF.Abs(scale.X), rp.Size.Y * MathF.Abs(scale.Y));
                if (image is not null && interfaceToo) AddImage(image, inner.Value.X, inner.Value.Y, _ui, into);
            }
            foreach (var child in source.Children) Object(child, inner);
        }

        /// <summary>The world art of the templates a behaviour's fields name (what it will create).</summary>
        private void Templates(ComponentDescription c)
        {
            foreach (var (_, value) in c.Fields)
            {
                if (value is not ConstantValue { Value: Template t } || !_seen.Add(t)) continue;
                Object(t.Root, null);
            }
        }
    }
}
