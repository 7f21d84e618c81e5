using Fletch.Platform;

namespace Fletch.Game;

/// <summary>
/// The count rule of every advertising occasion: add 1 to the stored count, read it back, and ask
/// for a full-screen advertisement when the value read back is even. So the first occasion of a
/// kind after installation shows none, the second one, and so on.
/// </summary>
public static class AdCounter
{
    public static void Count(Runtime runtime, string key)
    {
        var settings = runtime.Settings;
        settings.SetInt(key, settings.GetInt(key) + 1);
        if (settings.GetInt(key) % 2 == 0) runtime.Ads.ShowFullScreen();
    }
}
