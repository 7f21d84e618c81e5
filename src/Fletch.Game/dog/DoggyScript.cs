/*
 * Runs the dog's errands as a small state machine over three flags and the shared list
 * GameManager.touchPos. OnFrame picks the leg from the flags: to the first listed position, to the
 * basket, or home. Arrival tests in the move methods and contacts in OnContactStay change the
 * flags, so a leg can end either by position or by touch. Barking runs beside this, with PlaySound
 * and the Sound sequence handing the played flag back and forth.
 */
using System.Numerics;
using Fletch.Platform;

namespace Fletch.Game;

/// <summary>
/// The retriever dog: waits seated at home; whenever downed birds are listed in
/// <see cref="GameManager.touchPos"/> it runs to the first, picks up the bird it touches, carries it
/// to the basket, and then fetches the next or runs home to sit. It barks clip after clip while it runs.
/// </summary>
public partial class DoggyScript : Behaviour
{
    private const float Speed = 2f;

    private Vector3 scale;
    private Vector3 doggySpos;
    private Sprite? doggysitSprite;
    public SceneObject? basket;
    public Sprite? basketBhareli;
    /// <summary>
    /// Selects the basket leg; it is set on touching a bird, but also on reaching a listed position
    /// without touching one.
    /// </summary>
    public bool birdReached;
    /// <summary>
    /// Selects the leg home, until the dog arrives or another bird claims it.
    /// </summary>
    public bool basketReached;
    private AudioSource? au;
    private bool played;
    public AudioClip?[] dsound = [];
    private Vector3 vect;
    /// <summary>
    /// True while a bird is carried: it blocks a second pickup and the run to the next entry until
    /// DropOff.
    /// </summary>
    private bool collided;

    private FrameAnimation? anim;
    private SpriteRenderer? sprite;

    protected override void OnStart()
    {
        birdReached = false;
        basketReached = false;
        basket = Runtime.Find(ObjectNames.Basket);
        au = GetComponent<AudioSource>();
        doggySpos = Object.Position;
        scale = Object.LocalScale;
        sprite = GetComponent<SpriteRenderer>();
        doggysitSprite = sprite?.Sprite;
        anim = GetComponent<FrameAnimation>();
        anim?.SetBool("run", false);
        // The list is static and outlives a scene load, so leftover entries would send the dog
        // running at once.
        GameManager.touchPos.Clear();
    }

    private float Volume => GlobalValue.isSound ? 1f : 0f;

    protected override void OnFrame()
    {
        // A bird touched on the way home cancels that leg; otherwise both moves below would run in
        // one frame.
        if (birdReached && basketReached) basketReached = false;
        if (au is not null) au.Volume = Volume;
        if (!GlobalValue.canPlay)
        {
            // The flags stay as they are, so the interrupted leg resumes once play does.
            Quarry.SetAnimation(anim, false);
            return;
        }
        // Heading for the basket empty-mouthed (a listed bird it could not carry), the dog keeps to
        // the basket: stepping toward the next entry too would cancel its step toward the basket
        // whenever the two lie on opposite sides, and it would stand there for good.
        if (GameManager.touchPos.Count > 0 && !collided && !birdReached)
        {
            if (!played) PlaySound();
            MoveToBirdPos();
        }
        if (birdReached)
        {
            if (!played) PlaySound();
            MoveToBasket();
        }
        if (basketReached)
        {
            if (!played) PlaySound();
            MoveToStartPosition();
        }
    }

    private void Run()
    {
        Quarry.SetAnimation(anim, true);
        anim?.SetBool("run", true);
    }

    private void MoveTo(Vector3 target)
    {
        var p = Object.Position;
        // Both ends are flattened to Z 0, so depth never uses up part of the step: a 0.05 s frame
        // allows 0.1 units.
        var next = Placement.MoveToward(new Vector3(p.X, p.Y, 0f), new Vector3(target.X, target.Y, 0f), Speed * Runtime.DeltaTime);
        Object.Position = new Vector3(next.X, next.Y, 0f);
    }

