using Fletch.Platform;

namespace Fletch.Game;

/// <summary>
/// The no-money panel every shop has: while it is up, the shop's item buttons (in array order)
/// and its back button take no press; closing it gives them back.
/// </summary>
internal static class NoMoneyPanel
{
    public static void Show(Canvas? panel, Button[] buttons, Button? back)
    {
        panel?.Object.SetActive(true);
        SetInteractable(buttons, back, false);
    }

    public static void Hide(Canvas? panel, Button[] buttons, Button? back)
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
