using System.Collections.Concurrent;
using System.Reflection;

namespace Fletch.Platform;

/// <summary>
/// Base of the game's behaviours. How the runtime drives them:
///
/// Lifecycle
/// 1. Creation handler (<see cref="OnCreate"/>): at once when the object is created. A scene load
///    first builds every object and component, then runs the creation handlers in run order, so
///    lookups in them see the whole new scene and the kept objects. An object created inside a
///    creation handler runs its own creation handler at once, nested. Audio sources that play on
///    creation have started before any creation handler runs.
/// 2. Start handler (<see cref="OnStart"/>): once, before any other handler except the creation
///    handler. Pending starts run at the very start of the frame, before each physics step and at
///    the start of the per-frame phase, each batch in run order. So an object created during
///    interface events or physics updates in that same frame; one created in the per-frame phase
///    or by a sequence gets its first per-frame handler in the next frame. A behaviour whose object
///    is inactive keeps its start pending until the object is active.
/// 3. Per-frame handler (<see cref="OnFrame"/>): once per frame while the object is active, in run
///    order (<see cref="RunOrderAttribute"/>, then creation order).
/// 4. Contact handlers (<see cref="OnContactBegin"/>, <see cref="OnContactStay"/>): during physics
///    steps, for trigger areas on this behaviour's object.
/// 5. Button handlers: public methods named by buttons, with no argument or one text argument.
///
/// One frame
/// 1. Pending starts; input is sampled (edges of this frame, pointer, back key).
/// 2. Interface events: presses, clicks (their handlers run now), focus.
/// 3. Physics in fixed 0.02 s steps of scaled time (at most 8 a frame): bodies move, then contacts.
/// 4. Per-frame handlers.
/// 5. Timed sequences whose wait ended resume, in the order their waits began.
/// 6. Frame animations, particles and trails advance in scaled time.
/// 7. Due delayed destructions and every destruction asked for in the frame take effect; then a
///    requested scene load (the last request wins).
/// 8. Stored settings changed in the frame are handed to the settings writer, which stores them off the frame.
/// 9. The frame is drawn (windowed only).
///
/// Timed sequences are C# iterators yielding <see cref="Wait"/>. Starting one runs it at once up to
/// its first wait. A wait of t seconds begun at game time T0 ends in the first later frame whose
/// game time T has T - T0 &gt;= t - 1e-6; a wait of 0 s or one frame ends in the next frame even at
/// time scale 0. A sequence ends when its steps end, when its object goes, or when its behaviour
/// stops all its sequences.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, int> RunOrders = new();

    internal bool Created;
    internal bool Started;
    internal int SequenceEpoch;
    internal bool InFrameList;

    /// <summary>This class's declared run order (0 without <see cref="RunOrderAttribute"/>).</summary>
    public int RunOrder => RunOrders.GetOrAdd(GetType(), t => t.GetCustomAttribute<RunOrderAttribute>()?.Order ?? 0);

    /// <summary>Runs at once when the object is created.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Runs once before the behaviour's first frame (its first contact or click included).</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Runs once per frame while the object is active.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Another object's trigger area began to overlap one on this object.</summary>
    protected internal virtual void OnContactBegin(TriggerArea other) { }

    /// <summary>A physics step in which another object's trigger area overlaps one on this object.</summary>
    protected internal virtual void OnContactStay(TriggerArea other) { }

    /// <summary>Starts a timed sequence owned by this behaviour; it runs at once up to its first wait.</summary>
    public void StartSequence(IEnumerator<Wait> sequence) => Runtime.Sequences.Start(this, sequence);

    /// <summary>Stops every sequence of this behaviour, including ones started earlier in this frame.</summary>
    public void StopAllSequences() => SequenceEpoch++;
}
