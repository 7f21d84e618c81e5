using System.Numerics;
using System.Runtime.InteropServices;
using Fletch.Game;
using Fletch.Platform;

namespace Fletch.Desktop.Autoplay;

/// <summary>
/// The built-in player (demo mode, benchmarks, soak runs). It sees the scene as a player would and
/// answers only with the pointer and the buttons: it picks the first owned dog, closes notices and
/// full-screen advertisements, taps the running horse, aims at quarry by solving the arrow's flight
/// from the bow's own force, the arrow's mass and gravity, and presses retry on a result screen.
/// In the menus it walks to level 1 with the first bow.
/// </summary>
internal sealed class AutoPlayer : IInputSource
{
    private const float StepSeconds = PhysicsWorld.StepSeconds;

    /// <summary>A free dog is always owned: the player takes the first of them, and the first free bow.</summary>
    private static readonly string FreeDog = ShopTable.Dogs.First(d => d.IsFree).Name;
    private static readonly string FreeBow = ShopTable.Bows.First(b => b.IsFree).Name;

    private readonly Runtime _runtime;
    private readonly Queue<InputState> _planned = new();
    // The scene's quarry in creation order, and the ones in view this frame (places in _quarry).
    private readonly List<Seen> _quarry = new();
    private readonly List<int> _targets = new();
    private int _knownCount = -1;
    private long _knownNewest = -1;
    private BowManager? _bow;
    private int _idleFrames;

    /// <summary>20 s of play with nothing to shoot: far longer than any wait for the next quarry.</summary>
    private const int StallFrames = 1200;
    private Vector2 _pointer;
    private bool _held;
    private int _cooldown;
    private SceneObject? _lastArrow;
    private int _sceneLoads = -1;

    public AutoPlayer(Runtime runtime) => _runtime = runtime;

    public void Sample(ref InputState state)
    {
        if (_sceneLoads != _runtime.SceneLoads)
        {
            // A new scene: forget what the old one was doing.
            _sceneLoads = _runtime.SceneLoads;
            _planned.Clear();
            _quarry.Clear();
            _knownCount = -1;
            _knownNewest = -1;
            _bow = null;
            _idleFrames = 0;
            _cooldown = 20;
            _lastArrow = null;
            if (_held) _planned.Enqueue(new InputState { Pointer = _pointer, FireUp = true });
        }
        if (_planned.Count == 0)
        {
            if (_cooldown > 0) _cooldown--;
            else Decide();
        }
        if (_planned.Count > 0)
        {
            state = _planned.Dequeue();
            _pointer = state.Pointer;
            if (state.FireDown) _held = true;
            if (state.FireUp) _held = false;
        }
        else
        {
            state.Pointer = _pointer;
        }
        state.FireHeld = _held;
        Remember();
    }

    // ---- deciding --------------------------------------------------------------------

    private void Decide()
    {
        var ads = _runtime.Ads.Client;
        if (ads.FullScreenShown)
        {
            Tap(new Vector2(_runtime.Screen.Width * 0.5f, _runtime.Screen.Height * 0.5f), 10);
            return;
        }
        if (ClickIfShown("SelectDog", FreeDog, 10)) return;
        if (ClickIfShown("horseCanClose", null, 10)) return;
        if (ClickIfShown("Retry", null, 30, onResultScreen: true)) return;
        if (TapHorse()) return;
        if (Menus()) return;
        if (Unstick()) return;
        Shoot();
    }

    /// <summary>
    /// A level 1 field can stand still for good: when the dog reaches a listed landing spot of a
    /// bird it does not fetch, it heads for the basket and for the next spot in the same frame,
    /// and where those lie on either side of it the two steps cancel (the dog's rules do this),
    /// while the landed birds keep new ones from coming. With nothing to shoot for
    /// <see cref="StallFrames"/> frames of play, the player pauses and retries, as a person would.
    /// </summary>
    private bool Unstick()
    {
        if (_idleFrames < StallFrames) return false;
        if (ClickIfShown("Retry", null, 30)) return true;
        if (GlobalValue.canPlay && ClickIfShown("OnPause", null, 30)) return true;
        return false;
    }

    private bool Menus()
    {
        switch (_runtime.CurrentSceneName)
        {
            case SceneNames.HomePage: return ClickIfShown("OnPlay", null, 120);
            case SceneNames.LevelSelection: return ClickIfShown("Level1", null, 120);
            case SceneNames.BowSelection: return ClickIfShown("SelectBowAndArrow", FreeBow, 120);
        }
        return false;
    }

    private bool ClickIfShown(string handler, string? arg, int pauseAfter, bool onResultScreen = false)
    {
        var b = _runtime.Interface.FindShownButton(handler, arg);
        if (b is null || !b.Interactable) return false;
        if (onResultScreen && !OnResultScreen(b)) return false;
        var rp = b.Object.GetComponent<RectPlacement>();
        if (rp is null) return false;
        Tap(rp.ScreenRect.Centre, pauseAfter);
        return true;
    }

