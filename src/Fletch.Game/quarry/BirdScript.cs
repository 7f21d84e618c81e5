using System.Numerics;
using Fletch.Platform;

namespace Fletch.Game;

/// <summary>
/// A level 1 bird: flies from a border point to a perch of the tree and back, resting 3 s at
/// each, until a flying arrow hits it; then it bursts, falls spinning, lands for the dog to fetch,
/// and the next bird is created. A sequence is started on every frame a bird stands on a point,
/// and each runs to its end: that is the bird's rhythm.
/// </summary>
public partial class BirdScript : Behaviour, IQuarry
{
    private static readonly string[] Templates = ["BigBird1", "BlueBird", "OrangeBird", "Yellowbird1"];

    public SceneObject?[] border = [];
    public SceneObject?[] treePos = [];
    public float speedFly = 3f;
    public bool borderReached;
    public bool treeResched;
    public Vector3 scale;
    public Sprite? birdNormal;
    public Sprite? ghayalBird;
    public bool hited;
    bool IQuarry.IsHit => hited;
    public Sprite? basketBhareli;
    public bool grounded;
    public bool sitted;
    public AudioSource? au;
    public AudioClip? birdDamageClip;
    public Colour32 particlecolor = Colour32.White;
    public int a;
    public int b;

    private FrameAnimation? anim;
    private SpriteRenderer? sprite;
    private RigidBody? body;
    private Sprite? foldedWings;
    private Sprite? flyingBody;

    protected override void OnStart()
    {
        au = GetComponent<AudioSource>();
        if (au is not null)
        {
            au.Volume = GlobalValue.isSound ? 0.3f : 0f;
            au.Play();
        }
        treeResched = true;
        border = Quarry.ChildrenOf(Runtime.FindWithTag(Tags.Border));
        treePos = Quarry.ChildrenOf(Runtime.FindWithTag(Tags.Tree));
        scale = Object.LocalScale;
        b = Runtime.Random.Range(0, border.Length);
        anim = GetComponent<FrameAnimation>();
        sprite = GetComponent<SpriteRenderer>();
        body = GetComponent<RigidBody>();
        foldedWings = anim?.target?.Sprite;
        flyingBody = sprite?.Sprite;
    }

    /// <summary>
    /// Switches the flapping on or off. The wings are a child sprite so the wounded body shows
    /// while the bird falls; stopping the beat folds them back to their own sprite, or a resting
    /// or landed bird would keep a wing frozen mid-stroke.
    /// </summary>
    private void Flap(bool on)
    {
        Quarry.SetAnimation(anim, on);
        if (!on && anim?.target is { } wings && wings != sprite) wings.Sprite = foldedWings;
    }

    protected override void OnFrame()
    {
        if (!GlobalValue.canPlay)
        {
            Flap(false);
            return;
        }
        CallNextBird();
        float dt = Runtime.DeltaTime;
        if (hited && !grounded)
        {
            var r = Object.LocalRotation;
            Object.LocalRotation = r with { Z = r.Z + 300f * dt };
            Flap(true);
        }
        if (borderReached && !hited)
        {
            Flap(true);
            Object.LocalScale = new Vector3(-scale.X, scale.Y, 0f);
            Quarry.FlightStep(Object, Quarry.At(treePos, a), speedFly, dt);
        }
        if (treeResched && !hited)
        {
            Flap(true);
            Object.LocalScale = new Vector3(scale.X, scale.Y, 0f);
            Quarry.FlightStep(Object, Quarry.At(border, b), speedFly, dt);
        }
        if (Quarry.Arrived(Object, Quarry.At(treePos, a)))
        {
            Flap(false);
            StartSequence(MoveToBorder());
        }
        if (Quarry.Arrived(Object, Quarry.At(border, b)))
        {
            Flap(false);
            borderReached = true;
            StartSequence(MoveToTree());
        }
    }

