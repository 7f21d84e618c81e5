/*
 * Flies one bird between tree points and an end point, and handles its hit, fall and landing.
 * OnFrame steers by two flags, tMove toward tree point a and bMove toward end point b; the
 * sequences pick new tree points and set the flags again after their waits. An arrow contact sets
 * hited, which blocks both flights and starts a spin, and the later ground contact sets grounded,
 * which replaces the spin with a slide. New birds come through the shared GameManager.birdDamaged
 * request, which each bird polls in its frame. OnStart must run first to fill the point arrays,
 * the scale and the component references.
 */
using System.Numerics;
using Fletch.Platform;

namespace Fletch.Game;

/// <summary>
/// A level 3 bird: hops between the points of the scrolling tree, facing where it goes, and flies
/// off to its end point once it finds itself at or left of its own x threshold. A hit bird retags
/// itself "Player", gives its arrow back only when it lands, then slides left and goes 5 s later.
/// </summary>
public class Level3BirdScript : Behaviour, IQuarry
{
    private static readonly string[] Templates = ["BigBird3", "BlueBird3", "OrangeBird3"];

    public SceneObject?[] endPos = [];
    public SceneObject?[] treePos = [];
    public float speedFly = 3f;
    public bool tMove;
    public bool bMove;
    public Vector3 scale;
    public Sprite? ghayalBird;
    public bool hited;
    bool IQuarry.IsHit => hited;
    public bool grounded;
    public int a;
    public int b;
    public bool swim = true;
    public AudioClip? hitBirdClip;
    public AudioSource? au;
    public Colour32 particlecolor = Colour32.White;
    public float maxPos;

    private FrameAnimation? anim;
    private SpriteRenderer? sprite;
    private RigidBody? body;
    private TriggerArea? area;
    private Sprite? foldedWings;

    protected override void OnStart()
    {
        au = GetComponent<AudioSource>();
        if (au is not null)
        {
            au.Volume = GlobalValue.isSound ? 0.3f : 0f;
            au.Play();
        }
        tMove = true;
        endPos = Quarry.ChildrenOf(Runtime.Find(ObjectNames.MovePos));
        treePos = Quarry.ChildrenOf(Runtime.Find(ObjectNames.MainTree));
        // Kept because ScaleManage overwrites LocalScale: each facing is built from this copy, so
        // mirroring does not add up from frame to frame. With X 0.5, a target to the right gives
        // -0.5 and one to the left 0.5.
        scale = Object.LocalScale;
        a = Runtime.Random.Range(0, treePos.Length);
        b = Runtime.Random.Range(0, endPos.Length);
        // Birds made by CreateBird enter at x 8, right of this whole range, so they start among
        // the tree points. With -2.5 drawn, a bird at -2.4 keeps hopping and one at -2.5 turns for
        // its end point.
        maxPos = Runtime.Random.Range(-5f, 0f);
        anim = GetComponent<FrameAnimation>();
        sprite = GetComponent<SpriteRenderer>();
        body = GetComponent<RigidBody>();
        area = GetComponent<TriggerArea>();
        foldedWings = anim?.target?.Sprite;
    }

    /// <summary>Faces the target: unmirrored when it lies to the left.</summary>
    public void ScaleManage(Vector3 target) =>
        Object.LocalScale = target.X < Object.Position.X ? new Vector3(scale.X, scale.Y, 0f) : new Vector3(-scale.X, scale.Y, 0f);

    protected override void OnFrame()
    {
        float dt = Runtime.DeltaTime;
        CreateBird();
        if (grounded)
        {
            Object.Rotation = Vector3.Zero;
            var p = Object.Position;
            // The body is frozen on landing, so the slide is done by position: 0.8 units per
            // second for the 5 s left, about 4 units in all.
            Object.Position = p with { X = p.X - 0.8f * dt };
        }
        if (hited && !grounded)
        {
            var r = Object.LocalRotation;
            Object.LocalRotation = r with { Z = r.Z + 300f * dt };
        }
        if (tMove && !hited)
        {
            var tree = Quarry.At(treePos, a);
            if (tree is not null)
            {
                ScaleManage(tree.Position);
                Quarry.FlightStep(Object, tree, speedFly, dt);
                // FlyingBirdsOnTree picks the next point at once but keeps swim down for 0.8 s. A
                // bird that needs 0.4 s to reach that point therefore rests there about 0.4 s
                // before the next hop.
                if (Quarry.Arrived(Object, tree) && swim) StartSequence(FlyingBirdsOnTree());
            }
        }
        // Tested in every frame, whichever way the bird is heading. The course changes here at
        // once; MoveToBorder sets the same flags again 3 s later and draws a new a.
        if (Object.Position.X <= maxPos)
        {
            tMove = false;
            bMove = true;
            StartSequence(MoveToBorder());
        }
        var end = Quarry.At(endPos, b);
        if (bMove && !hited && end is not null)
        {
            ScaleManage(end.Position);
            Quarry.FlightStep(Object, end, speedFly, dt);
        }
        // Arrival does not remove the bird: MoveToTree gives it a new tree point and drops bMove 3
        // s later. The threshold test above still applies, so at or left of maxPos the next frame
        // raises bMove again.
        if (Quarry.Arrived(Object, end))
        {
            tMove = true;
            StartSequence(MoveToTree());
        }
    }

