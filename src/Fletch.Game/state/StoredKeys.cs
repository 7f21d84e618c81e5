namespace Fletch.Game;

/// <summary>Every key of the stored settings that the game reads or writes.</summary>
public static class StoredKeys
{
    // ints
    public const string TotalScore = "totalScore";

    // strings: purchases, one key per level, bow and dog, named as in ShopTable ("open" for
    // levels and dogs once bought, "openbow" for bows)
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
