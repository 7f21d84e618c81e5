using Fletch.Desktop.Rendering;
using Fletch.Desktop.Tests.Cli;
using Fletch.Desktop.Tests.Proof;
using Fletch.Game;
using Fletch.Platform;

namespace Fletch.Desktop.Tests;

/// <summary>
/// What a scene's files say it will draw (worked out before it is built, to get it ready while the
/// scene before it is up) against what the scene draws once built, for every shipped scene.
/// </summary>
[Collection(ProofCollection.Name)]
public class SceneArtTests
{
    public static TheoryData<string, int, int> Scenes()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var scene in new ContentLibrary(ContentLibrary.Locate(AppContext.BaseDirectory)!).SceneList)
        {
            data.Add(scene, 1280, 720);
            data.Add(scene, 1920, 1080);
            // Narrower and wider than 16:9, where the view sets other scales.
            data.Add(scene, 1000, 1000);
            data.Add(scene, 2560, 1080);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_scenes_files_name_all_the_art_it_draws_at_the_sizes_it_draws_it(string scene, int width, int height)
    {
        using var dir = new TempFolder();
        var root = ContentLibrary.Locate(AppContext.BaseDirectory)!;
        var screen = new ScreenSize(width, height);
        GameState.ResetAll();
        FletchGame.Register();
        var predicted = new List<(Sprite Sprite, float Scale)>();
        SceneArt.OfScene(new ContentLibrary(root).LoadScene(scene), screen, screen, predicted);

        var runtime = new Runtime(new RuntimeOptions
        {
            Content = new ContentLibrary(root),
            Settings = new StoredSettings(dir["data"]),
            Window = screen,
            Seed = 1,
            Strict = true,
        });
        runtime.LoadSceneNow(scene);
        // Its start handlers have run, as when its first frame is drawn.
        runtime.Step(1.0 / 60);
        var built = new HashSet<(Sprite Sprite, float Scale)>();
        SceneArt.OfScene(runtime, screen, built);

        var expected = predicted.Select(a => (a.Sprite.Path, a.Scale)).ToHashSet();
        var missed = built.Select(a => (a.Sprite.Path, a.Scale)).Where(a => !expected.Contains(a)).Order().ToList();
        Assert.True(missed.Count == 0, $"{scene} at {width}x{height} draws art its files do not name: {string.Join(", ", missed)}");
        Assert.True(predicted.Count > 3, $"{scene}: only {predicted.Count} pieces of art predicted");
    }
}
