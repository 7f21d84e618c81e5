using System.Globalization;
using System.Numerics;
using Fletch.Desktop.Audio;
using Fletch.Desktop.Rendering;
using Fletch.Desktop.Window;
using Fletch.Platform;

namespace Fletch.Desktop.Tests.Support;

/// <summary>
/// Entry point of this test assembly when started as a program (`dotnet
/// Fletch.Desktop.Tests.dll scene OUT.png`). It opens a real window, draws
/// <see cref="Scene"/> with the desktop layer's own pieces, saves the frame and prints
/// what it measured as key=value lines; the window tests judge the result.
/// </summary>
public static class WindowTestProgram
{
    public const int Width = 640;
    public const int Height = 360;

    /// <summary>A red disc with no outline (the fringe shows against white) and a blue block to tell the sides apart.</summary>
    public const string SpriteSvg = """
        <svg xmlns="http://www.w3.org/2000/svg" width="60" height="30" viewBox="0 0 60 30">
          <circle cx="15" cy="15" r="12" fill="#E84855"/>
          <rect x="36" y="4" width="20" height="22" fill="#3F88C5"/>
        </svg>
        """;

    /// <summary>Where things land in the window, shared with the tests that check the picture.</summary>
    public static class Scene
    {
        /// <summary>The sprite at 6x, as drawn: magnified, the bilinear filter is at its most visible.</summary>
        public static readonly SkiaSharp.SKRect Plain = SkiaSharp.SKRect.Create(20, 20, 360, 180);

        /// <summary>The sprite mirrored (its texture corners swapped left for right) at 3x.</summary>
        public static readonly SkiaSharp.SKRect Mirrored = SkiaSharp.SKRect.Create(20, 220, 180, 90);

        public static readonly Vector2 TextAt = new(400, 40);
        public const float TextSize = 40;
        public const string Text = "FLETCH";

        public static readonly Colour32 Background = Colour32.White;
    }

    public static unsafe int Main(string[] args)
    {
        if (args is ["pad"]) return PadWindowProgram.Run();
        if (args is not ["scene", var output])
        {
            Console.Error.WriteLine("usage: Fletch.Desktop.Tests.dll scene OUT.png | pad");
            return 2;
        }

        using var window = SdlWindow.Open(new ScreenSize(Width, Height), uncapped: true, "fletch window test", out var problem);
        if (window is null)
        {
            Console.Error.WriteLine(problem);
            return 5;
        }

        // Opened like the game does, so the test sees whether the sound layer stays quiet on a
        // machine with no sound card; what goes out is silence.
        using (var speakers = SdlAudioOutput.Open())
        {
            speakers?.Write(new short[2 * 800]);
            Report("audio", speakers is not null);
        }

        var batch = new GeometryBatch(window.Renderer);
        var svg = Path.Combine(Path.GetTempPath(), $"fletch-window-check-{Guid.NewGuid():N}.svg");
        File.WriteAllText(svg, SpriteSvg);
        GpuTexture sprite;
        using (var raster = SvgRasterizer.RasterizeFileNative(svg, 1f))
            sprite = SpriteTexture.Upload(window.Renderer, raster.Span, raster.Width, raster.Height);
        File.Delete(svg);
        using var text = new TextDrawer(batch);

        var logical = window.LogicalSize;
        var pixels = window.PixelSize;
        Report("screen", $"{logical.Width}x{logical.Height}");
        Report("render", $"{pixels.Width}x{pixels.Height}");
        Report("font", FontLocator.FindBoldFont() ?? "");
        Report("fontLoaded", text.UsesSystemFont);
        float spacing = Scene.TextSize * 0.02f;
        var measured = text.Measure(Scene.Text, Scene.TextSize, spacing);
        Report("textWidth", ((int)MathF.Round(measured.X)).ToString(CultureInfo.InvariantCulture));

        var white = GeometryBatch.Premultiplied(Colour32.White);
        bool saved = false;
        // A few frames, so the capture is of a window that has settled, as a player sees it.
        for (int frame = 0; frame < 3; frame++)
        {
            batch.Clear(Scene.Background);
            batch.Use(sprite.Handle);
            var p = Scene.Plain;
            batch.Rect(p.Left, p.Top, p.Right, p.Bottom, white);
            var m = Scene.Mirrored;
            batch.Rect(m.Left, m.Top, m.Right, m.Bottom, white, u0: 1f, u1: 0f);
            text.DrawPlain(Scene.Text, Scene.TextAt + measured * 0.5f, Scene.TextSize, Colour32.Black, Colour32.Clear);
            batch.Flush();
            if (frame == 2)
            {
                try
                {
                    ScreenCapture.SavePng(window.Renderer, output);
                    saved = true;
                }
                catch (IOException e)
                {
                    Console.Error.WriteLine(e.Message);
                }
            }
            window.Present();
        }
        Report("saved", saved);
        Report("calls", batch.Calls);
        SpriteTexture.Destroy(sprite);
        return saved ? 0 : 1;
    }

    private static void Report(string key, object value) =>
        Console.WriteLine($"{key}={(value is bool b ? (b ? "true" : "false") : value)}");

    /// <summary>Reads the key=value lines back.</summary>
    public static Dictionary<string, string> ParseReport(string stdout) =>
        stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(line => line.Split('=', 2))
            .Where(parts => parts.Length == 2)
            .ToDictionary(parts => parts[0], parts => parts[1]);
}
