/*
 * Measures the managed bytes that starting sequences, waiting and running whole frames allocate on
 * the calling thread, and demands exact figures. Each test first does the work once unmeasured, so
 * that buffers have grown to size, then repeats it under Allocated. A round that misses the figure
 * is run again, up to Rounds in total, and one exact round is enough. Both tests also check that
 * the work really took place, since an idle world would allocate nothing too.
 */
using System.Numerics;
using Fletch.Platform.Tests.Support;

namespace Fletch.Platform.Tests;

public class AllocationTests
{
    /// <summary>
    /// A call only builds the iterator; the yields run later, when the scheduler resumes it, so
    /// starting and waiting can be measured apart.
    /// </summary>
    private static IEnumerator<Wait> Waits()
    {
        yield return Wait.ForSeconds(0.05);
        yield return Wait.NextFrame;
        yield return Wait.ForClip(null);
    }

    private static long Allocated(Action action)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    // A figure that is a property of the code shows in every round. The test host's other threads
    // can make the runtime do a one-off piece of work on this thread now and then (CI saw 8 KB once
    // in a clean 300 frames), so a round that misses is tried again, twice at most.
    private const int Rounds = 3;

    /// <summary>
    /// An allocation that belongs to the action shows in each round, so the smallest figure is the
    /// telling one. Rounds of 8192 and then 0 bytes return 0 after the second, as the loop ends at
    /// the first zero.
    /// </summary>
    private static long LeastAllocated(Action action)
    {
        long least = long.MaxValue;
        for (int round = 0; round < Rounds && least > 0; round++) least = Math.Min(least, Allocated(action));
        return least;
    }

    [Fact]
    public void Starting_a_sequence_allocates_only_its_iterator_and_waiting_allocates_nothing()
    {
        const int Count = 2000;
        using var world = new TestWorld();
        var owner = world.Runtime.CreateEmpty("Owner").AddComponent<Spinner>();
        world.Step();
        IEnumerator<Wait>? kept = null;
        Allocated(() => kept = Waits());
        long iterator = Allocated(() => kept = Waits());
        // The lower bound matters: if the iterator measured zero, the product compared below would
        // be zero as well and prove nothing.
        Assert.InRange(iterator, 1, 200);

        void StartAll()
        {
            for (int i = 0; i < Count; i++) owner.StartSequence(Waits());
        }
        void RunOut()
        {
            // Ten steps of 1/60 s make 0.167 s, which outlasts the 0.05 s wait and the two short
            // ones after it.
            for (int i = 0; i < 10; i++) world.Step();
        }
        StartAll(); // the first round grows the scheduler to size
        RunOut();
        Assert.Equal(1, world.Runtime.SequenceCount); // the spinner's own pulse

        long started = 0, ranOut = 0;
        for (int round = 0; round < Rounds; round++)
        {
            started = Allocated(StartAll);
            ranOut = Allocated(RunOut);
            Assert.Equal(1, world.Runtime.SequenceCount);
            if (started == Count * iterator && ranOut == 0) break;
        }
        Assert.Equal(Count * iterator, started);
        Assert.Equal(0, ranOut);
    }

    [Fact]
    public void The_frame_loop_allocates_nothing_in_steady_state()
    {
        using var world = new TestWorld();
        var rt = world.Runtime;
        var dot = new Sprite("dot", "dot.svg", 20, 20);
        var spinners = new List<Spinner>();
        for (int i = 0; i < 36; i++)
        {
            var o = rt.CreateEmpty("Thing" + i);
            o.Tag = "Spinner";
            // A six by six grid, one unit apart: areas 1.3 wide overlap their neighbours, so the
            // triggers have contacts to report.
            o.LocalPosition = new Vector3(i % 6, i / 6, 0);
            spinners.Add(o.AddComponent<Spinner>());
            var area = o.AddComponent<TriggerArea>();
            area.size = new Vector2(1.3f, 1.3f);
            if (i % 3 == 0)
            {
                area.shape = AreaShape.Circle;
                area.radius = 0.7f;
            }
            o.AddComponent<SpriteRenderer>().Sprite = dot;
            if (i % 2 == 0)
            {
                var body = o.AddComponent<RigidBody>();
                body.gravityScale = 0;
                body.Velocity = new Vector2(0.01f, 0);
                body.AddRelativeForce(new Vector2(0.5f, 0));
            }
            if (i % 6 == 0)
            {
                var animation = o.AddComponent<FrameAnimation>();
                animation.states = [new AnimationState { name = "run", frames = [dot, dot, null] }];
                o.AddComponent<Trail>();
                o.AddComponent<ParticleBurst>().Play();
            }
        }
        var canvas = world.Canvas();
        var pause = rt.CreateEmpty("Pause");
        pause.SetParent(canvas, keepWorld: false);
        TestWorld.Place(pause, 0, 0, 100, 100);
        pause.AddComponent<Image>();
        pause.AddComponent<Button>().handler = "Pause";

        void Run()
        {
            for (int i = 0; i < 300; i++)
            {
                world.Input.Move(i % 700, 300);
                world.Step();
            }
        }
        Run();
        Assert.Equal(0, LeastAllocated(Run));
        // Shows that triggers fired and sequences resumed during the runs, so the zero above was
        // measured on a busy world.
        Assert.All(spinners, s => Assert.True(s.Stays > 300 && s.Resumes >= 50));
    }
}
