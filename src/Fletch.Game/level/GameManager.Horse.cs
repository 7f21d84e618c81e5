using Fletch.Platform;

namespace Fletch.Game;

/// <summary>The horse bonus: once per play, with 15 quarry left, a horse brings three arrows.</summary>
public partial class GameManager
{
    private Template? horseTemplate;
    private bool horseLoaded;

    private string? HorseNoticeKey => Runtime.CurrentSceneName switch
    {
        SceneNames.Level1 => StoredKeys.HorseNoticeSeenLevel1,
        SceneNames.Level3 => StoredKeys.HorseNoticeSeenLevel3,
        _ => null,
    };

    private void HorseCheck()
    {
        var key = HorseNoticeKey;
        if (key is null) return;
        if (!horseLoaded)
        {
            horseLoaded = true;
            horseTemplate = Runtime.LoadTemplate("Horse");
        }
        // Without a horse to bring the check would hold play back for good: a missing template is not acted on.
        if (horseTemplate is null) return;
        var s = Runtime.Settings;
        if (s.GetString(key) != StoredKeys.True && birdsCount == 15)
        {
            GlobalValue.canPlay = false;
            Show(horseCan, true);
        }
        if (s.GetString(key) == StoredKeys.True && s.GetString(StoredKeys.HorseCreatedThisPlay) != StoredKeys.True && birdsCount == 15)
            CreateHorse();
    }

    private void CreateHorse()
    {
        var s = Runtime.Settings;
        if (horseCreate || s.GetString(StoredKeys.HorseCreatedThisPlay) == StoredKeys.True) return;
        s.SetString(StoredKeys.HorseCreatedThisPlay, StoredKeys.True);
        Runtime.Create(horseTemplate ?? Runtime.LoadTemplate("Horse"));
        GlobalValue.canPlay = false;
        horseCreate = true;
    }

    /// <summary>The horse notice's close button; <paramref name="s"/> is the stored key of this level's notice.</summary>
    public void horseCanClose(string s)
    {
        CreateHorse();
        au?.Play();
        Runtime.Settings.SetString(s, StoredKeys.True);
        Runtime.Settings.SetString(StoredKeys.HorseCreatedThisPlay, StoredKeys.True);
        Show(horseCan, false);
    }
}
