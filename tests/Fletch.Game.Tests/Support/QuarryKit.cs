using System.Numerics;
using Fletch.Platform;

namespace Fletch.Game.Tests;

/// <summary>Small moves the quarry tests share: start a level, clear its quarry, place quarry and arrows.</summary>
internal static class QuarryKit
{
    private static readonly string[] QuarryTags = [Tags.Bird, Tags.Bird1, Tags.BlueBird, Tags.OrangeBird, Tags.BigDuck, Tags.MediumDuck, Tags.SmallDuck];

    /// <summary>A level with the first dog chosen, so play is live.</summary>
    public static GameHost Play(string scene)
    {
        var host = new GameHost(scene);
        host.Frames(2);
        host.Click("SelectDog", "dog1");
        return host;
    }

    /// <summary>Removes every bird and duck of the scene, so a test counts only its own.</summary>
    public static void ClearQuarry(GameHost host)
    {
        var found = new List<SceneObject>();
        foreach (var tag in QuarryTags)
            foreach (var o in host.Runtime.FindAllWithTag(tag, found).ToArray()) host.Runtime.DestroyNow(o);
    }

    public static int Ducks(GameHost host) =>
        host.Runtime.CountWithTag(Tags.BigDuck) + host.Runtime.CountWithTag(Tags.MediumDuck) + host.Runtime.CountWithTag(Tags.SmallDuck);

    /// <summary>Creates quarry from its template and runs the frame in which it starts.</summary>
    public static SceneObject Spawn(GameHost host, string template, Vector3 at, bool start = true)
    {
        var o = host.Runtime.Create(host.Runtime.LoadTemplate(template), at) ?? throw new InvalidOperationException("no template " + template);
        if (start) host.Frames();
        return o;
    }

    /// <summary>The quarry behaviour of an object (its classes share their field names), for tables over levels.</summary>
    public static dynamic Script(SceneObject o) =>
        (object?)o.GetComponent<DuckScript>() ?? (object?)o.GetComponent<Level4DuckScript>()
        ?? (object?)o.GetComponent<Level3BirdScript>() ?? throw new InvalidOperationException("no quarry on " + o.Name);

    /// <summary>A still arrow whose trigger area is centred on <paramref name="at"/>, in flight or not.</summary>
    public static Arrow ArrowAt(GameHost host, Vector3 at, bool inFlight = true)
    {
        var o = host.Runtime.Create(host.Runtime.LoadTemplate("Arrow"), at - new Vector3(0.38f, 0f, 0f))!;
        var arrow = o.GetComponent<Arrow>()!;
        arrow.isFiring = inFlight;
        return arrow;
    }

    /// <summary>Runs frames until the condition holds (contacts need a physics step, which not every frame has).</summary>
    public static void Until(GameHost host, Func<bool> done, int maxFrames = 5)
    {
        for (int k = 0; k < maxFrames && !done(); k++) host.Frames();
        Assert.True(done(), "the awaited change did not come");
    }

    /// <summary>A far spot of the sky where nothing else stands, one per index.</summary>
    public static Vector3 Far(int k) => new(30f + k % 20 * 2f, 30f + k / 20 * 2f, 0f);
}