    /// <summary>
    /// The limit is a squared distance, so points match within 0.00001 units. Z counts too, and
    /// MoveTo leaves it at 0, so a target must lie on that plane to match.
    /// </summary>
    private static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    public void MoveToBirdPos()
    {
        var list = GameManager.touchPos;
        if (list.Count == 0) return;
        Run();
        var entry = list[0];
        SetScale(entry.X, entry.Y, entry.Z);
        MoveTo(entry);
        // Only X decides arrival. The entry is dropped even if no bird was touched, and the dog
        // goes on to the basket.
        if (Object.Position.X == entry.X)
        {
            birdReached = true;
            list.RemoveAt(0);
        }
    }

    public void MoveToBasket()
    {
        Run();
        if (basket is null) return;
        var target = basket.Position;
        MoveTo(target);
        SetScale(target.X, target.Y, target.Z);
        // At the basket with birds still listed, this frees OnFrame to fetch the next one.
        if (Same(Object.Position, target) && GameManager.touchPos.Count > 0) birdReached = false;
    }

    public void MoveToStartPosition()
    {
        // A newly listed bird ends the trip home, though this call still takes its step; the next
        // frame heads for the bird.
        if (GameManager.touchPos.Count > 0)
        {
            birdReached = false;
            basketReached = false;
        }
        Run();
        MoveTo(doggySpos);
        SetScale(doggySpos.X, doggySpos.Y, doggySpos.Z);
        if (Same(Object.Position, doggySpos))
        {
            au?.Stop();
            anim?.SetBool("run", false);
            if (sprite is not null) sprite.Sprite = doggysitSprite;
            birdReached = false;
            basketReached = false;
        }
    }

    /// <summary>
    /// Only x matters: a target to the left mirrors the starting X scale, anything else restores
    /// the whole starting scale.
    /// </summary>
    public void SetScale(float x, float y, float z)
    {
        var current = Object.LocalScale;
        Object.LocalScale = Object.Position.X > x ? new Vector3(-scale.X, current.Y, current.Z) : scale;
    }

    public void PlaySound()
    {
        played = true;
        if (au is null) return;
        au.Volume = Volume;
        if (dsound.Length > 0)
        {
            int k = Runtime.Random.Range(0, 2);
            // A draw past the end of the array gives a null clip instead of an index error.
            au.Clip = k < dsound.Length ? dsound[k] : null;
            au.Play();
        }
        StartSequence(Sound());
    }

    private IEnumerator<Wait> Sound()
    {
        yield return Wait.ForClip(au?.Clip);
        // Lets OnFrame start another bark if the dog is still running.
        played = false;
    }

    protected override void OnContactStay(TriggerArea other)
    {
        var tag = other.Tag;
        if (!collided && tag == Tags.Bird)
        {
            var bird = other.Object;
            vect = bird.Position;
            collided = true;
            birdReached = true;
            var list = GameManager.touchPos;
            for (int k = 0; k < list.Count; k++)
            {
                var e = list[k];
                // Removes the carried bird's own entry, so the dog is not sent back to an empty
                // spot; there may be none if MoveToBirdPos already took it.
                if (e.X == vect.X && e.Y == vect.Y && e.Z == vect.Z)
                {
                    list.RemoveAt(k);
                    break;
                }
            }
            var mouth = Object.Children.Count > 0 ? Object.Children[0].GetComponent<SpriteRenderer>() : null;
            if (mouth is not null) mouth.Sprite = bird.GetComponent<SpriteRenderer>()?.Sprite;
            Runtime.Destroy(bird);
        }
        if (tag == Tags.Basket)
        {
            // A carried bird is delivered even while others are listed; an empty-mouthed dog is
            // sent home only when the list is empty.
            if (collided) DropOff();
            if (GameManager.touchPos.Count == 0) DropOff();
        }
    }

    private void DropOff()
    {
        collided = false;
        birdReached = false;
        basketReached = true;
        StartSequence(SetBasket());
    }

    private IEnumerator<Wait> SetBasket()
    {
        // The flags change at once in DropOff, but the basket and mouth sprites follow 0.1 s
        // later.
        yield return Wait.ForSeconds(0.1);
        var basketSprite = basket?.GetComponent<SpriteRenderer>();
        if (basketSprite is not null) basketSprite.Sprite = basketBhareli;
        var mouth = Object.Children.Count > 0 ? Object.Children[0].GetComponent<SpriteRenderer>() : null;
        if (mouth is not null) mouth.Sprite = null;
    }
}
