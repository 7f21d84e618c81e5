/*
 * Turns its object, looks up a tag, counts contacts and runs an endless sequence, keeping plain
 * counters instead of log entries.
 */
namespace Fletch.Platform.Tests.Support;

/// <summary>A behaviour that does the usual per-frame work without logging, for allocation counts.</summary>
public sealed class Spinner : Behaviour
{
    public int Stays;
    public int Resumes;

    protected internal override void OnStart() => StartSequence(Pulse());

    protected internal override void OnFrame()
    {
        var r = Object.LocalRotation;
        // A frame of 1/60 s adds 1.5 to Z.
        Object.LocalRotation = r with { Z = r.Z + 90f * Runtime.DeltaTime };
        // A failed tag lookup shows up as -1 in Stays.
        if (Runtime.FindWithTag("Spinner") is null) Stays = -1;
    }

    protected internal override void OnContactStay(TriggerArea other) => Stays++;

    private IEnumerator<Wait> Pulse()
    {
        while (true)
        {
            yield return Wait.ForSeconds(0.1);
            Resumes++;
            yield return Wait.NextFrame;
        }
    }
}
