namespace Fletch.Platform;

/// <summary>Hears the runtime's notable events (the program's trace and run figures listen here).</summary>
public interface IRuntimeObserver
{
    void OnSceneBuilt(string name, int index);
    void OnButton(string handler, string? arg, string objectName);
    void OnAd(string kind);
    void OnLog(string text);
    void OnSound(string objectName, string clipName);
    void OnSettingsRecovered(string from);
    void OnException(string objectName, Exception exception);
    void OnQuit();
}
