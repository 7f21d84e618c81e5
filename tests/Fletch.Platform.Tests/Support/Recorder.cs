namespace Fletch.Platform.Tests.Support;

/// <summary>
/// A behaviour that writes every handler it hears into the runtime's <see cref="EventLog"/> as
/// "label:event" (label defaults to the object's name) and then runs the test's hook for it.
/// </summary>
// The platform opens its internals to this assembly, so overrides keep "protected internal".
public class Recorder : Behaviour
{
    public string label = "";
    public SceneObject? buddy;
    public TriggerArea? area;
    public Template? template;

    /// <summary>The other area of the contact being reported (for hooks).</summary>
    public TriggerArea? Other { get; private set; }

    public string Label => label.Length > 0 ? label : Object.Name;

    public EventLog Log => EventLog.For(Runtime);

    public void Note(string what, string? detail = null) => Log.Record(this, Runtime.FrameCount, Label, what, detail);

    protected internal override void OnCreate() => Note("create");

    protected internal override void OnStart() => Note("start");

    protected internal override void OnFrame() => Note("frame");

    protected internal override void OnContactBegin(TriggerArea other)
    {
        Other = other;
        Note("begin", other.Object.Name);
    }

    protected internal override void OnContactStay(TriggerArea other)
    {
        Other = other;
        Note("stay", other.Object.Name);
    }

    /// <summary>A button handler without an argument.</summary>
    public void Clicked() => Note("click");

    /// <summary>A button handler and message receiver with a text argument.</summary>
    public void Say(string text) => Note("say", text);

    public void Count(int n) => Note("count", n.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
