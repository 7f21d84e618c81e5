/*
 * Each request takes the same path: its counter goes up, the runtime's observer, if there is one,
 * is told, and then the current client is called. The counts therefore measure requests, not
 * advertisements shown.
 */
namespace Fletch.Platform;

/// <summary>The game's side of advertising: it counts the game's requests and passes them to the client.</summary>
public sealed class AdService
{
    private readonly Runtime _runtime;

    internal AdService(Runtime runtime, IAdClient client)
    {
        _runtime = runtime;
        Client = client;
    }

    public IAdClient Client { get; internal set; }

    public int BannerShows { get; private set; }
    public int BannerHides { get; private set; }
    public int FullScreenRequests { get; private set; }

    /// <summary>
    /// Asks the client, so with NoAdClient it stays false however high BannerShows climbs.
    /// </summary>
    public bool BannerShown => Client.BannerShown;

    public void ShowBanner()
    {
        BannerShows++;
        _runtime.Observer?.OnAd("banner-show");
        Client.ShowBanner();
    }

    public void HideBanner()
    {
        BannerHides++;
        _runtime.Observer?.OnAd("banner-hide");
        Client.HideBanner();
    }

    public void ShowFullScreen()
    {
        FullScreenRequests++;
        _runtime.Observer?.OnAd("full-screen");
        Client.ShowFullScreen();
    }
}
