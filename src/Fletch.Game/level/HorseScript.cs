/*
 * Moves the horse toward x = 10 each frame, then tests for a tap, then advances the icon. Tap and
 * icon meet through tir: a hit fills it, and the last block spins, shrinks and moves it from that
 * same frame on. Arrival sets canPlay, clears horseCreate and destroys both objects.
 */
using System.Numerics;
using Fletch.Platform;

namespace Fletch.Game;

/// <summary>The bonus horse: runs right to x = 10; a tap on it gives three arrows and sends an arrow icon spinning off.</summary>
public class HorseScript : Behaviour
{
    private static readonly Vector3 IconTarget = new(-25f, 30f, 0f);

    private SceneObject? tir;
    private AudioSource? au;
    private float size = 1f;
    private Template? iconTemplate;

    protected override void OnCreate()
    {
        au = GetComponent<AudioSource>();
        size = 1f;
        iconTemplate = Runtime.LoadTemplate("arrow 1");
    }

    protected override void OnFrame()
    {
        float dt = Runtime.DeltaTime;
        if (au is not null) au.Volume = GlobalValue.isSound ? 0.3f : 0f;
        var p = Object.Position;
        Object.Position = Placement.MoveToward(p, new Vector3(10f, p.Y, 0f), 5.5f * dt);
        // Exact equality relies on MoveToward ending on the target itself; a step that stopped
        // short or overshot would never set canPlay here.
        if (Object.Position.X == 10f)
        {
            GlobalValue.canPlay = true;
            GameManager.horseCreate = false;
            Runtime.Destroy(tir);
            Runtime.Destroy(Object);
        }
        if (Runtime.Input.FireUp && Runtime.MainCamera is { } cam)
        {
            var world = cam.ScreenToWorld(Runtime.Input.Pointer);
            var hit = Runtime.Physics.PointQuery(new Vector2(world.X, world.Y));
            if (hit is not null && hit.Tag == Tags.Horse)
            {
                GameManager.arrowAvailable += 3;
                tir = Runtime.Create(iconTemplate);
                if (tir is not null) tir.Position = Object.Position;
                Runtime.Destroy(hit);
            }
        }
        if (SceneObject.Live(tir))
        {
            var t = tir!;
            var r = t.LocalRotation;
            t.LocalRotation = r with { Z = r.Z + 900f * dt };
            t.Position = Placement.MoveToward(t.Position, IconTarget, 5f * dt);
            // Shrinks by 0.4 per second: from 1, the size is 0.8 after half a second.
            size -= dt / 2.5f;
            t.LocalScale = new Vector3(size, size, 0f);
        }
    }
}
