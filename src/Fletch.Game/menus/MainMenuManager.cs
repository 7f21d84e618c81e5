using Fletch.Platform;

namespace Fletch.Game;

/// <summary>
/// Level selection: the coin total, the four levels (2 to 4 locked until bought), back to the
/// home page with a full-screen advertisement on every second return, and the no-money panel.
/// </summary>
public partial class MainMenuManager : Behaviour
{
    public Image? Lock2;
    public Image? Lock3;
    public Image? Lock4;
    public TextLabel? coinText;
    public string level2Name = SceneNames.Level2;
    public string level3Name = SceneNames.Level3;
    public string level4Name = SceneNames.Level4;
    private AudioSource? au;
    public Button[] buttons = [];
    public Button? backbtn;
    public Canvas? noMoneyCanvas;

    protected override void OnStart()
    {
        StartSequence(iswaitads());
        DogSelectionManager.isReplay = false;
        au = GetComponent<AudioSource>();
        if (au is not null) au.Volume = GlobalValue.isSound ? 1f : 0f;
        Runtime.TimeScale = 1f;
        var levels = ShopTable.Levels;
        for (int k = 0; k < levels.Count; k++)
            if (Shop.Owned(Runtime.Settings, levels[k], LevelKey(k), StoredKeys.Open)) LockOf(k)?.Object.SetActive(false);
    }

    /// <summary>Scene name and stored key of the level at that place of <see cref="ShopTable.Levels"/>; levels 2 to 4 take theirs from the scene's fields.</summary>
    private string LevelKey(int k) => k switch
    {
        1 => level2Name,
        2 => level3Name,
        3 => level4Name,
        _ => ShopTable.Levels[k].Name,
    };

    private Image? LockOf(int k) => k switch
    {
        1 => Lock2,
        2 => Lock3,
        3 => Lock4,
        _ => null,
    };

    protected override void OnFrame()
    {
        if (coinText is not null) coinText.Text = NumberText.Of(Runtime.Settings.GetInt(GlobalValue.totalScore));
        if (Runtime.Input.BackReleased)
        {
            au?.Play();
            StartSequence(escapeCo());
        }
    }

    public void Level1() => Choose(0);

    public void Level2() => Choose(1);

    public void Level3() => Choose(2);

    public void Level4() => Choose(3);

    /// <summary>Goes on with a level that is free or bought, or tries to buy it.</summary>
    private void Choose(int k)
    {
        var level = ShopTable.Levels[k];
        var name = LevelKey(k);
        if (Shop.Owned(Runtime.Settings, level, name, StoredKeys.Open))
        {
            loadLevelName = name;
            OpenBowSelectionCan();
        }
        else
        {
            OpenLevel(level.Price, name, LockOf(k));
        }
    }

    public void OpenLevel(int minScore, string LevelName, Image? LockImage)
    {
        if (!Shop.Buy(Runtime.Settings, minScore, LevelName, StoredKeys.Open, noMoneyCanvas, buttons, backbtn)) return;
        LockImage?.Object.SetActive(false);
        loadLevelName = LevelName;
        OpenBowSelectionCan();
    }

    public void OpenBowSelectionCan()
    {
        au?.Play();
        StartSequence(moveToBowShop());
    }

    public void OnBack()
    {
        au?.Play();
        StartSequence(escapeCo());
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

    private IEnumerator<Wait> moveToBowShop()
    {
        yield return Wait.ForClip(au?.Clip);
        Runtime.LoadScene(SceneNames.BowSelection);
    }

    private IEnumerator<Wait> escapeCo()
    {
        yield return Wait.ForSeconds(0.8);
        AdCounter.Count(Runtime, StoredKeys.EscAds);
        Runtime.LoadScene(SceneNames.HomePage);
    }

}
