using System.Numerics;

namespace Fletch.Platform;

/// <summary>A client with nothing loaded: the banner is never shown, full-screen requests do nothing.</summary>
public sealed class NoAdClient : IAdClient
{
    public bool BannerShown => false;
    public bool FullScreenShown => false;
    public void ShowBanner() { }
    public void HideBanner() { }
    public void ShowFullScreen() { }
    public bool TakePointer(in InputState input, ScreenSize screen, double realDelta) => false;
}
