/*
 * Checks when sequences, iterators that yield Wait values, start, resume and end. Most tests start
 * the Note iterator on a Recorder, step a TestWorld frame by frame, and compare the frame or order
 * in which its texts reach the log. A wait is measured in scaled game time from the frame in which
 * it began, and due sequences resume after the per-frame handlers. Frame counts assume 60 frames
 * per second unless a test passes its own step length.
 */
using System.Numerics;
using Fletch.Platform.Tests.Support;

namespace Fletch.Platform.Tests;

public class SequenceTests
{
    /// <summary>
    /// Leaves two marks, for example "S:done-waits" when the sequence reaches its wait and "S:done"
    /// when it resumes, so a test can tell a sequence that never ran from one still waiting.
    /// </summary>
    private static IEnumerator<Wait> Note(Recorder r, Wait wait, string what)
    {
        r.Note(what + "-waits");
        yield return wait;
        r.Note(what);
    }

    private static Recorder Seq(TestWorld world, string name = "S") => world.Spawn(name).GetComponent<Recorder>()!;

    public static TheoryData<double, int, int> WaitsAndStartFrames()
    {
        var data = new TheoryData<double, int, int>();
        // Each pair is seconds and the frames they take at 60 per second: 0.1 × 60 = 6, 2.5 × 60 =
        // 150.
        foreach (var (seconds, frames) in new[] { (0.1, 6), (0.2, 12), (1.0, 60), (2.5, 150) })
        {
            foreach (var startFrame in new[] { 0, 37, 36_000 }) // 36 000 frames: ten minutes of game time
                data.Add(seconds, frames, startFrame);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(WaitsAndStartFrames))]
    public void A_wait_lasts_exactly_its_frames_at_60_per_second_wherever_game_time_stands(double seconds, int frames, int startFrame)
    {
        using var world = new TestWorld();
        // Game time is built up by really stepping the frames, so rounding gathered over 36,000 of
        // them would show here as a wait one frame too short or too long.
        world.Frames(startFrame);
        var r = Seq(world);
        r.StartSequence(Note(r, Wait.ForSeconds(seconds), "done"));

        // RunUntil returns the world's frame number, not the frames waited, hence the added
        // startFrame. The limit leaves five spare frames, so a late resume is reported with its
        // frame.
        Assert.Equal(startFrame + frames, world.RunUntil("S:done", frames + 5));
    }

    /// <summary>
    /// Frames are seconds / scale × 60: 0.1 s at half speed takes 0.2 s of real time, or 12 frames,
    /// and 1 s at quarter speed takes 240.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.1, 12)]
    [InlineData(2f, 0.1, 3)]
    [InlineData(0.25f, 1.0, 240)]
    public void A_wait_runs_in_scaled_game_time(float scale, double seconds, int frames)
    {
        using var world = new TestWorld();
        world.Runtime.TimeScale = scale;
        var r = Seq(world);
        r.StartSequence(Note(r, Wait.ForSeconds(seconds), "done"));
        Assert.Equal(frames, world.RunUntil("S:done", frames + 5));
    }

    [Fact]
    public void Starting_runs_the_sequence_at_once_up_to_its_first_wait()
    {
        using var world = new TestWorld();
        var r = Seq(world);
        r.StartSequence(Note(r, Wait.NextFrame, "done"));
        // No frame has been stepped, so the "-waits" entry can only come from inside the
        // StartSequence call.
        Assert.Equal(["S:create", "S:done-waits"], world.Log.Texts);
    }

