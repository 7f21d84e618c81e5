using System.Globalization;
using System.Numerics;
using Fletch.Desktop.Audio;
using Fletch.Desktop.Rendering;
using Fletch.Desktop.Window;
using Raylib_cs;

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
        public static readonly Rectangle Plain = new(20, 20, 360, 180);

        /// <summary>The sprite mirrored (negative source width) at 3x.</summary>
        public static readonly Rectangle Mirrored = new(20, 220, 180, 90);

        public static readonly Vector2 TextAt = new(400, 40);
        public const float TextSize = 40;
        public const string Text = "FLETCH";

        public static readonly Color Background = Color.White;
    }

    public static int Main(string[] args)
    {
        if (args is not ["scene", var output])
        {
            Console.Error.WriteLine("usage: Fletch.Desktop.Tests.dll scene OUT.png");
            return 2;
        }

        WindowSetup.QuietRaylib();
        var display = DisplayProbe.Check();
        if (!display.IsReachable)
        {
            Console.Error.WriteLine(display.Reason);
            return 5;
        }
        if (!WindowSetup.TryOpen(Width, Height, "fletch window test", vsync: false))
        {
            Console.Error.WriteLine("window did not open");
            return 6;
        }

        // Opened like the game will, so the test sees whether the sound layer stays quiet
        // on a machine with no sound card. Master volume 0: a developer's machine has one.
        using var audio = AudioOutput.Open();
        audio.SetMasterVolume(0f);
        using var click = audio.LoadSound(SilentWav(), "click");
        click.Play();
        Report("audio", audio.IsAvailable);

        var sprite = SpriteTexture.Load(SvgRasterizer.RasterizeText(SpriteSvg, 1f, "sprite"));
        var fontPath = FontLocator.FindBoldFont();
        Font? loaded = fontPath is null ? null : FontLocator.LoadFont(fontPath, (int)Scene.TextSize);
        var font = loaded ?? Raylib.GetFontDefault();

        Report("ready", (bool)Raylib.IsWindowReady());
        Report("screen", $"{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
        Report("render", $"{Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}");
        var dpi = Raylib.GetWindowScaleDPI();
        Report("dpi", string.Create(CultureInfo.InvariantCulture, $"{dpi.X}x{dpi.Y}"));
        Report("font", fontPath ?? "");
        Report("fontLoaded", loaded is not null);
        var measured = Raylib.MeasureTextEx(font, Scene.Text, Scene.TextSize, 1);
        Report("textWidth", ((int)MathF.Round(measured.X)).ToString(CultureInfo.InvariantCulture));

        var source = new Rectangle(0, 0, sprite.Width, sprite.Height);
        var mirrored = source with { Width = -sprite.Width };
        bool saved = false;
        // A few frames, so the capture is of a window that has settled, as a player sees it.
        for (int frame = 0; frame < 3; frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Scene.Background);
            Raylib.DrawTexturePro(sprite, source, Scene.Plain, Vector2.Zero, 0, Color.White);
            Raylib.DrawTexturePro(sprite, mirrored, Scene.Mirrored, Vector2.Zero, 0, Color.White);
            Raylib.DrawTextEx(font, Scene.Text, Scene.TextAt, Scene.TextSize, 1, Color.Black);
            if (frame == 2)
                saved = ScreenCapture.SavePng(output);
            Raylib.EndDrawing();
        }
        Report("saved", saved);

        Raylib.UnloadTexture(sprite);
        if (loaded is Font f)
            Raylib.UnloadFont(f);
        Raylib.CloseWindow();
        return saved ? 0 : 1;
    }

    private static byte[] SilentWav()
    {
        const int rate = 22050, frames = 2205;
        var wav = new MemoryStream();
        var w = new BinaryWriter(wav);
        w.Write("RIFF"u8);
        w.Write(36 + frames * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        w.Write(new byte[frames * 2]);
        return wav.ToArray();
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