    /// <summary>Retry also sits on the pause screen; the player only presses it on a result screen.</summary>
    private bool OnResultScreen(Button b)
    {
        var canvas = _runtime.Interface.CanvasOf(b.Object);
        return canvas is not null && (canvas.Object.Name.Contains("GameOver", StringComparison.Ordinal) || canvas.Object.Name.Contains("Win", StringComparison.Ordinal));
    }

    private bool TapHorse()
    {
        if (!GameManager.horseCreate) return false;
        var horse = _runtime.FindWithTag(Tags.Horse);
        var cam = _runtime.MainCamera;
        if (horse is null || cam is null || horse.GetComponent<TriggerArea>() is null) return false;
        var px = cam.WorldToScreen(horse.Position);
        if (px.X < 4 || px.X > _runtime.Screen.Width - 4) return false;
        Tap(px, 15);
        return true;
    }

    private void Tap(Vector2 at, int pauseAfter)
    {
        _planned.Enqueue(new InputState { Pointer = at, FireDown = true });
        _planned.Enqueue(new InputState { Pointer = at, FireUp = true });
        _cooldown = pauseAfter;
    }

    // ---- shooting --------------------------------------------------------------------

    private void Shoot()
    {
        if (!GlobalValue.canPlay || GameManager.horseCreate || GameManager.arrowAvailable <= 0) return;
        if (_bow is null || _bow.IsRemoved || _bow.Object.IsDestroyed || !_bow.Object.ActiveInHierarchy) _bow = _runtime.FindOfType<BowManager>();
        var bow = _bow;
        if (bow is null || !SceneObject.Live(bow.arrow)) return;
        var arrow = bow.arrow!;
        var arrowScript = arrow.GetComponent<Arrow>();
        if (arrowScript is null || arrowScript.isFiring) return;
        // One arrow in the air at a time: a new press would let a hit arrow be charged at the border.
        if (SceneObject.Live(_lastArrow) && _lastArrow != arrow) return;
        var body = arrow.GetComponent<RigidBody>();
        if (body is null) return;

        float force = 0.5f * bow.arrowForce;
        float mass = body.mass > 0 ? body.mass : 1f;
        float speed = force * StepSeconds / mass;
        float g = RigidBody.Gravity * body.gravityScale;
        // The arrow looses from the drawn-back point's rest place, its head ahead of it.
        var bowPos = bow.Object.Position;

        SceneObject? best = null;
        float bestAngle = 0f, bestScore = float.MaxValue;
        Quarry();
        for (int q = 0; q < _targets.Count; q++)
        {
            int at = _targets[q];
            var target = _quarry[at].Object;
            var p = target.Position;
            var v = Velocity(at);
            // Refine: aim where the quarry will be when the arrow gets there (plus the two frames the draw takes).
            float t = 0.4f;
            float angle = AimGuess(bowPos, p);
            for (int k = 0; k < 4 && !float.IsNaN(angle); k++)
            {
                var aim = p + v * (t + 2f / 60f);
                var origin = bowPos + Rotate(new Vector3(-0.25f + 0.545f + 0.38f, 0f, 0f), angle);
                if (!Solve(aim - origin, speed, g, out angle, out t)) angle = float.NaN;
            }
            if (float.IsNaN(angle) || angle <= -19.5f || angle >= 79.5f) continue;
            // Prefer quarry at rest and near, and birds that pay.
            float score = t + (v.LengthSquared() > 0.01f ? 0.6f : 0f) + (target.Tag == Tags.Bird ? -0.3f : 0f);
            if (score < bestScore)
            {
                bestScore = score;
                best = target;
                bestAngle = angle;
            }
        }
        if (best is null)
        {
            _idleFrames++;
            return;
        }
        _idleFrames = 0;
        PlanDraw(bestAngle, bow.mulDistaceDrag);
        _lastArrow = arrow;
        _cooldown = 6;
    }

    private static float AimGuess(Vector3 from, Vector3 to) => MathF.Atan2(to.Y - from.Y, to.X - from.X) * Placement.RadToDeg;

