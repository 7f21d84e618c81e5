/*
 * Checks how scene loads replace the running scene. Tests build a TestWorld over scratch scene
 * content, steer it through handlers on the Recorder log or direct calls to the runtime, step
 * frames, then compare the log and the runtime's state. LoadScene only files a request that is
 * carried out during a later step, while LoadSceneNow acts during the call, so the frame numbers
 * in the assertions matter.
 */
using Fletch.Platform.Tests.Support;

namespace Fletch.Platform.Tests;

public sealed class SceneLoadTests : IDisposable
{
    /// <summary>
    /// The order given to SceneList sets the indexes: "first" is 0, "second" is 1 and "third" is 2.
    /// The objects carry a Recorder, which is what puts entries such as "Old:start" in the log.
    /// </summary>
    private readonly ScratchContent _content = new ScratchContent()
        .SceneList("first", "second", "third")
        .Scene("first", """{"objects": [{"name": "Old", "tag": "Old", "components": [{"type": "Recorder"}]}, {"name": "Keeper", "components": [{"type": "Recorder"}]}]}""")
        .Scene("second", """{"objects": [{"name": "New", "components": [{"type": "Recorder"}]}]}""")
        .Scene("third", """{"objects": [{"name": "Third", "components": [{"type": "Recorder"}]}]}""");

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Counts in game time from where the sequence is started, so at 60 frames per second a wait of
    /// 0.1 s notes its text six frames later.
    /// </summary>
    private static IEnumerator<Wait> NoteAfter(Recorder r, double seconds, string what)
    {
        yield return Wait.ForSeconds(seconds);
        r.Note(what);
    }

    [Fact]
    public void A_load_ends_the_old_scene_and_its_sequences_while_kept_objects_and_settings_live_on()
    {
        using var world = new TestWorld(_content);
        var rt = world.Runtime;
        world.Log.On("Old:start", r => r.StartSequence(NoteAfter(r, 0.1, "due")));
        world.Log.On("Keeper:start", r =>
        {
            // Marked in its start handler, in frame 1, so the mark is in place before the load
            // asked for in frame 3.
            r.Runtime.KeepAcrossLoads(r.Object);
            r.StartSequence(NoteAfter(r, 0.1, "due"));
        });
        world.Log.On("Old:frame", r =>
        {
            // The handler runs in each frame Old lives, so this guard limits it to one request.
            if (rt.FrameCount != 3) return;
            rt.Settings.SetInt("coins", 5);
            rt.LoadScene("second");
        });
        // Runs while New is being created, so it shows that by then Old can no longer be found,
        // Keeper can, and the setting stored just before the request has survived.
        world.Log.On("New:create", r => r.Note("sees", $"{rt.Find("Keeper") is not null} {rt.Find("Old") is null} {rt.Settings.GetInt("coins")}"));
        rt.LoadSceneNow("first");
        // Fetched before the load, because afterwards Find no longer returns it and its destroyed
        // state could not be checked.
        var old = rt.Find("Old")!;
        world.Frames(10);

        Assert.Equal(("second", 1), (rt.CurrentSceneName, rt.CurrentSceneIndex));
        Assert.True(old.IsDestroyed);
        Assert.Null(rt.FindWithTag("Old"));
        Assert.DoesNotContain(world.Log.Entries, e => e.Frame > 3 && e.Text.StartsWith("Old:", StringComparison.Ordinal));
        Assert.Equal([3L], world.Log.FramesOf("New:sees:True True 5"));
        // Creation falls in frame 3, at the end of which the load happens, but start waits for the
        // next frame.
        Assert.Equal([4L], world.Log.FramesOf("New:start"));
        // 1 + 6 = 7: the load in frame 3 neither ended nor delayed the kept object's wait.
        Assert.Equal([7L], world.Log.FramesOf("Keeper:due")); // begun in frame 1
        Assert.Equal(10, world.Log.FramesOf("Keeper:frame").Count);
        Assert.Equal(["Keeper", "New"], rt.Objects.Select(o => o.Name));
    }

