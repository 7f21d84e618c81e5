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
        var dogs = ShopTable.Dogs;
        for (int k = 0; k < dogs.Count; k++)
            if (Shop.Owned(Runtime.Settings, dogs[k], dogs[k].Name, StoredKeys.Open)) LockOf(k)?.Object.SetActive(false);
    }

    /// <summary>The lock image over the dog at that place of <see cref="ShopTable.Dogs"/>.</summary>
    private Image? LockOf(int k) => k switch
    {
        0 => lockimage1,
        1 => lockimage2,
        2 => lockimage3,
        3 => lockimage4,
        _ => null,
    };

    /// <summary>A dog's template: "Dogs/" and its name.</summary>
    private static string TemplateOf(string dogName) => "Dogs/" + dogName;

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
        int k = ShopTable.IndexOf(ShopTable.Dogs, dName);
        if (k < 0) return;
        var dog = ShopTable.Dogs[k];
        if (Shop.Owned(Runtime.Settings, dog, dName, StoredKeys.Open)) ChooseDog(TemplateOf(dName));
        else OpenDog(dog.Price, dName, LockOf(k));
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
        if (!Shop.Buy(Runtime.Settings, minScore, pDogName, StoredKeys.Open, noMoneyCanvas, buttons, backbtn)) return;
        Runtime.TimeScale = 1f;
        var path = TemplateOf(pDogName);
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
        Shop.HideNoMoney(noMoneyCanvas, buttons, backbtn);
        Runtime.Ads.HideBanner();
    }

}