    [Fact]
    public void A_wait_begins_at_the_frames_game_time_whatever_the_phase()
    {
        using var world = new TestWorld();
        var canvas = world.Canvas();
        world.Button(canvas, "Go", 0, 0);
        world.Box("A", Vector3.Zero);
        world.Box("B", Vector3.Zero);
        world.Spawn("Starter");
        // One Wait value is shared by all the sequences here; each still counts from its own
        // beginning.
        var tenth = Wait.ForSeconds(0.1);
        world.Log.Once("Starter:start", r => r.StartSequence(Note(r, tenth, "from-start")));
        world.Log.Once("Go:click", r => r.StartSequence(Note(r, tenth, "from-click")));
        world.Log.Once("A:begin", r => r.StartSequence(Note(r, tenth, "from-contact")));
        world.Log.Once("A:frame", r => r.StartSequence(Note(r, tenth, "from-frame")));
        // The chain puts a start in the sequence phase: it begins in frame 1 and resumes in frame
        // 2, where its note starts the last tenth of a second.
        world.Log.Once("B:frame", r => r.StartSequence(Note(r, Wait.NextFrame, "chain")));
        world.Log.Once("B:chain", r => r.StartSequence(Note(r, tenth, "from-sequence")));
        world.Input.Tap(10, 10);
        world.Frames(5, 0.02); // frames of one physics step each, so the contact falls in the first
        // The "-waits" marks are left out because they are logged when a wait begins; only the
        // resumes must still be missing after five frames.
        Assert.DoesNotContain(world.Log.Texts, t => t.Contains(":from-", StringComparison.Ordinal) && !t.EndsWith("-waits", StringComparison.Ordinal));

        world.Step(0.02); // 0.1 s after the first frame; the chained wait began a frame later
        // The first frame stands at 0.02 s, so its waits end at 0.12 s, which is frame 6. They
        // resume in the order they began, which follows the phases of frame 1: start, click,
        // contact, frame handler.
        Assert.Equal(["Starter:from-start", "Go:from-click", "A:from-contact", "A:from-frame"],
            world.Log.In(6).Where(t => t.Contains(":from-", StringComparison.Ordinal)));
        // The wait from the sequence began in frame 2, at 0.04 s, and so ends at 0.14 s, in frame
        // 7.
        world.Step(0.02);
        Assert.Contains("B:from-sequence", world.Log.In(7));
    }

    public static TheoryData<string> NextFrameWaits => new() { "one frame", "0 s", "missing clip", "empty clip" };

    /// <summary>
    /// Four ways to ask for no game time at all. The last arm serves "empty clip", a clip whose
    /// length is 0.
    /// </summary>
    private static Wait NextFrameWait(string kind) => kind switch
    {
        "one frame" => Wait.NextFrame,
        "0 s" => Wait.ForSeconds(0),
        "missing clip" => Wait.ForClip(null),
        _ => Wait.ForClip(new AudioClip("silence", 0, false, null)),
    };

    [Theory]
    [MemberData(nameof(NextFrameWaits))]
    public void A_next_frame_wait_ends_in_the_next_frame_even_at_time_scale_0(string kind)
    {
        foreach (var scale in new[] { 1f, 0f })
        {
            using var world = new TestWorld();
            world.Runtime.TimeScale = scale;
            world.Step();
            var r = Seq(world);
            r.StartSequence(Note(r, NextFrameWait(kind), "done"));
            // The sequence starts between frames 1 and 2, so it is due in frame 2. At scale 0 game
            // time does not move, which shows that these waits go by frames and not by the clock.
            Assert.Equal(2, world.RunUntil("S:done", 3));
        }
    }

    [Fact]
    public void A_clip_wait_lasts_the_clip()
    {
        using var world = new TestWorld();
        var r = Seq(world);
        r.StartSequence(Note(r, Wait.ForClip(new AudioClip("tune", 0.5, false, null)), "done"));
        // The clip's length of 0.5 s gives 0.5 × 60 = 30 frames.
        Assert.Equal(30, world.RunUntil("S:done"));
    }

    [Fact]
    public void A_positive_wait_stands_still_at_time_scale_0_and_goes_on_after()
    {
        using var world = new TestWorld();
        var r = Seq(world);
        r.StartSequence(Note(r, Wait.ForSeconds(0.1), "done"));
        world.Frames(3); // 0.05 s gone
        world.Runtime.TimeScale = 0;
        world.Frames(200);
        Assert.False(world.Log.Has("S:done"));

        world.Runtime.TimeScale = 1;
        // Three of the six frames were used before the pause and 200 passed without counting, so
        // the remaining three end in frame 206.
        Assert.Equal(203 + 3, world.RunUntil("S:done"));
    }

    [Fact]
    public void A_sequence_resumes_after_the_per_frame_handlers_of_its_frame()
    {
        using var world = new TestWorld();
        var early = world.Runtime.CreateEmpty("Early").AddComponent<EarlyRecorder>();
        world.Runtime.CreateEmpty("Late").AddComponent<LateRecorder>();
        early.StartSequence(Note(early, Wait.ForSeconds(0.1), "done"));
        long frame = world.RunUntil("Early:done");

        // Late's handler runs after Early's, yet Early's sequence still comes after both: resuming
        // is a phase of its own, not part of each behaviour's turn.
        Assert.Equal(["Early:frame", "Late:frame", "Early:done"], world.Log.In(frame));
    }

