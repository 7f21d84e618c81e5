using System.Numerics;
using Fletch.Platform;

namespace Fletch.Game;

/// <summary>
/// The level controller: starts the level's counters, shows arrows, points and the level number,
/// pauses on the back key, opens the game-over or win screen, drives the arrow-to-coin conversion
/// and keeps the banner off the play field. It never sees events: it reads the shared counters
/// every frame.
/// </summary>
public partial class GameManager : Behaviour
{
    private static readonly Vector3 CoinTarget = new(-12f, 15f, 0f);

    /// <summary>The same list as <see cref="touchPos"/>; reassigned every frame, read by nobody.</summary>
    public List<Vector3>? poses;
    public int arc;
    public TextLabel? ArrowCountText;
    public TextLabel? ScoreText;
    public TextLabel? LevelText;
    public int brc;
    public Canvas? gameOverCanvas;
    public Canvas? winCanvas;
    public Canvas? pauseCanvas;
    public Canvas? horseCan;
    private AudioSource? au;
    private bool canPlay = true;
    public AudioClip? bgClip;
    public TextLabel? converterArrowText;
    public TextLabel? converterCoinText;
    private SceneObject? coin;
    public SceneObject? convertGameObj;
    public SceneObject? popupGameObj;
#pragma warning disable CS0414 // declared by the controller's shape; nothing reads or writes it
    private bool b = false;
#pragma warning restore CS0414
    private int go;
    private int wn;
    private int bad;
    private int i;
    private int j;

    private Template? coinTemplate;
    private DogSelectionManager? dogShop;

    protected override void OnStart()
    {
        // Level start.
        Runtime.TimeScale = 1f;
        bad = 0;
        Runtime.Settings.SetString(StoredKeys.HorseCreatedThisPlay, StoredKeys.False);
        // A level left while its horse ran (retry, home) must not start the next with a dead bow.
        horseCreate = false;
        score = 0;
        canPlay = true;
        au = GetComponent<AudioSource>();
        if (au is not null) au.Volume = GlobalValue.isSound ? 1f : 0f;
        arrowAvailable = arc;
        birdsCount = brc;
        Runtime.KeepScreenOn = true;
        instance = this;
        if (LevelText is not null) LevelText.Text = NumberText.Of("Level ", Runtime.CurrentSceneIndex - 2);
        MusicManager.instance?.setClip(bgClip);

        coinTemplate = Runtime.LoadTemplate("coin");
        dogShop = Runtime.FindOfType<DogSelectionManager>();
    }

    protected override void OnFrame()
    {
        // The latest coin flies off and pays once more when it gets there.
        if (SceneObject.Live(coin))
        {
            var c = coin!;
            c.Position = Placement.MoveToward(c.Position, CoinTarget, Runtime.DeltaTime);
            if (c.Position.X == -12f)
            {
                PayCoins(1);
                Runtime.Destroy(c);
                coin = null;
            }
        }
        // poses follows touchPos though nothing reads it; then the arrow and score labels.
        poses = touchPos;
        if (arrowAvailable >= 0 && ArrowCountText is not null) ArrowCountText.Text = NumberText.Of(arrowAvailable);
        if (ScoreText is not null) ScoreText.Text = NumberText.Of(score);
        // With 15 quarry left the horse notice shows, or the horse comes once it has been seen.
        HorseCheck();
        // The back key pauses; then the level ends lost or won; the banner goes once no screen is up.
        if (Runtime.Input.BackReleased) BackKey();
        if (Runtime.Input.FocusLost) FocusLost();
        LossCheck();
        WinCheck();
        BannerHiding();
    }

    /// <summary>Adds coins to the stored total (the coin key lives in <see cref="GlobalValue.totalScore"/>).</summary>
    internal void PayCoins(int n) => CoinTotal.Add(Runtime.Settings, n);

    private static bool Shown(Canvas? c) => c is not null && c.Object.ActiveSelf;

    private static void Show(Canvas? c, bool shown) => c?.Object.SetActive(shown);

    private void BackKey()
    {
        if (horseCan is not null)
        {
            if (Shown(gameOverCanvas) || Shown(winCanvas) || Shown(horseCan) || Shown(pauseCanvas) || !GlobalValue.canPlay) return;
            StartSequence(iswaitads());
            Runtime.TimeScale = 0f;
            au?.Play();
            Show(pauseCanvas, true);
            AdCounter.Count(Runtime, StoredKeys.Esc1Ads);
            GlobalValue.canPlay = false;
        }
        else
        {
            if (Shown(gameOverCanvas) || Shown(winCanvas) || Shown(pauseCanvas) || !GlobalValue.canPlay) return;
            StartSequence(iswaitads());
            Runtime.TimeScale = 0f;
            au?.Play();
            GlobalValue.canPlay = false;
            Show(pauseCanvas, true);
            AdCounter.Count(Runtime, StoredKeys.Esc2Ads);
        }
    }

