using Fletch.Platform;

namespace Fletch.Game;

/// <summary>
/// The purchase rule of the three shops (levels, bows, dogs), and their no-money panel. Buying
/// takes the price from the coin total and stores the item as bought in one write, checked against
/// the coins on disk, so two copies of the game on one folder cannot spend the same coins. With
/// too few coins nothing is stored and the no-money panel comes up: while it is up, the shop's
/// item buttons (in array order) and its back button take no press; closing it gives them back.
/// </summary>
internal static class Shop
{
    /// <summary>Free, or stored as bought under its key.</summary>
    public static bool Owned(StoredSettings settings, ShopItem item, string key, string boughtValue) =>
        item.IsFree || settings.GetString(key) == boughtValue;

    /// <summary>Buys at <paramref name="price"/> and returns true, or shows the no-money panel and returns false.</summary>
    public static bool Buy(StoredSettings settings, int price, string key, string boughtValue, Canvas? panel, Button[] buttons, Button? back)
    {
        if (settings.TryPurchase(GlobalValue.totalScore, price, key, boughtValue)) return true;
        ShowNoMoney(panel, buttons, back);
        return false;
    }

    public static void ShowNoMoney(Canvas? panel, Button[] buttons, Button? back)
    {
        panel?.Object.SetActive(true);
        SetInteractable(buttons, back, false);
    }

    public static void HideNoMoney(Canvas? panel, Button[] buttons, Button? back)
    {
        panel?.Object.SetActive(false);
        SetInteractable(buttons, back, true);
    }

    private static void SetInteractable(Button[] buttons, Button? back, bool interactable)
    {
        for (int k = 0; k < buttons.Length; k++)
            if (buttons[k] is not null) buttons[k].Interactable = interactable;
        if (back is not null) back.Interactable = interactable;
    }
}
