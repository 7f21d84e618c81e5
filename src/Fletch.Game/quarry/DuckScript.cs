/*
 * Drives one duck from entry to removal with flags: started flies it to water point w, sitted lets
 * it swim, waterReached carries it to end point e, and hited overrides all three. OnFrame reads
 * the flags and moves the duck, while the sequences MoveToEnd and SwimmingDuck change them after
 * timed waits. OnContactBegin handles arrows, other ducks and the Dalkhi tag. Ducks share the
 * request GameManager.birdDamaged: one raises it on leaving or being hit, and whichever duck next
 * acts on it creates the newcomer and lowers it. OnStart must run first, as it fills the point
 * arrays and component references.
 */
using System.Numerics;
using Fletch.Platform;

namespace Fletch.Game;

/// <summary>
/// A level 2 duck: with equal chance it crosses straight to an end point and leaves, or lands on
/// the water, swims about for a whole number of seconds and then leaves. Every duck that leaves
/// or is hit raises the next-quarry request, so ducks keep coming.
/// </summary>
public class DuckScript : Behaviour, IQuarry
{
    /// <summary>
    /// CreateBird picks an index with Range(0, 3), whose upper bound is exclusive, so the 3 there
    /// has to match the length of this array.
    /// </summary>
    private static readonly string[] Templates = ["BigDuck", "MediumDuck", "SmallDuck"];