    /// <summary>
    /// The player left the window (another window took the focus, or it was minimised): live play
    /// pauses as the pause button pauses it, so nothing flies on unseen. Anything else on screen
    /// (the dog shop, a result, the horse notice, a pause) already holds play still and is left as it is.
    /// </summary>
    private void FocusLost()
    {
        if (!GlobalValue.canPlay || Shown(gameOverCanvas) || Shown(winCanvas) || Shown(horseCan) || Shown(pauseCanvas)) return;
        OnPause();
    }

    private void LossCheck()
    {
        if (arrowAvailable >= 1 || !GlobalValue.canPlay) return;
        GlobalValue.canPlay = false;
        if (go++ == 0)
        {
            AdCounter.Count(Runtime, StoredKeys.FailAds);
            GameFigures.Losses++;
        }
        Show(gameOverCanvas, true);
        StartSequence(iswaitads());
    }

    private void WinCheck()
    {
        if (birdsCount >= 1) return;
        StartSequence(showConverter());
        if (arrowAvailable < 10) StartSequence(showPopUp());
        else StartSequence(SpawnCoin());
        if (converterCoinText is not null) converterCoinText.Text = NumberText.Of("Coin: ", j);
        if (converterArrowText is not null) converterArrowText.Text = NumberText.Of("Arrow: ", arrowAvailable);
        if (GlobalValue.canPlay)
        {
            GlobalValue.canPlay = false;
            if (wn++ == 0)
            {
                AdCounter.Count(Runtime, StoredKeys.WinAds);
                GameFigures.Wins++;
            }
            Show(winCanvas, true);
            StartSequence(iswaitads());
        }
    }

    private bool DogShopShown => dogShop is not null && (Shown(dogShop.dogSelectionCanvas) || Shown(dogShop.noMoneyCanvas));

    private void BannerHiding()
    {
        bool screenUp = Shown(gameOverCanvas) || Shown(winCanvas) || Shown(pauseCanvas) || DogShopShown;
        if (screenUp)
        {
            bad = 0;
            return;
        }
        if (bad++ == 0)
        {
            Runtime.Ads.HideBanner();
            Runtime.Log("hide");
        }
    }

    // ---- sequences -------------------------------------------------------------------

    private IEnumerator<Wait> iswaitads()
    {
        yield return Wait.ForSeconds(0.1);
        Runtime.Ads.ShowBanner();
    }

    private IEnumerator<Wait> showConverter()
    {
        if (arrowAvailable < 1)
        {
            yield return Wait.NextFrame;
            yield break;
        }
        yield return Wait.ForSeconds(0.1);
        i++;
        if (i == 10)
        {
            i = 0;
            j++;
        }
        if (arrowAvailable >= 1) arrowAvailable--;
    }

    private IEnumerator<Wait> SpawnCoin()
    {
        yield return Wait.ForSeconds(1);
        if (j <= 0) yield break;
        coin = Runtime.Create(coinTemplate);
        score++;
        if (GlobalValue.isSound) coin?.GetComponent<AudioSource>()?.Play();
        PayCoins(1);
        j--;
        if (j == 0) StartSequence(showPopUp());
    }

    private IEnumerator<Wait> showPopUp()
    {
        yield return Wait.ForSeconds(2.5);
        convertGameObj?.SetActive(false);
        popupGameObj?.SetActive(true);
    }

    // ---- buttons ---------------------------------------------------------------------

    private bool InLevel1 => Runtime.CurrentSceneName == SceneNames.Level1;

    /// <summary>Resume: closes the pause screen.</summary>
    public void PlayBtn()
    {
        Runtime.TimeScale = 1f;
        Runtime.Ads.HideBanner();
        au?.Play();
        canPlay = true;
        GlobalValue.canPlay = true;
        Show(pauseCanvas, false);
        horseCreate = false;
    }

    public void Home()
    {
        Runtime.TimeScale = 1f;
        if (InLevel1) DogSelectionManager.isReplay = false;
        au?.Play();
        Show(pauseCanvas, false);
        Show(gameOverCanvas, false);
        Show(winCanvas, false);
        Runtime.LoadScene(SceneNames.HomePageIndex);
    }

    /// <summary>
    /// The pause button of the play field; it answers whatever screen is up (the pause screen draws
    /// over them) except the dog shop, beneath which a pause would open and resume into play without a dog.
    /// </summary>
    public void OnPause()
    {
        if (!canPlay || DogShopShown) return;
        Runtime.Ads.ShowBanner();
        Runtime.TimeScale = 0f;
        AdCounter.Count(Runtime, StoredKeys.PauseAds);
        if (InLevel1) DogSelectionManager.isReplay = false;
        au?.Play();
        canPlay = false;
        GlobalValue.canPlay = false;
        Show(pauseCanvas, true);
    }

    public void Retry()
    {
        if (InLevel1) DogSelectionManager.isReplay = true;
        au?.Play();
        score = 0;
        touchPos.Clear();
        Runtime.LoadScene(Runtime.CurrentSceneIndex);
    }

    public void OnNext()
    {
        if (InLevel1) DogSelectionManager.isReplay = false;
        au?.Play();
        Runtime.LoadScene(Runtime.CurrentSceneIndex + 1);
    }
}