    private IEnumerator<Wait> MoveToBorder()
    {
        Rest();
        yield return Wait.ForSeconds(3);
        if (hited) yield break;
        Flap(true);
        TakeOff();
        treeResched = true;
        borderReached = false;
        b = Runtime.Random.Range(0, border.Length);
    }

    private IEnumerator<Wait> MoveToTree()
    {
        Rest();
        yield return Wait.ForSeconds(3);
        if (hited) yield break;
        TakeOff();
        Flap(true);
        treeResched = false;
        a = Runtime.Random.Range(0, treePos.Length);
        borderReached = true;
    }

    /// <summary>Settles on a point. A bird hit where it stood starts one more rest there; it falls wounded, not perched.</summary>
    private void Rest()
    {
        Flap(false);
        if (!hited && sprite is not null) sprite.Sprite = birdNormal;
        sitted = true;
    }

    /// <summary>Leaves a rest: the perched body goes and the flying one comes back (a hit bird keeps its wounded look).</summary>
    private void TakeOff()
    {
        sitted = false;
        if (!hited && sprite is not null) sprite.Sprite = flyingBody;
    }

    public void CallNextBird()
    {
        if (GameManager.birdDamaged && GameManager.birdsCount > 0) CreateBird();
    }

    public void CreateBird()
    {
        if (Runtime.CountWithTag(Tags.Bird) > 5) return;
        var template = Runtime.LoadTemplate(Templates[Runtime.Random.Range(0, 4)]);
        float y = Runtime.Random.Range(-1.22f, 2.31f);
        Runtime.Create(template, new Vector3(8f, y, 0f));
        GameManager.birdDamaged = false;
    }

    protected override void OnContactBegin(TriggerArea other)
    {
        var tag = other.Tag;
        if (tag == Tags.Arrow && GlobalValue.canPlay)
        {
            if (Quarry.IsFlyingArrow(other, out _)) Hit(other);
            borderReached = false;
            treeResched = false;
            Quarry.RequestNext();
        }
        if (tag == Tags.Ground)
        {
            Flap(false);
            if (body is not null)
            {
                body.constraints = Freeze.All;
                body.Velocity = Vector2.Zero;
            }
            GameManager.touchPos.Add(Object.Position);
            borderReached = false;
            treeResched = false;
            grounded = true;
        }
        if (tag == Tags.Basket)
        {
            var basketSprite = other.Object.GetComponent<SpriteRenderer>();
            if (basketSprite is not null) basketSprite.Sprite = basketBhareli;
            Runtime.Destroy(Object);
        }
        PushedOff(tag);
    }

    protected override void OnContactStay(TriggerArea other) => PushedOff(other.Tag);

    private void PushedOff(string tag)
    {
        if ((tag == Tags.Bird || tag == Tags.BlueBird || tag == Tags.OrangeBird) && sitted)
        {
            TakeOff();
            treeResched = true;
            b = Runtime.Random.Range(0, border.Length);
            borderReached = false;
            // A bird hit on its rest still counts as sitting; touched where it lies, it must not flap.
            if (!hited) Flap(true);
        }
    }

    private void Hit(TriggerArea arrow)
    {
        Arrow.CountHit(arrow.Object);
        Quarry.HitBurst(Object, particlecolor);
        isArrowCollidedWithBird = true;
        if (au is not null)
        {
            if (GlobalValue.isSound) au.Volume = 1f;
            au.Clip = birdDamageClip;
            // The source loops for the flight sound; the hit is heard once.
            au.Loop = false;
            au.Play();
        }
        Flap(false);
        if (body is not null) body.gravityScale = 1f;
        if (sprite is not null) sprite.Sprite = ghayalBird;
        GameManager.arrowAvailable += 1;
        if (Object.Tag == Tags.Bird) Quarry.Award(Runtime, Runtime.Random.Range(1, 3));
        GameManager.birdsCount -= 1;
        hited = true;
    }
}
