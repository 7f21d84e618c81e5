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
        var s = Runtime.Settings;
        if (s.GetString(level2Name) == StoredKeys.Open) Lock2?.Object.SetActive(false);
        if (s.GetString(level3Name) == StoredKeys.Open) Lock3?.Object.SetActive(false);
        if (s.GetString(level4Name) == StoredKeys.Open) Lock4?.Object.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (coinText is not null) coinText.Text = NumberText.Of(Runtime.Settings.GetInt(GlobalValue.totalScore));
        if (Runtime.Input.BackReleased)
        {
            au?.Play();
            StartSequence(escapeCo());
        }
    }

    public void Level1()
    {
        loadLevelName = SceneNames.Level1;
        OpenBowSelectionCan();
    }

    public void Level2() => Choose(level2Name, 100, Lock2);

    public void Level3() => Choose(level3Name, 300, Lock3);

    public void Level4() => Choose(level4Name, 500, Lock4);

    private void Choose(string levelName, int price, Image? lockImage)
    {
        if (Runtime.Settings.GetString(levelName) == StoredKeys.Open)
        {
            loadLevelName = levelName;
            OpenBowSelectionCan();
        }
        else
        {
            OpenLevel(price, levelName, lockImage);
        }
    }

    public void OpenLevel(int minScore, string LevelName, Image? LockImage)
    {
        if (!Runtime.Settings.TryPurchase(GlobalValue.totalScore, minScore, LevelName, StoredKeys.Open))
        {
            NoMoneyPanel.Show(noMoneyCanvas, buttons, backbtn);
            return;
        }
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
        NoMoneyPanel.Hide(noMoneyCanvas, buttons, backbtn);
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
