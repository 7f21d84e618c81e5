/*
 * Runs one visit to the bow shop, from hiding the locks of owned bows to loading the next scene.
 * SelectBowAndArrow looks the pressed name up in ShopTable.Bows: a free or owned bow goes through
 * the PlayLevel sequence, any other through OpenBow, where Shop.Buy decides. Both routes set
 * GlobalValue.currentBow before the load and read MainMenuManager.loadLevelName, which level
 * selection fills beforehand. Meanwhile each frame refreshes the coin total and derives the
 * indicator's place from the strip's.
 */
using System.Numerics;
using Fletch.Platform;

namespace Fletch.Game;

/// <summary>
/// The bow shop: five bows on a sideways strip with a scroll indicator, bows 2 to 5 locked until
/// bought ("openbow"). A chosen bow goes to the level waiting in
/// <see cref="MainMenuManager.loadLevelName"/>: after 0.7 s when owned, at once when just bought.
/// </summary>
public class BowSelectionManager : Behaviour
{
    public Image? arrowLock2;
    public Image? arrowLock3;
    public Image? arrowLock4;
    public Image? arrowLock5;
    public TextLabel? coinTextArrowSelection;
    public Image? scrollImg;
    public Image? containerImg;
    public float containerpos;
    public float cSpos;
    public float b;
    public Canvas? noMoneyCanvas;
    private AudioSource? au;
    public Button[] buttons = [];
    public Button? backbtn;

    private bool Is1440x720 => Runtime.Screen.Width == 1440 && Runtime.Screen.Height == 720;

    protected override void OnStart()
    {
        StartSequence(iswaitads());
        var strip = containerImg?.GetComponent<RectPlacement>();
        // Zero point for ScrollValueChange, read before the 1440x720 branch below moves the strip.
        if (strip is not null) cSpos = strip.LocalPosition.X;
        au = GetComponent<AudioSource>();
        if (au is not null) au.Volume = GlobalValue.isSound ? 1f : 0f;
        var bows = ShopTable.Bows;
        for (int k = 0; k < bows.Count; k++)
            if (Shop.Owned(Runtime.Settings, bows[k], bows[k].Name, StoredKeys.OpenBow)) LockOf(k)?.Object.SetActive(false);
        // A keyboard or pad player's focus opens the shop on the bow in use.
        foreach (var button in buttons)
            if (button is not null) button.main = button.arg == GlobalValue.currentBow;
        if (Is1440x720 && strip is not null)
        {
            strip.Size = new Vector2(2250f, 100f);
            strip.LocalPosition = new Vector3(446.2556f, 0f, 0f);
        }
    }

    /// <summary>The lock image over the bow at that place of <see cref="ShopTable.Bows"/>.</summary>
    private Image? LockOf(int k) => k switch
    {
        1 => arrowLock2,
        2 => arrowLock3,
        3 => arrowLock4,
        4 => arrowLock5,
        _ => null,
    };

    /// <summary>
    /// Rereads the stored coin total each frame, so a purchase shows up without any call from the
    /// buying code.
    /// </summary>
    protected override void OnFrame()
    {
        if (coinTextArrowSelection is not null) coinTextArrowSelection.Text = NumberText.Of(Runtime.Settings.GetInt(GlobalValue.totalScore));
        ScrollValueChange();
        if (Runtime.Input.BackReleased)
        {
            au?.Play();
            StartSequence(BackCo());
        }
    }

    /// <summary>Moves the scroll indicator with the strip.</summary>
    public void ScrollValueChange()
    {
        var strip = containerImg?.GetComponent<RectPlacement>();
        if (strip is null) return;
        containerpos = strip.LocalPosition.X;
        float span = Is1440x720 ? 892.4862f : 900.2132f;
        // Fraction of the span the strip has moved left of cSpos. With the span 900.2132, a strip
        // 450.1066 to the left gives b = 0.5.
        b = (cSpos - containerpos) / span;
        // Outside this range the indicator keeps its last place; the extra 0.001 leaves room for
        // rounding at the far end.
        if (b > 0f && b < 1.001f && scrollImg is not null)
        {
            var p = scrollImg.Object.LocalPosition;
            // Maps b onto -193 to 193, so b = 0.5 puts the indicator at 0.
            scrollImg.Object.LocalPosition = new Vector3(386f * b - 193f, p.Y, 0f);
        }
    }

    public void SelectBowAndArrow(string bow)
    {
        int k = ShopTable.IndexOf(ShopTable.Bows, bow);
        // A name missing from the table does nothing, not even a sound.
        if (k < 0) return;
        var item = ShopTable.Bows[k];
        if (item.IsFree)
        {
            Runtime.TimeScale = 1f;
            GlobalValue.currentBow = bow;
            au?.Play();
            StartSequence(PlayLevel(MainMenuManager.loadLevelName));
            return;
        }
        au?.Play();
        if (Shop.Owned(Runtime.Settings, item, bow, StoredKeys.OpenBow))
        {
            Runtime.TimeScale = 1f;
            GlobalValue.currentBow = bow;
            StartSequence(PlayLevel(MainMenuManager.loadLevelName));
        }
        else
        {
            OpenBow(item.Price, bow, LockOf(k));
        }
    }

    /// <summary>
    /// The bow's name serves both as the stored key and as the value of currentBow. When Buy
    /// returns false it has already shown the no-money panel, so the lock, the current bow and the
    /// scene stay as they are.
    /// </summary>
    public void OpenBow(int minScore, string bow, Image? LockImage)
    {
        if (!Shop.Buy(Runtime.Settings, minScore, bow, StoredKeys.OpenBow, noMoneyCanvas, buttons, backbtn)) return;
        LockImage?.Object.SetActive(false);
        GlobalValue.currentBow = bow;
        Runtime.LoadScene(MainMenuManager.loadLevelName);
    }

    public void OnArrowBack()
    {
        au?.Play();
        StartSequence(BackCo());
    }

    public void notMoneyClose()
    {
        au?.Play();
        Shop.HideNoMoney(noMoneyCanvas, buttons, backbtn);
    }

    private IEnumerator<Wait> iswaitads()
    {
        yield return Wait.ForSeconds(0.1);
        Runtime.Ads.ShowBanner();
    }

    /// <summary>
    /// The level name is fixed when the sequence is created, so a later change of loadLevelName
    /// does not redirect a load already waiting.
    /// </summary>
    private IEnumerator<Wait> PlayLevel(string l)
    {
        au?.Play();
        yield return Wait.ForSeconds(0.7);
        Runtime.LoadScene(l);
    }

    private IEnumerator<Wait> BackCo()
    {
        yield return Wait.ForClip(au?.Clip);
        AdCounter.Count(Runtime, StoredKeys.Bk1Ads);
        Runtime.LoadScene(SceneNames.LevelSelection);
    }

}
