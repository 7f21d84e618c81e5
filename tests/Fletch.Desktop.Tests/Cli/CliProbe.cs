using System.Globalization;
using Fletch.Platform;

namespace Fletch.Desktop.Tests;

/// <summary>
/// A behaviour for the in-process script tests: it logs the pointer edges it sees (so the trace
/// shows where a script's press landed, in the platform's bottom-left pixels) and has button
/// handlers that write a setting and load a scene, quit, throw or ask for a full-screen ad.
/// </summary>
public sealed class CliProbe : Behaviour
{
    protected internal override void OnFrame()
    {
        var input = Runtime.Input;
        if (input.FireDown) Runtime.Log(string.Create(CultureInfo.InvariantCulture, $"down {input.Pointer.X} {input.Pointer.Y}"));
        if (input.FireUp) Runtime.Log(string.Create(CultureInfo.InvariantCulture, $"up {input.Pointer.X} {input.Pointer.Y}"));
        if (input.BackReleased) Runtime.Log("back");
    }

    public void OnPlay(string level)
    {
        Runtime.Settings.SetInt("plays", Runtime.Settings.GetInt("plays") + 1);
        Runtime.LoadScene(level);
    }

    public void OnQuit() => Runtime.Quit();

    public void OnBoom() => throw new InvalidOperationException("boom");

    public void OnAd() => Runtime.Ads.ShowFullScreen();
}
