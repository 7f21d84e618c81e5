/*
 * Checks what the runtime does when a behaviour throws from a start, click, begin or frame
 * handler, or from a running sequence. Arm plants the fault on "Bad" beside a healthy "Other"; the
 * strict test then expects the frame to throw, and the lenient one expects a report while "Other"
 * keeps running.
 */
using System.Numerics;
using Fletch.Platform.Tests.Support;

namespace Fletch.Platform.Tests;

public class FailureTests
{
    /// <summary>
    /// Waits a frame before throwing, so the failure comes from the resumed sequence and not from
    /// the start handler that began it.
    /// </summary>
    private static IEnumerator<Wait> Throws()
    {
        yield return Wait.NextFrame;
        throw new InvalidOperationException("boom");
    }

    /// <summary>Arms a fault in one kind of handler on the object "Bad".</summary>
    private static void Arm(TestWorld world, string where)
    {
        var canvas = world.Canvas();
        var button = world.Button(canvas, "Bad", 0, 0);
        world.Box("Other", Vector3.Zero);
        button.Object.AddComponent<TriggerArea>();
        void Boom(Recorder _) => throw new InvalidOperationException("boom");
        switch (where)
        {
            case "sequence": world.Log.Once("Bad:start", r => r.StartSequence(Throws())); break;
            // The tap is queued before the first frame and lands inside the button placed at (0,
            // 0).
            case "click": world.Input.Tap(10, 10); world.Log.Once("Bad:click", Boom); break;
            default: world.Log.Once("Bad:" + where, Boom); break;
        }
    }

    [Theory]
    [InlineData("start")]
    [InlineData("click")]
    [InlineData("begin")]
    [InlineData("frame")]
    [InlineData("sequence")]
    public void Strict_a_behaviours_exception_ends_the_frame_naming_its_object(string where)
    {
        using var world = new TestWorld();
        Arm(world, where);
        var e = Assert.Throws<BehaviourFailedException>(() => world.Frames(3, 0.02));
        Assert.Equal("Bad", e.ObjectName);
        Assert.IsType<InvalidOperationException>(e.InnerException);
    }

    [Theory]
    [InlineData("start")]
    [InlineData("click")]
    [InlineData("begin")]
    [InlineData("frame")]
    [InlineData("sequence")]
    public void Lenient_a_behaviours_exception_is_reported_and_the_frame_goes_on(string where)
    {
        using var world = new TestWorld();
        // The strict test never sets this, so a TestWorld starts out strict.
        world.Runtime.Strict = false;
        Arm(world, where);
        world.Frames(3, 0.02);
        // Three in three frames: "Other" misses none, not even the one in which "Bad" throws.
        Assert.Equal(3, world.Log.FramesOf("Other:frame").Count);
        Assert.Contains("boom", world.Diagnostics.ToString());
        Assert.Contains("'Bad'", world.Diagnostics.ToString());
    }
}
