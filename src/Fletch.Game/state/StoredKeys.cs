namespace Fletch.Game;

/// <summary>Every key of the stored settings that the game reads or writes.</summary>
public static class StoredKeys
{
    // ints
    public const string TotalScore = "totalScore";

    // strings: purchases ("open" for levels and dogs, "openbow" for bows)
    public const string Level2 = "Level2";
    public const string Level3 = "Level3";
    public const string Level4 = "Level4";
    public const string Bow2 = "bow2";
    public const string Bow3 = "bow3";
    public const string Bow4 = "bow4";
    public const string Bow5 = "bow5";
    public const string Dog1 = "dog1";
    public const string Dog2 = "dog2";
    public const string Dog3 = "dog3";
    public const string Dog4 = "dog4";
    public const string Open = "open";
    public const string OpenBow = "openbow";

    // strings: the horse bonus ("true" / "false")
    public const string HorseCreatedThisPlay = "hc";
    public const string HorseNoticeSeenLevel1 = "horsecreate";
    public const string HorseNoticeSeenLevel3 = "horsecreate3";
    public const string True = "true";
    public const string False = "false";

    // ints: advertising counters
    public const string Esc1Ads = "esc1_ads";
    public const string Esc2Ads = "esc2_ads";
    public const string FailAds = "fail_ads";
    public const string WinAds = "win_ads";
    public const string PauseAds = "p_ads";
    public const string EscAds = "esc_ads";
    public const string Bk1Ads = "bk1_ads";

    public static readonly string[] AdCounters = [Esc1Ads, Esc2Ads, FailAds, WinAds, PauseAds, EscAds, Bk1Ads];
}
