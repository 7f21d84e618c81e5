using Fletch.Desktop.Autoplay;
using Fletch.Game;
using Fletch.Platform;

namespace Fletch.Desktop.Tests.Support;

/// <summary>The built-in player in this process, on the shipped content, so a test can watch each frame.</summary>
internal static class AutoplayInProcess
{
    /// <summary>A runtime at seed 1 with the game's statics at their defaults and the player at the input, in <paramref name="scene"/>.</summary>
    public static Runtime Start(string scene, string dataDir, IAdClient? ads = null)
    {
        GameState.ResetAll();
        FletchGame.Register();
        var runtime = new Runtime(new RuntimeOptions
        {
            Content = new ContentLibrary(ContentLibrary.Locate(AppContext.BaseDirectory)!),
            Settings = new StoredSettings(dataDir),
            Ads = ads ?? new NoAdClient(),
            Seed = 1,
            Strict = true,
        });
        runtime.InputSource = new AutoPlayer(runtime);
        runtime.LoadSceneNow(scene);
        return runtime;
    }
}