    public SceneObject?[] waterPoinnts = [];
    public SceneObject?[] endpos = [];
    public float speedFly = 3f;
    public bool waterReached;
    public bool started = true;
    public Sprite? duckNormal;
    public Sprite? ghayalDuck;
    public bool hited;
    bool IQuarry.IsHit => hited;
    public bool sitted;
    public AudioSource? au;
    public AudioClip? hitSound;
    public AudioClip? sitSound;
    public Colour32 startParticleColor = Colour32.White;
    public int e;
    public int w;
    public bool swim = true;
    public bool played;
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
        w = Runtime.Random.Range(0, waterPoinnts.Length);
        // A draw of 0 skips the water: e is not drawn here, so such a duck heads for end point 0
        // unless e was set beforehand. A draw of 1 flies to point w first.
        if (Runtime.Random.Range(0, 2) == 0)
        {
            waterReached = true;
            started = false;
        }
        else
        {
            waterReached = false;
            started = true;
        }
        anim = GetComponent<FrameAnimation>();
        sprite = GetComponent<SpriteRenderer>();
        body = GetComponent<RigidBody>();
        area = GetComponent<TriggerArea>();
    }

    protected override void OnFrame()
    {
        float dt = Runtime.DeltaTime;
        CallNextBird();
        var water = Quarry.At(waterPoinnts, w);
        if (started && !hited) Quarry.FlightStep(Object, water, speedFly, dt);
        // FlightStep puts z at 0 and Arrived compares z as well, so a point can be reached only if
        // its own z is within 0.00001 of 0.
        if (Quarry.Arrived(Object, water)) StartSequence(MoveToEnd());
        var end = Quarry.At(endpos, e);
        if (waterReached && !hited) Quarry.FlightStep(Object, end, speedFly, dt);
        if (Quarry.Arrived(Object, end))
        {
            Runtime.Destroy(Object);
            Quarry.RequestNext();
            CallNextBird();
        }
        if (sitted && !hited)
        {
            if (sprite is not null) sprite.Sprite = duckNormal;
            Quarry.FlightStep(Object, Quarry.At(waterPoinnts, w), speedFly, dt);
            // swim is a latch: SwimmingDuck lowers it and raises it 0.3 s later with a new w, so
            // at the default speed of 3 the duck covers about 0.9 units between changes of course.
            if (swim) StartSequence(SwimmingDuck());
        }
        if (hited)
        {
            Quarry.SetAnimation(anim, false);
            waterReached = false;
            started = false;
            var r = Object.LocalRotation;
            Object.LocalRotation = r with { Z = r.Z + 180f * dt };
        }
    }

    public void CallNextBird()
    {
        if (GameManager.birdDamaged) CreateBird();
    }

    public void CreateBird()
    {
        int n = Runtime.CountWithTag(Tags.BigDuck) + Runtime.CountWithTag(Tags.MediumDuck) + Runtime.CountWithTag(Tags.SmallDuck);
        // Five tagged ducks still allow a sixth; six refuse. A refusal leaves birdDamaged raised,
        // so a later frame tries again. A hit duck keeps its tag and counts until it is removed.
        if (n > 5) return;
        var template = Runtime.LoadTemplate(Templates[Runtime.Random.Range(0, 3)]);
        float y = Runtime.Random.Range(1.5f, 3.5f);
        Runtime.Create(template, new Vector3(-8f, y, 0f));
        GameManager.birdDamaged = false;
    }

    private IEnumerator<Wait> MoveToEnd()
    {
        started = false;
        // A duck hit where it floats is still on its water point in that frame: it sinks wounded.
        if (!hited && sprite is not null) sprite.Sprite = duckNormal;
        sitted = true;
        // The draw excludes 14, so the stay is 0 to 13 s. A hit may come meanwhile, hence the test
        // after the wait: without it the animation would restart and waterReached would rise on a
        // falling duck.
        yield return Wait.ForSeconds(Runtime.Random.Range(0, 14));
        if (hited) yield break;
        Quarry.SetAnimation(anim, true);
        sitted = false;
        waterReached = true;
        e = Runtime.Random.Range(0, endpos.Length);
    }

    private IEnumerator<Wait> SwimmingDuck()
    {
        swim = false;
        if (sprite is not null) sprite.Sprite = duckNormal;
        yield return Wait.ForSeconds(0.3);
        w = Runtime.Random.Range(0, waterPoinnts.Length);
        swim = true;
    }

    public void PlaySound(AudioClip? clip)
    {
        // Callers test played first, so the latch keeps a second sound from cutting off the first
        // until Sound has waited out the clip.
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
        yield return Wait.ForClip(au?.Clip);
        played = false;
    }

    protected override void OnContactBegin(TriggerArea other)
    {
        var tag = other.Tag;
        if (tag == Tags.Arrow && GlobalValue.canPlay && Quarry.IsFlyingArrow(other, out _))
        {
            Arrow.CountHit(other.Object);
            if (!played) PlaySound(hitSound);
            BirdScript.isArrowCollidedWithBird = true;
            // The trigger area goes at once, while the object stays 2 s more for the fall.
            Runtime.Destroy(area);
            Runtime.Destroy(Object, 2.0);
            if (body is not null) body.gravityScale = 0.3f;
            if (sprite is not null) sprite.Sprite = ghayalDuck;
            GameManager.arrowAvailable += 1;
            hited = true;
            Quarry.HitBurst(Object, startParticleColor);
            Quarry.Award(Runtime, AwardFor(Object.Tag));
            GameManager.birdsCount -= 1;
            waterReached = false;
            Quarry.RequestNext();
            CallNextBird();
        }
        if ((tag == Tags.BigDuck || tag == Tags.MediumDuck || tag == Tags.SmallDuck) && sitted)
        {
            w = Runtime.Random.Range(0, waterPoinnts.Length);
            waterReached = false;
        }
        if (tag == Tags.Dalkhi && !triggered)
        {
            Quarry.SetAnimation(anim, false);
            triggered = true;
            if (sprite is not null) sprite.Sprite = duckNormal;
            if (!played) PlaySound(sitSound);
        }
    }

    /// <summary>Points and coins for a duck, by its size.</summary>
    internal static int AwardFor(string tag) => tag switch
    {
        Tags.BigDuck => 1,
        Tags.MediumDuck => 2,
        Tags.SmallDuck => 3,
        _ => 0,
    };
}
