using System.Numerics;
using Fletch.Platform;

namespace Fletch.Game.Tests;

/// <summary>
/// Setting up level 1's field for quarry and dog tests: the level with a dog chosen, birds made
/// from the real templates, and hits by a real arrow in flight parked on the bird.
/// </summary>
public static class Field
{
    /// <summary>Level 1 with <paramref name="dog"/> chosen in the dog shop, so play is live.</summary>
    public static GameHost Level1(string? dog = "dog1", ulong seed = 1)
    {
        var host = new GameHost("Level1", seed);
        host.Frames(2);
        if (dog is not null) host.Click("SelectDog", dog);
        return host;
    }

    public static IEnumerable<BirdScript> Birds(this GameHost host) =>
        host.Runtime.Objects.Where(o => !o.IsDestroyed).Select(o => o.GetComponent<BirdScript>()).OfType<BirdScript>().ToList();

    /// <summary>Removes the birds the scene placed, so a test decides which birds are about.</summary>
    public static void ClearBirds(this GameHost host)
    {
        foreach (var b in host.Birds()) host.Runtime.DestroyNow(b.Object);
    }

    public static BirdScript Spawn(this GameHost host, string template, Vector3 at)
    {
        var o = host.Runtime.Create(host.Runtime.LoadTemplate(template), at) ?? throw new InvalidOperationException("no template " + template);
        return o.GetComponent<BirdScript>()!;
    }

    /// <summary>Parks an arrow in flight on the bird and runs frames until the contact lands; the arrow is then removed.</summary>
    public static void Hit(this GameHost host, BirdScript bird)
    {
        int before = GameManager.birdsCount;
        // The arrow's trigger box sits 0.38 ahead of its origin.
        var arrow = host.Runtime.Create(host.Runtime.LoadTemplate("Arrow"), bird.Object.Position - new Vector3(0.38f, 0f, 0f))!;
        arrow.GetComponent<Arrow>()!.isFiring = true;
        host.FramesUntil(() => GameManager.birdsCount != before, 6, "the bird to be hit");
        host.Runtime.DestroyNow(arrow);
    }

    /// <summary>A bird of <paramref name="template"/> shot low over x, so it lands there at once.</summary>
    public static BirdScript Land(this GameHost host, string template, float x)
    {
        var bird = host.Spawn(template, new Vector3(x, -2.5f, 0f));
        host.Hit(bird);
        host.FramesUntil(() => bird.grounded, 60, "the bird to land");
        return bird;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (checked after each frame); fails past <paramref name="max"/>.</summary>
    public static int FramesUntil(this GameHost host, Func<bool> done, int max, string what)
    {
        for (int n = 1; n <= max; n++)
        {
            host.Frames();
            if (done()) return n;
        }
        throw new Xunit.Sdk.XunitException($"waited {max} frames for {what}");
    }
}