    private static Vector3 Rotate(Vector3 v, float degrees)
    {
        float r = degrees * Placement.DegToRad;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, 0f);
    }

    /// <summary>The flatter launch angle (degrees) that carries a shot at <paramref name="speed"/> through <paramref name="d"/>.</summary>
    private static bool Solve(Vector3 d, float speed, float g, out float angle, out float time)
    {
        angle = 0f;
        time = 0f;
        float x = d.X, y = d.Y;
        if (x <= 0.2f) return false;
        float v2 = speed * speed;
        if (g <= 0f)
        {
            angle = MathF.Atan2(y, x) * Placement.RadToDeg;
            time = MathF.Sqrt(x * x + y * y) / speed;
            return true;
        }
        float disc = v2 * v2 - g * (g * x * x + 2f * y * v2);
        if (disc < 0f) return false;
        float tan = (v2 - MathF.Sqrt(disc)) / (g * x);
        float a = MathF.Atan(tan);
        angle = a * Placement.RadToDeg;
        time = x / (speed * MathF.Cos(a));
        return true;
    }

    /// <summary>Press near the centre, drag back along the aim for a full pull, release.</summary>
    private void PlanDraw(float angleDegrees, float mulDrag)
    {
        var screen = _runtime.Screen;
        float a = angleDegrees * Placement.DegToRad;
        // A full pull is 0.5 of normalised drag times the multiplier; pull a little past it.
        float len = 0.55f / MathF.Max(0.1f, mulDrag);
        var start = new Vector2(0.5f, 0.45f);
        var end = start - new Vector2(MathF.Cos(a), MathF.Sin(a)) * len;
        var p1 = new Vector2(start.X * screen.Width, start.Y * screen.Height);
        var p2 = new Vector2(end.X * screen.Width, end.Y * screen.Height);
        _planned.Enqueue(new InputState { Pointer = p1, FireDown = true });
        _planned.Enqueue(new InputState { Pointer = p2 });
        _planned.Enqueue(new InputState { Pointer = p2, FireUp = true });
    }

    /// <summary>A quarry object, its behaviour and trigger area as first found, and where it stood last frame.</summary>
    private struct Seen
    {
        public SceneObject Object;
        public IQuarry Quarry;
        public TriggerArea? Area;
        public Vector3 LastSeen;
    }

    /// <summary>The live quarry a player can see, into <see cref="_targets"/>.</summary>
    private void Quarry()
    {
        RefreshQuarry();
        _targets.Clear();
        // Only what a player can see: the camera's view, a little inside its edges.
        var cam = _runtime.MainCamera;
        var centre = cam?.Object.Position ?? Vector3.Zero;
        var shown = cam?.WorldRect ?? _runtime.View.WorldRect(Vector2.Zero);
        float halfH = shown.Height * 0.5f - 0.2f;
        float halfW = shown.Width * 0.5f - 0.3f;
        for (int i = 0; i < _quarry.Count; i++)
        {
            var seen = _quarry[i];
            var o = seen.Object;
            if (o.IsDestroyed || o.IsDestroyPending || !o.ActiveInHierarchy) continue;
            if (seen.Quarry.IsHit || seen.Quarry is Component { IsRemoved: true }) continue;
            // Without its area (a grounded level 3 bird's goes) an arrow would pass through it.
            if (seen.Area is not { IsRemoved: false } && o.GetComponent<TriggerArea>() is null) continue;
            var p = o.Position;
            if (MathF.Abs(p.X - centre.X) > halfW || MathF.Abs(p.Y - centre.Y) > halfH) continue;
            _targets.Add(i);
        }
    }

    private Vector3 Velocity(int k)
    {
        float dt = _runtime.DeltaTime;
        return dt > 0 ? (_quarry[k].Object.Position - _quarry[k].LastSeen) / dt : Vector3.Zero;
    }

    /// <summary>Where each quarry stood this frame, for next frame's speeds.</summary>
    private void Remember()
    {
        RefreshQuarry();
        var quarry = CollectionsMarshal.AsSpan(_quarry);
        for (int i = 0; i < quarry.Length; i++)
            if (!quarry[i].Object.IsDestroyed) quarry[i].LastSeen = quarry[i].Object.Position;
    }

    /// <summary>
    /// The scene's quarry in creation order, looked at again only when objects came or went (the
    /// count and the newest object tell): quarry that went leaves the list, the rest keeps its last
    /// place, and only objects newer than the newest seen before are asked whether they are quarry
    /// (they start at rest). Objects come in creation order, so the new ones go at the end: this
    /// walks the quarry and the new objects, not the whole scene.
    /// </summary>
    private void RefreshQuarry()
    {
        var objects = _runtime.Objects;
        long newest = objects.Count == 0 ? -1 : objects[^1].CreationIndex;
        if (objects.Count == _knownCount && newest == _knownNewest) return;
        _quarry.RemoveAll(static seen => seen.Object.IsDestroyed || seen.Quarry is Component { IsRemoved: true });
        int first = objects.Count;
        while (first > 0 && objects[first - 1].CreationIndex > _knownNewest) first--;
        for (int i = first; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.GetComponent<IQuarry>() is not { } quarry) continue;
            _quarry.Add(new Seen { Object = o, Quarry = quarry, Area = o.GetComponent<TriggerArea>(), LastSeen = o.Position });
        }
        _knownCount = objects.Count;
        _knownNewest = newest;
    }
}
