using Fletch.Platform;

namespace Fletch.Game;

/// <summary>
/// The dog shop that opens at the start of every level: pick one of four dogs, buying it first
/// if it is locked. While the shop is up play is held back. A replay skips the shop and brings
/// back the dog chosen before. Its start runs after the bow's, which sets play live.
/// </summary>
[RunOrder(100)]
public partial class DogSelectionManager : Behaviour
{
    public Image? lockimage1;
    public Image? lockimage2;
    public Image? lockimage3;
    public Image? lockimage4;
    public Canvas? dogSelectionCanvas;
    private AudioSource? au;
    public TextLabel? coinText;
    public Canvas? noMoneyCanvas;
    public Button[] buttons = [];
    public Button? backbtn;

    protected override void OnStart()
    {
        au = GetComponent<AudioSource>();
        GlobalValue.canPlay = false;
        if (au is not null) au.Volume = GlobalValue.isSound ? 1f : 0f;
        if (isReplay)
        {
            GlobalValue.canPlay = true;
            Runtime.TimeScale = 1f;
            Runtime.Create(Runtime.LoadTemplate(GameManager.currentDog));
            dogSelectionCanvas?.Object.SetActive(false);
        }
        else
        {
            dogSelectionCanvas?.Object.SetActive(true);
        }
        lockimage1?.Object.SetActive(false);
        var s = Runtime.Settings;
        if (s.GetString(StoredKeys.Dog1) == StoredKeys.Open) lockimage1?.Object.SetActive(false);
        if (s.GetString(StoredKeys.Dog2) == StoredKeys.Open) lockimage2?.Object.SetActive(false);
        if (s.GetString(StoredKeys.Dog3) == StoredKeys.Open) lockimage3?.Object.SetActive(false);
        if (s.GetString(StoredKeys.Dog4) == StoredKeys.Open) lockimage4?.Object.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (coinText is not null) coinText.Text = NumberText.Of(Runtime.Settings.GetInt(GlobalValue.totalScore));
        if (dogSelectionCanvas is not null && dogSelectionCanvas.Object.ActiveSelf && Runtime.Input.BackReleased)
        {
            au?.Play();
            Runtime.LoadScene(SceneNames.BowSelectionIndex);
        }
    }

    public void SelectDog(string dName)
    {
        au?.Play();
        Runtime.Ads.HideBanner();
        switch (dName)
        {
            case "dog1":
                ChooseDog("Dogs/dog1");
                break;
            case "dog2":
            case "dog3":
            case "dog4":
                if (Runtime.Settings.GetString(dName) == StoredKeys.Open) ChooseDog("Dogs/" + dName);
                else
                {
                    var (price, lockImage) = dName switch
                    {
                        "dog2" => (300, lockimage2),
                        "dog3" => (500, lockimage3),
                        _ => (1000, lockimage4),
                    };
                    OpenDog(price, dName, lockImage);
                }
                break;
        }
    }

    private void ChooseDog(string templatePath)
    {
        Runtime.TimeScale = 1f;
        GameManager.currentDog = templatePath;
        Runtime.Create(Runtime.LoadTemplate(templatePath));
        dogSelectionCanvas?.Object.SetActive(false);
        GlobalValue.canPlay = true;
    }

    public void OpenDog(int minScore, string pDogName, Image? LockImage)
    {
        if (!Runtime.Settings.TryPurchase(GlobalValue.totalScore, minScore, pDogName, StoredKeys.Open))
        {
            NoMoneyPanel.Show(noMoneyCanvas, buttons, backbtn);
            return;
        }
        Runtime.TimeScale = 1f;
        var path = "Dogs/" + pDogName;
        Runtime.Create(Runtime.LoadTemplate(path));
        LockImage?.Object.SetActive(false);
        dogSelectionCanvas?.Object.SetActive(false);
        GlobalValue.canPlay = true;
        GameManager.currentDog = path;
        Runtime.Ads.HideBanner();
    }

    public void OnBack()
    {
        au?.Play();
        StartSequence(BachCo());
    }

    private IEnumerator<Wait> BachCo()
    {
        yield return Wait.ForClip(au?.Clip);
        Runtime.LoadScene(SceneNames.BowSelection);
    }

    public void noMoneyClose()
    {
        au?.Play();
        NoMoneyPanel.Hide(noMoneyCanvas, buttons, backbtn);
        Runtime.Ads.HideBanner();
    }

}
