using System.Numerics;

namespace Fletch.Platform;

/// <summary>
/// An advertising client: a banner, and full-screen advertisements shown only if one is loaded
/// (otherwise the request does nothing).
/// </summary>
public interface IAdClient
{
    bool BannerShown { get; }
    bool FullScreenShown { get; }
    void ShowBanner();
    void HideBanner();
    void ShowFullScreen();

    /// <summary>
    /// Called each frame before the interface sees the pointer, in real time. Returns true when
    /// the client swallows this frame's pointer input (a full-screen advertisement is up).
    /// </summary>
    bool TakePointer(in InputState input, ScreenSize screen, double realDelta);
}
