/*
 * Takes one duck through landing, swimming and leaving, with started, sitted and waterReached
 * choosing the movement and hited ending it. Arrival at water point w starts two sequences side by
 * side: SwimmingDuck keeps changing w, while MoveToEnd times the stay and then sends the duck to
 * end point e. OnContactBegin handles the hit, bumps between ducks and the Dalkhi sound.
 * Replacements go through GameManager: birdDamaged asks for a duck, and birdsCount, which hits
 * lower, decides whether one may come. OnStart must run before the rest, because it fills the
 * point arrays, the scale and the component references.
 */
using System.Numerics;
using Fletch.Platform;

namespace Fletch.Game;

/// <summary>
/// A level 4 duck: always lands on the water first, faces where it goes, changes course every
/// 0.5 s on the water and stays 2 to 7 s. A hit sets "hitted" and stops its sequences. While
/// quarry remains every request brings a new duck at its template's place, without a cap.
/// </summary>
public class Level4DuckScript : Behaviour, IQuarry
{
    private static readonly string[] Templates = ["BigDuck4", "MediumDuck4", "SmallDuck4"];

    public SceneObject?[] waterPoinnts = [];
    public SceneObject?[] endpos = [];
    public float speedFly = 3f;
    public bool waterReached;
    public bool started = true;
    public Vector3 scale;
    public Sprite? duckNormal;
    public Sprite? ghayalDuck;
    public bool hited;
    bool IQuarry.IsHit => hited;
    public bool sitted;
    public AudioSource? au;
    public AudioClip? hitSound;
    public AudioClip? sitSound;
    public bool played;
    public Colour32 particlecolor = Colour32.White;
    public int e;
    public int w;
    public bool swim = true;
    public bool triggered;

    private FrameAnimation? anim;
    private SpriteRenderer? sprite;
    private RigidBody? body;
    private TriggerArea? area;

    protected override void OnStart()
    {
        au = GetComponent<AudioSource>();
        if (au is not null) au.Volume = GlobalValue.isSound ? 0.6f : 0f;
        waterPoinnts = Quarry.ChildrenOf(Runtime.Find(ObjectNames.Water));
        endpos = Quarry.ChildrenOf(Runtime.Find(ObjectNames.End));
        // SetScale mirrors from this stored value and not from the current LocalScale, whose sign
        // it has already changed; negating that instead would flip the duck back and forth in
        // successive frames.
        scale = Object.LocalScale;
        w = Runtime.Random.Range(0, waterPoinnts.Length);
        started = true;
        anim = GetComponent<FrameAnimation>();
        sprite = GetComponent<SpriteRenderer>();
        body = GetComponent<RigidBody>();
        area = GetComponent<TriggerArea>();
    }

    /// <summary>Faces the target: unmirrored when it lies to the left.</summary>
    public void SetScale(Vector3 target) =>
        Object.LocalScale = target.X < Object.Position.X ? new Vector3(scale.X, scale.Y, 0f) : new Vector3(-scale.X, scale.Y, 0f);

    protected override void OnFrame()
    {
        float dt = Runtime.DeltaTime;
        CallNextBird();
        var water = Quarry.At(waterPoinnts, w);
        if (started && !hited && water is not null)
        {
            SetScale(water.Position);
            Quarry.FlightStep(Object, water, speedFly, dt);
        }
        if (Quarry.Arrived(Object, water))
        {
            // Arrival does not consult swim, so a duck that reaches its point before the 0.5 s are
            // over gets a new course right away.
            StartSequence(SwimmingDuck());
            StartSequence(MoveToEnd());
        }
        var end = Quarry.At(endpos, e);
        if (waterReached && end is not null)
        {
            SetScale(end.Position);
            if (!hited) Quarry.FlightStep(Object, end, speedFly, dt);
        }
        if (Quarry.Arrived(Object, end))
        {
            Runtime.Destroy(Object);
            Quarry.RequestNext();
            CallNextBird();
        }
        if (sitted && !hited)
        {
            Quarry.FlightStep(Object, Quarry.At(waterPoinnts, w), speedFly, dt);
            if (swim) StartSequence(SwimmingDuck());
        }
        if (hited)
        {
            waterReached = false;
            started = false;
            // The arrival test above does not look at hited, so a duck hit on its water point can
            // start sequences in this very frame. Stopping them last, and in each frame, keeps
            // them from steering a falling duck.
            StopAllSequences();
        }
    }

