using System.Numerics;
using Fletch.Platform;

namespace Fletch.Game;

/// <summary>
/// The bow: readies one arrow at a time, turns toward the drag (slingshot style: from the
/// pointer back toward the press point), shows the pull, and on release looses the readied arrow
/// with a force that grows with the pull. The next arrow comes 0.2 s after a shot while arrows remain.
/// </summary>
[RunOrder(-100)]
public class BowManager : Behaviour
{
    public Template? Arrow;
    public float mulDistaceDrag = 3.0f;
    public float arrowForce = 2400.0f;
    public SceneObject? ArrowPoint;
    public SceneObject? ArrowSpawnPoint;
    public SceneObject? ArrowDirection;
    public float minLimited = -0.65f;
    public float maxLimited = -0.25f;
    public Vector2 pos1;
    public Vector2 pos2;
    public bool isDragging;
    public float distance;
    public SceneObject? arrow;
    public AudioSource? au;
    public AudioClip? arrowPrepareClip;
    public AudioClip? arrowShootClip;
    public Sprite?[] bowsprite = [];
    public Sprite?[] arrowsprite = [];

    /// <summary>The bow turns only to aims strictly between these (degrees); a drag outside keeps its last aim.</summary>
    public const float LowestAim = -20f, HighestAim = 80f;

    /// <summary>The pull at which the force and the indicator stop growing.</summary>
    public const float FullPull = 0.5f;

    protected override void OnStart()
    {
        GlobalValue.canPlay = true;
        var bows = ShopTable.Bows;
        bowsprite = new Sprite?[bows.Count];
        arrowsprite = new Sprite?[bows.Count];
        for (int k = 0; k < bows.Count; k++)
        {
            bowsprite[k] = Runtime.LoadSprite(bows[k].BowSprite);
            arrowsprite[k] = Runtime.LoadSprite(bows[k].ArrowSprite);
        }
        au = GetComponent<AudioSource>();
        if (au is not null) au.Volume = GlobalValue.isSound ? 1.0f : 0.0f;
        SpawnArrow();
    }

    public void SpawnArrow()
    {
        arrow = Runtime.Create(Arrow);
        arrow?.SetParent(ArrowSpawnPoint, keepWorld: false);
        var bows = ShopTable.Bows;
        for (int k = 0; k < bows.Count; k++)
        {
            if (GlobalValue.currentBow != bows[k].Name) continue;
            // The bow still shows its own sprite when there is no arrow to dress.
            var own = GetComponent<SpriteRenderer>();
            if (own is not null) own.Sprite = bowsprite[k];
            var arrowSprite = arrow?.GetComponent<SpriteRenderer>();
            if (arrowSprite is not null) arrowSprite.Sprite = arrowsprite[k];
            break;
        }
    }

    private Vector2 NormalisedPointer()
    {
        var screen = Runtime.Screen;
        var p = Runtime.Input.Pointer;
        return new Vector2(p.X / screen.Width, p.Y / screen.Height);
    }

    protected override void OnFrame()
    {
        if (!GlobalValue.canPlay || GameManager.horseCreate) return;
        ref readonly var input = ref Runtime.Input;
        bool focused = Runtime.Interface.HasFocus;
        if (input.FireDown && !focused)
        {
            PlayClip(arrowPrepareClip);
            isDragging = true;
            pos1 = NormalisedPointer();
            BirdScript.isArrowCollidedWithBird = false;
        }
        if (input.FireUp && !focused)
        {
            PlayClip(arrowShootClip);
            isDragging = false;
            if (ArrowPoint is not null) ArrowPoint.LocalPosition = new Vector3(maxLimited, 0f, 0f);
            if (ArrowDirection is not null) ArrowDirection.LocalScale = new Vector3(0f, 1f, 1f);
            if (distance > 0.1f) Fire();
        }
        if (isDragging)
        {
            pos2 = NormalisedPointer();
            distance = Vector2.Distance(pos1, pos2) * mulDistaceDrag;
            if (distance < 0.05f) return;
            float angle = MathF.Atan2(pos1.Y - pos2.Y, pos1.X - pos2.X) * 57.29578f;
            if (angle > LowestAim && angle < HighestAim) Object.Rotation = new Vector3(0f, 0f, angle);
            if (ArrowPoint is not null) ArrowPoint.LocalPosition = new Vector3(Math.Clamp(maxLimited - distance, minLimited, maxLimited), 0f, 0f);
            if (ArrowDirection is not null) ArrowDirection.LocalScale = new Vector3(2f * Math.Clamp(distance, 0f, FullPull), 1f, 1f);
        }
    }

    private void PlayClip(AudioClip? clip)
    {
        if (au is null) return;
        au.Clip = clip;
        au.Play();
    }

    public void Fire()
    {
        if (GameManager.arrowAvailable <= 0) return;
        float force = Math.Clamp(distance, 0f, FullPull) * arrowForce;
        if (!SceneObject.Live(arrow)) return;
        var a = arrow!;
        bool wasWaiting = a.GetComponent<Arrow>() is { isFiring: false };
        a.SendMessage("Fire", force);
        if (wasWaiting) GameFigures.Shots++;
        if (a.Children.Count > 0 && a.Children[0].GetComponent<Trail>() is { } trail)
        {
            trail.Enabled = true;
            trail.startWidth = 0.0715f;
            trail.endWidth = 0.001f;
        }
        if (GameManager.arrowAvailable > 0) StartSequence(CreateNextArrow(0.2f));
    }

    private IEnumerator<Wait> CreateNextArrow(float time)
    {
        yield return Wait.ForSeconds(time);
        SpawnArrow();
    }
}
