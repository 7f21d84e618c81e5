using Fletch.Platform;

namespace Fletch.Desktop.Ads;

/// <summary>
/// The game's own advertising: a banner and full-screen cards for the game itself. House ads are
/// always loaded, so a full-screen request shows a card at once. While the card is up it covers
/// the whole screen and takes all pointer input; it closes on a click on it (a press and then a
/// release, both while it is up) or after <see cref="CardSeconds"/> of real time, whichever comes
/// first. A press that began before the card came up does not count toward the click. This class
/// is only the logic; the window draws <see cref="BannerShown"/> and the card.
/// </summary>
public sealed class HouseAdClient : IAdClient
{
    public const double CardSeconds = 3.0;

    // Real time passes in frame steps, so allow the rounding of 180 steps of 1/60 s.
    private const double Tolerance = 1e-6;

    private bool _pressedOnCard;

    public bool BannerShown { get; private set; }
    public bool FullScreenShown { get; private set; }

    /// <summary>Real seconds the current card has been up.</summary>
    public double CardAge { get; private set; }

    /// <summary>Cards shown so far (each request shows one, even over a card already up).</summary>
    public int CardsShown { get; private set; }

    public void ShowBanner() => BannerShown = true;

    public void HideBanner() => BannerShown = false;

    public void ShowFullScreen()
    {
        FullScreenShown = true;
        CardAge = 0;
        _pressedOnCard = false;
        CardsShown++;
    }

    public bool TakePointer(in InputState input, ScreenSize screen, double realDelta)
    {
        if (!FullScreenShown) return false;
        CardAge += realDelta;
        if (CardAge >= CardSeconds - Tolerance)
        {
            // Timed out before this frame's input: the card is gone and the game gets the pointer.
            Close();
            return false;
        }
        if (input.FireDown) _pressedOnCard = true;
        if (input.FireUp && _pressedOnCard) Close();
        return true;
    }

    private void Close()
    {
        FullScreenShown = false;
        CardAge = 0;
        _pressedOnCard = false;
    }
}