    [Fact]
    public void A_broken_scene_is_reported_before_the_old_scene_goes()
    {
        using var content = new ScratchContent()
            .SceneList("first", "broken")
            .Scene("first", """{"objects": [{"name": "Old", "components": [{"type": "Recorder"}]}]}""")
            .Scene("broken", """{"objects": [{"name": "Bad", "components": [{"type": "NoSuchPart"}]}]}""");
        using var world = new TestWorld(content);
        var rt = world.Runtime;
        rt.LoadSceneNow("first");
        world.Frames(1);
        rt.LoadScene("broken");

        // The unknown component type surfaces from the frame that carries out the request, not
        // from LoadScene itself.
        var e = Assert.Throws<ContentException>(() => world.Frames(1));
        Assert.Contains("NoSuchPart", e.Message);
        Assert.Equal("first", rt.CurrentSceneName);
        Assert.NotNull(rt.Find("Old"));
    }

    /// <summary>
    /// Names and indexes are mixed to show that they share one pending request: with [2, "second"],
    /// index 2 asks for "third" and the later name replaces it.
    /// </summary>
    public static TheoryData<object[], string> Requests => new()
    {
        { ["second", "third"], "third" },
        { [2, "second"], "second" },
        { ["third", 1], "second" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void The_last_load_request_of_a_frame_wins(object[] requests, string loaded)
    {
        using var world = new TestWorld(_content, scene: "first");
        foreach (var r in requests)
        {
            if (r is string name) world.Runtime.LoadScene(name);
            else world.Runtime.LoadScene((int)r);
        }
        world.Step();
        Assert.Equal(loaded, world.Runtime.CurrentSceneName);
        Assert.Equal(loaded == "second", world.Log.Has("New:create"));
        Assert.Equal(loaded == "third", world.Log.Has("Third:create"));
    }

    /// <summary>
    /// "Second" shows that names are case-sensitive; 3 is one past the last index and -1 is below
    /// the first. The index is used only when the name is null.
    /// </summary>
    [Theory]
    [InlineData("nope", 0)]
    [InlineData("Second", 0)]
    [InlineData(null, 3)]
    [InlineData(null, -1)]
    public void An_unknown_scene_name_or_index_is_ignored_with_a_diagnostic(string? name, int index)
    {
        using var world = new TestWorld(_content, scene: "first");
        if (name is not null) world.Runtime.LoadScene(name);
        else world.Runtime.LoadScene(index);
        world.Frames(2);

        Assert.Equal("first", world.Runtime.CurrentSceneName);
        Assert.NotNull(world.Runtime.Find("Old"));
        Assert.Equal(2, world.Log.FramesOf("Old:frame").Count);
        var said = world.Diagnostics.ToString();
        Assert.Contains(name ?? index.ToString(System.Globalization.CultureInfo.InvariantCulture), said);
        // Two frames have run, so a single line also shows that the ignored request is not
        // reported again in the second.
        Assert.Single(said.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_load_clears_the_focus_and_a_pending_press()
    {
        using var world = new TestWorld(_content, scene: "first");
        var canvas = world.Canvas("Kept canvas");
        world.Runtime.KeepAcrossLoads(canvas);
        var button = world.Button(canvas, "K", 0, 0);
        world.Input.Press(50, 25);
        world.Runtime.LoadScene("second");
        world.Step();
        Assert.Null(world.Runtime.Interface.Focus);
        Assert.Null(world.Runtime.Interface.Pressed);

        // The release lands where the press did, on a button that survived the load, so only the
        // dropped press can explain the missing click.
        world.Input.Release(50, 25);
        world.Step();
        Assert.False(world.Log.Has("K:click"));
        Assert.False(button.Object.IsDestroyed);
    }
}