    public void CreateBird()
    {
        if (!GameManager.birdDamaged || GameManager.birdsCount <= 0) return;
        int n = Runtime.CountWithTag(Tags.Bird) + Runtime.CountWithTag(Tags.BlueBird) + Runtime.CountWithTag(Tags.OrangeBird);
        // Three counted birds still allow another; four refuse and leave the request raised for a
        // later frame. A hit bird is retagged and no longer counts.
        if (n > 3) return;
        var template = Runtime.LoadTemplate(Templates[Runtime.Random.Range(0, 3)]);
        float y = Runtime.Random.Range(-1.22f, 2.31f);
        Runtime.Create(template, new Vector3(8f, y, 0f));
        GameManager.birdDamaged = false;
    }

    private IEnumerator<Wait> FlyingBirdsOnTree()
    {
        swim = false;
        a = Runtime.Random.Range(0, treePos.Length);
        yield return Wait.ForSeconds(0.8);
        swim = true;
    }

    private IEnumerator<Wait> MoveToBorder()
    {
        yield return Wait.ForSeconds(3);
        // A hit does not stop the sequences of this class, so each one tests hited after its wait
        // and leaves the flags of a falling bird alone.
        if (hited) yield break;
        bMove = true;
        tMove = false;
        a = Runtime.Random.Range(0, treePos.Length);
    }

    private IEnumerator<Wait> MoveToTree()
    {
        yield return Wait.ForSeconds(3);
        if (hited) yield break;
        a = Runtime.Random.Range(0, treePos.Length);
        tMove = true;
        bMove = false;
    }

    protected override void OnContactBegin(TriggerArea other)
    {
        var tag = other.Tag;
        if (tag == Tags.Arrow && GlobalValue.canPlay)
        {
            if (Quarry.IsFlyingArrow(other, out _))
            {
                Arrow.CountHit(other.Object);
                if (au is not null)
                {
                    au.Clip = hitBirdClip;
                    au.Volume = GlobalValue.isSound ? 1f : 0f;
                    // The source loops for the flight sound; the hit is heard once.
                    au.Loop = false;
                    au.Play();
                }
                BirdScript.isArrowCollidedWithBird = true;
                Quarry.HitBurst(Object, particlecolor);
                Quarry.SetAnimation(anim, false);
                // The wings are a child sprite: stopping the beat would freeze one mid-stroke for the fall and the slide.
                if (anim?.target is { } wings && wings != sprite) wings.Sprite = foldedWings;
                if (body is not null) body.gravityScale = 1f;
                if (sprite is not null) sprite.Sprite = ghayalBird;
                // The award reads the tag, so it has to come before the change to Tags.Player
                // below; afterwards the switch would fall to 0.
                Quarry.Award(Runtime, Object.Tag switch
                {
                    Tags.Bird1 => 1,
                    Tags.BlueBird => 2,
                    Tags.OrangeBird => 3,
                    _ => 0,
                });
                GameManager.birdsCount -= 1;
                hited = true;
                Object.Tag = Tags.Player;
            }
            tMove = false;
            bMove = false;
            Quarry.RequestNext();
        }
        if (tag == Tags.Ground)
        {
            if (body is not null)
            {
                body.constraints = Freeze.All;
                body.Velocity = Vector2.Zero;
            }
            tMove = false;
            bMove = false;
            grounded = true;
            Runtime.Destroy(Object, 5.0);
            // The trigger area is kept through the fall because landing is itself noticed as a
            // contact. Removing it here ends contacts, so the arrow is given back once.
            Runtime.Destroy(area);
            GameManager.arrowAvailable += 1;
        }
    }
}