    [Fact]
    public void Sequences_resume_in_the_order_their_waits_began_not_in_run_order()
    {
        using var world = new TestWorld();
        var late = world.Runtime.CreateEmpty("Late").AddComponent<LateRecorder>();
        // EarlyRecorder's handlers run before LateRecorder's, so if resumes followed run order,
        // "Early:second" would come before "Late:first".
        var early = world.Runtime.CreateEmpty("Early").AddComponent<EarlyRecorder>();
        // Three waits begin together (ties go in start order), a fourth six frames later; all end in frame 12.
        late.StartSequence(Note(late, Wait.ForSeconds(0.2), "first"));
        early.StartSequence(Note(early, Wait.ForSeconds(0.2), "second"));
        late.StartSequence(Note(late, Wait.ForSeconds(0.2), "third"));
        world.Frames(6);
        early.StartSequence(Note(early, Wait.ForSeconds(0.1), "fourth"));
        // 6 + 5 = 11 frames, one short of the due frame, so nothing may have resumed yet.
        world.Frames(5);
        string[] resumes = ["Late:first", "Early:second", "Late:third", "Early:fourth"];
        Assert.DoesNotContain(world.Log.Texts, resumes.Contains);

        world.Step();
        Assert.Equal(resumes, world.Log.In(12).Where(resumes.Contains));
    }

    [Fact]
    public void Stop_all_ends_the_behaviours_sequences_started_earlier_in_the_same_frame_only()
    {
        using var world = new TestWorld();
        var r = Seq(world);
        var other = Seq(world, "Other");
        r.StartSequence(Note(r, Wait.ForSeconds(1), "old"));
        // Runs in frame 1. The stop must take the sequence begun before the frame as well as the
        // two begun just above it, while the one started after it goes on.
        world.Log.Once("S:frame", s =>
        {
            s.StartSequence(Note(s, Wait.NextFrame, "same-frame"));
            s.StartSequence(Note(s, Wait.ForSeconds(0.1), "same-frame-later"));
            s.StopAllSequences();
            s.StartSequence(Note(s, Wait.NextFrame, "after-stop"));
        });
        other.StartSequence(Note(other, Wait.NextFrame, "untouched"));
        // The wait of 1 s would end in frame 60, so 70 frames are enough to prove that it was
        // stopped and not merely still waiting.
        world.Frames(70);

        Assert.True(world.Log.Has("S:after-stop"));
        Assert.True(world.Log.Has("Other:untouched"));
        Assert.False(world.Log.Has("S:old"));
        Assert.False(world.Log.Has("S:same-frame"));
        Assert.False(world.Log.Has("S:same-frame-later"));
    }

    [Fact]
    public void A_sequence_stopping_its_own_behaviour_ends_itself()
    {
        using var world = new TestWorld();
        var r = Seq(world);
        IEnumerator<Wait> StopsItself()
        {
            yield return Wait.NextFrame;
            // Stopping does not break off the code that is running: the iterator carries on to its
            // next yield, so "stopped" is noted, and it is then never resumed.
            r.StopAllSequences();
            r.Note("stopped");
            yield return Wait.NextFrame;
            r.Note("went-on");
        }
        r.StartSequence(StopsItself());
        world.Frames(4);
        Assert.True(world.Log.Has("S:stopped"));
        Assert.False(world.Log.Has("S:went-on"));
    }

    [Fact]
    public void A_sequence_ends_with_its_object_but_runs_in_the_frame_its_destruction_is_asked()
    {
        using var world = new TestWorld();
        var r = Seq(world);
        r.StartSequence(Note(r, Wait.ForSeconds(0.1), "due"));
        r.StartSequence(Note(r, Wait.ForSeconds(0.2), "later"));
        world.Log.On("S:frame", s =>
        {
            // Asked for in the frame handler of frame 6, ahead of that frame's resumes. The 0.1 s
            // wait ends in that same frame and still gets its turn; the 0.2 s wait, due in frame
            // 12, does not.
            if (s.Runtime.FrameCount == 6) s.Runtime.Destroy(s.Object);
        });
        world.Frames(20);
        Assert.Equal([6L], world.Log.FramesOf("S:due"));
        Assert.False(world.Log.Has("S:later"));
        // The destroyed object's waiting sequence must also leave the runtime's count, not just
        // stay silent.
        Assert.Equal(0, world.Runtime.SequenceCount);
    }
}
