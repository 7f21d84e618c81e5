/*
 * Sets up the home page and answers its buttons. Starting locks the child buttons and leaves their
 * release to a timed sequence, then shows the stored sound and music switches. Play and quit both
 * sound the click first and act from a sequence that waits for the clip. The switches live in
 * GlobalValue, so other scenes read the same choice.
 */
using Fletch.Platform;

namespace Fletch.Game;

/// <summary>
/// The home page: play, the sound and music switches, share and rate, and quitting on the back
/// key. Its buttons are the direct children of its object; they stay locked for the first 2.5 s.
/// This class has both handlers: the creation handler sets the pace, the start handler sets up
/// the screen.
/// </summary>
public class HomePageManager : Behaviour
{
    public Button? soundBtn;
    public Button? musicBtn;
    public Sprite? soundOn;
    public Sprite? soundOff;
    public Sprite? musicOn;
    public Sprite? musicOff;
    private AudioSource? au;

    protected override void OnCreate()
    {
        Runtime.TimeScale = 1f;
        Runtime.TargetFrameRate = 60;
    }

    protected override void OnStart()
    {
        StartSequence(iswaitads());
        Runtime.KeepScreenOn = true;
        // Ends any replay, so the next level opens with the dog shop instead of bringing back the
        // last dog.
        DogSelectionManager.isReplay = false;
        SetChildButtons(false);
        StartSequence(unlockButtons());
        // Must come before SetVolume, which does nothing while au is null.
        au = GetComponent<AudioSource>();
        if (GlobalValue.isSound)
        {
            SetVolume(1f);
            SetImage(soundBtn, soundOn);
        }
        else
        {
            SetVolume(0f);
            SetImage(soundBtn, soundOff);
        }
        SetImage(musicBtn, GlobalValue.isMusic ? musicOn : musicOff);
    }

    protected override void OnFrame()
    {
        // Back quits only while canPlay is true, a flag the level code also writes.
        if (GlobalValue.canPlay && Runtime.Input.BackReleased)
        {
            au?.Play();
            StartSequence(escapeCo());
        }
    }

    public void OnPlay()
    {
        au?.Play();
        StartSequence(playCo());
    }

    public void IsSound()
    {
        GlobalValue.isSound = !GlobalValue.isSound;
        if (GlobalValue.isSound)
        {
            SetVolume(1f);
            SetImage(soundBtn, soundOn);
        }
        else
        {
            SetVolume(0f);
            SetImage(soundBtn, soundOff);
        }
        // Played after the volume is set, so switching sound on is heard and switching it off is
        // silent.
        au?.Play();
    }

    /// <summary>
    /// MusicManager rereads isMusic every frame, so flipping the flag is enough to reach the
    /// background music; the volume set here belongs to this page's own source.
    /// </summary>
    public void IsMusic()
    {
        au?.Play();
        if (GlobalValue.isMusic)
        {
            SetVolume(0f);
            GlobalValue.isMusic = false;
            SetImage(musicBtn, musicOff);
        }
        else
        {
            SetVolume(1f);
            GlobalValue.isMusic = true;
            SetImage(musicBtn, musicOn);
        }
    }

    public void OnShare() => au?.Play();

    public void OnRate() => au?.Play();

    private IEnumerator<Wait> iswaitads()
    {
        yield return Wait.ForSeconds(0.1);
        Runtime.Ads.ShowBanner();
    }

    private IEnumerator<Wait> unlockButtons()
    {
        yield return Wait.ForSeconds(2.5);
        SetChildButtons(true);
    }

    private IEnumerator<Wait> playCo()
    {
        yield return Wait.ForClip(au?.Clip);
        Runtime.LoadScene(SceneNames.LevelSelection);
    }

    private IEnumerator<Wait> escapeCo()
    {
        yield return Wait.ForClip(au?.Clip);
        Runtime.Quit();
    }

    /// <summary>
    /// Reaches direct children only: a button nested deeper keeps its state, and a child without a
    /// Button is skipped.
    /// </summary>
    private void SetChildButtons(bool interactable)
    {
        var children = Object.Children;
        for (int k = 0; k < children.Count; k++)
        {
            var b = children[k].GetComponent<Button>();
            if (b is not null) b.Interactable = interactable;
        }
    }

    private void SetVolume(float v)
    {
        if (au is not null) au.Volume = v;
    }

    /// <summary>
    /// Skips a missing button or image, but a null sprite is still assigned.
    /// </summary>
    private static void SetImage(Button? button, Sprite? sprite)
    {
        var image = button?.Image;
        if (image is not null) image.Sprite = sprite;
    }
}
