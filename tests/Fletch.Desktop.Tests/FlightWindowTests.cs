using System.Text.Json.Nodes;
using Fletch.Desktop.Tests.Support;
using SkiaSharp;

namespace Fletch.Desktop.Tests;

/// <summary>
/// A body that physics moves, shown frame after frame in the real window: physics steps at 50 Hz
/// and the window draws at 60, and the body must still move evenly on the screen.
/// </summary>
public sealed class FlightWindowTests
{
    private const string Scene = """
        { "objects": [
            { "name": "Main Camera", "components": [ { "type": "Camera", "background": "#FFFFFFff" } ] },
            { "name": "Dart", "position": [-6, 0, 0], "components": [
                { "type": "SpriteRenderer", "sprite": "@sprite:fixture/white", "colour": "#3F88C5ff" },
                { "type": "RigidBody", "gravityScale": 0, "velocity": [6, 0] } ] }
        ] }
        """;

    [WindowFact]
    public void A_flying_body_moves_the_same_distance_on_the_screen_every_frame()
    {
        using var window = new WindowRun();
        var content = window.Folder.CopyOfShippedContent();
        Directory.CreateDirectory(Path.Combine(content, "resources", "fixture"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "DrawingFixture", "resources", "fixture", "white.svg"), Path.Combine(content, "resources", "fixture", "white.svg"));
        File.WriteAllText(Path.Combine(content, "scenes", "Flight.json"), Scene);
        var listFile = Path.Combine(content, "scenes", "list.json");
        var list = JsonNode.Parse(File.ReadAllText(listFile))!;
        list["scenes"]!.AsArray().Add("Flight");
        File.WriteAllText(listFile, list.ToJsonString());

        const int Shots = 8;
        window.Run("frames 20\n" + string.Concat(Enumerable.Range(0, Shots).Select(k => $"frames 1\nscreenshot {{shot:f{k}}}\n")),
            1280, 720, content, "--scene", "Flight", "--ads", "none", "--strict");

        // The dart's left edge along its middle row, at 72 pixels a unit: 6 units a second is 7.2
        // pixels a frame. Drawn where each physics step left it, it would move 8.64 pixels in five
        // frames of six and not at all in the sixth.
        var edges = Enumerable.Range(0, Shots).Select(k => LeftEdge(window.Shot($"f{k}"), 360)).ToArray();
        var moves = edges.Zip(edges.Skip(1), (a, b) => b - a).ToArray();
        Assert.All(moves, m => Assert.InRange(m, 6.2f, 8.2f));
    }

    /// <summary>Where the first blue pixel of a row is, to a fraction of a pixel by how blue it is.</summary>
    private static float LeftEdge(SKBitmap shot, int y)
    {
        for (int x = 0; x < shot.Width; x++)
        {
            var c = shot.GetPixel(x, y);
            // White is (255, 255, 255), the dart (63, 136, 197): the share of red gone is the coverage.
            float cover = (255 - c.Red) / (255f - 63f);
            if (cover > 0.02f) return x + 1 - Math.Clamp(cover, 0f, 1f);
        }
        throw new Xunit.Sdk.XunitException("no dart on the row");
    }
}