    public void CallNextBird()
    {
        // A hit lowers birdsCount before calling this, so the hit that takes it from 1 to 0 brings
        // no replacement. A duck that leaves unhurt does not lower it and is replaced while the
        // count is above 0.
        if (GameManager.birdDamaged && GameManager.birdsCount > 0) CreateBird();
    }

    public void CreateBird()
    {
        Runtime.Create(Runtime.LoadTemplate(Templates[Runtime.Random.Range(0, 3)]));
        // Lowering the request makes it worth one duck. Each duck polls it in every frame and
        // there is no cap here, so a request left up would go on creating ducks.
        GameManager.birdDamaged = false;
    }

    private IEnumerator<Wait> MoveToEnd()
    {
        started = false;
        if (!hited) Quarry.SetAnimation(anim, false);
        if (sprite is not null) sprite.Sprite = duckNormal;
        sitted = true;
        // The upper bound is exclusive: 2 to 7 whole seconds.
        yield return Wait.ForSeconds(Runtime.Random.Range(2, 8));
        if (hited) yield break;
        Quarry.SetAnimation(anim, true);
        sitted = false;
        waterReached = true;
        e = Runtime.Random.Range(0, endpos.Length);
    }

    private IEnumerator<Wait> SwimmingDuck()
    {
        swim = false;
        if (!hited) Quarry.SetAnimation(anim, false);
        if (sprite is not null) sprite.Sprite = duckNormal;
        // The new point is drawn before the wait, so the duck turns at once and then holds the
        // course for 0.5 s, about 1.5 units at the default speed of 3, unless it arrives or bumps
        // into another duck sooner.
        w = Runtime.Random.Range(0, waterPoinnts.Length);
        yield return Wait.ForSeconds(0.5);
        swim = true;
    }

    public void PlaySound(AudioClip? clip)
    {
        played = true;
        if (au is not null)
        {
            au.Volume = GlobalValue.isSound ? 1f : 0f;
            au.Clip = clip;
            au.Play();
        }
        StartSequence(Sound());
    }

    private IEnumerator<Wait> Sound()
    {
        // The latch lasts one second whatever the clip's length.
        yield return Wait.ForSeconds(1);
        played = false;
    }

    protected override void OnContactBegin(TriggerArea other)
    {
        var tag = other.Tag;
        if (tag == Tags.Arrow && GlobalValue.canPlay && Quarry.IsFlyingArrow(other, out _))
        {
            Arrow.CountHit(other.Object);
            BirdScript.isArrowCollidedWithBird = true;
            StopAllSequences();
            anim?.SetBool("hitted", true);
            // Landing switches the animation off, so it has to be switched on again for the
            // "hitted" state to show on a duck shot on the water.
            Quarry.SetAnimation(anim, true);
            hited = true;
            if (!played) PlaySound(hitSound);
            Runtime.Destroy(area);
            Runtime.Destroy(Object, 2.0);
            Quarry.HitBurst(Object, particlecolor);
            if (body is not null) body.gravityScale = 0.3f;
            if (sprite is not null) sprite.Sprite = ghayalDuck;
            // Uses the same table as level 2, keyed by tag: a duck tagged MediumDuck adds 2 points
            // and 2 coins, and an unlisted tag adds 0.
            Quarry.Award(Runtime, DuckScript.AwardFor(Object.Tag));
            GameManager.birdsCount -= 1;
            GameManager.arrowAvailable += 1;
            waterReached = false;
            Quarry.RequestNext();
            CallNextBird();
        }
        // Bumping into another duck redraws w without touching swim, so the regular change of
        // course keeps its rhythm. The draw may return the same point.
        if ((tag == Tags.BigDuck || tag == Tags.MediumDuck || tag == Tags.SmallDuck) && sitted)
        {
            w = Runtime.Random.Range(0, waterPoinnts.Length);
            waterReached = false;
        }
        if (tag == Tags.Dalkhi && !triggered)
        {
            // Nothing in this class lowers triggered again, so the sit sound gets one chance per
            // duck, and that chance is used up even when played blocks the clip.
            triggered = true;
            if (!played) PlaySound(sitSound);
        }
    }
}
