/*
 * Runs level 3 in a GameHost and checks how its scenery scrolls left and is put back. One test
 * feeds named or tagged probes to the manager's trigger area, one removes that area to show where
 * a piece comes to rest, one measures speeds in a single long frame, and the last follows the real
 * pieces for 200 simulated seconds to catch gaps, drift and visible jumps.
 */
using System.Numerics;
using Fletch.Platform;

namespace Fletch.Game.Tests;

/// <summary>The scrolling forest road of level 3: the scenery manager's rules and the shipped pieces.</summary>
[Collection(GameCollection.Name)]
public class SceneryTests
{
    private const float Width = TreeManager.PanelWidth;
    /// <summary>
    /// Both the x where a piece tagged road lands and the spacing expected between Road and Road1.
    /// </summary>
    private const float RoadSpot = 17.40836f;

    [Theory]
    [InlineData("upTree", null, "upTree2")]
    [InlineData("upTree2", null, "upTree")]
    [InlineData("BackTree", null, "BackTree2")]
    [InlineData("BackTree2", null, "BackTree")]
    [InlineData("Stump", "tree", "10")]
    [InlineData("Stump", "road", "road")]
    [InlineData("upTree", "tree", "10")] // the tag's test runs after the name's
    [InlineData("BackTree2", "road", "road")]
    [InlineData("Stray", "Arrow", null)] // anything else stays where it is
    [InlineData("upTree3", "bird", null)]
    public void A_piece_touching_the_manager_s_area_goes_where_the_last_matching_test_puts_it(string name, string? tag, string? goesTo)
    {
        using var host = new GameHost("Level3");
        host.Frames();
        var probe = host.Runtime.CreateEmpty(name);
        if (tag is not null) probe.Tag = tag;
        probe.AddComponent<TriggerArea>();
        var start = new Vector3(-18f, 1.25f, 0.5f);
        probe.Position = start;

        float expectedX = 0f;
        // Stops at the first frame that moves the probe, so expectedX holds the value computed
        // just before that frame. A probe that should stay is watched for all three frames.
        for (int k = 0; k < 3 && probe.Position == start; k++)
        {
            // The contact comes in the physics step, before the manager moves its pieces this frame.
            expectedX = goesTo switch
            {
                "10" => 10f,
                "road" => RoadSpot,
                null => start.X,
                _ => host.Find(goesTo).Position.X + Width,
            };
            host.Frames();
        }

        // A move keeps y but sets z to 0, which is why the probe starts at z 0.5.
        Assert.Equal(goesTo is null ? start : new Vector3(expectedX, start.Y, 0f), probe.Position);
    }

    [Fact]
    public void A_piece_that_reaches_x_minus_20_before_touching_the_area_stays_there()
    {
        using var host = new GameHost("Level3");
        // With the area gone no contact can send the panel back, so only the stop at -20 acts on
        // it.
        host.Runtime.Destroy(host.Find("Scenery").GetComponent<TriggerArea>());
        var panel = host.Find("upTree");
        panel.Position = new Vector3(-19.9f, 2.9f, 0f);

        // At 1 unit per second, ten frames of 1/60 s cover about 0.17, more than the 0.1 left to
        // go; the further 120 frames would show as 2 more units.
        host.Frames(10);
        Assert.Equal(new Vector3(-20f, 2.9f, 0f), panel.Position);
        host.Frames(120);
        Assert.Equal(new Vector3(-20f, 2.9f, 0f), panel.Position);
    }

    [Fact]
    public void In_a_frame_of_half_a_second_the_upper_pieces_move_half_a_unit_and_the_back_panels_a_fifth()
    {
        using var host = new GameHost("Level3");
        host.Frames();
        string[] names = ["upTree", "upTree2", "MainTree", "Road", "Road1", "BackTree", "BackTree2"];
        var before = names.Select(n => host.Find(n).Position).ToArray();

        // One step of 0.5 s: 0.5 units means 1 unit per second, and 0.2 means 0.4.
        host.Runtime.Step(0.5);

        var moved = names.Select((n, k) => MathF.Round(before[k].X - host.Find(n).Position.X, 4)).ToArray();
        Assert.Equal([0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.2f, 0.2f], moved);
    }

    /// <summary>Where a piece draws, in world x: its sprite's width about its place.</summary>
    private static (float Left, float Right) Extent(SceneObject o)
    {
        var half = o.GetComponent<SpriteRenderer>()!.Sprite!.Width * MathF.Abs(o.LocalScale.X) * 0.5f;
        return (o.Position.X - half, o.Position.X + half);
    }

    [Fact]
    public void Over_a_long_run_the_panels_and_the_road_keep_their_spacing_and_cover_the_view_and_the_tree_comes_and_goes_unseen()
    {
        using var host = new GameHost("Level3");
        var cam = host.Runtime.MainCamera!;
        float halfView = cam.viewHeight * 0.5f * host.Runtime.Screen.Width / host.Runtime.Screen.Height;
        var pairs = new[] { ("upTree", "upTree2"), ("BackTree", "BackTree2"), ("Road", "Road1") }
            .Select(p => (A: host.Find(p.Item1), B: host.Find(p.Item2))).ToArray();
        var tree = host.Find("MainTree");
        // The crown, 5 units wide, fills the right end of the tree's sprite.
        float spriteRight = tree.GetComponent<SpriteRenderer>()!.Sprite!.Width * 0.5f;
        (float Left, float Right) Crown(float x) => (x + spriteRight - 5f, x + spriteRight);
        float worstPanel = 0f, worstRoad = 0f;
        int treeJumps = 0;

        for (int frame = 0; frame < 200 * 60; frame++)
        {
            float treeBefore = tree.Position.X;
            host.Frames();
            foreach (var (a, b) in pairs)
            {
                // The two pieces of a pair change places as they are put back, so left and right
                // are sorted out anew each frame.
                var (left, right) = a.Position.X < b.Position.X ? (a, b) : (b, a);
                float spacing = right.Position.X - left.Position.X;
                if (a.Name == "Road") worstRoad = MathF.Max(worstRoad, MathF.Abs(spacing - RoadSpot));
                else worstPanel = MathF.Max(worstPanel, MathF.Abs(spacing - Width));
                var l = Extent(left);
                var r = Extent(right);
                Assert.True(l.Left <= -halfView && r.Right >= halfView && l.Right >= r.Left,
                    $"frame {frame}: {left.Name} and {right.Name} leave part of the view bare");
            }
            // Scrolling only lowers x, so a rise means the tree was put back.
            if (tree.Position.X > treeBefore)
            {
                treeJumps++;
                Assert.True(Crown(treeBefore).Right < -halfView && Crown(tree.Position.X).Left > halfView, $"frame {frame}: the tree jumped in sight");
            }
        }

        Assert.True(worstPanel < 1e-3f, $"a panel pair drifted {worstPanel} from one panel width");
        // A panel is placed relative to its partner, but a road piece goes to a fixed x, so its
        // spacing may be off by the partner's movement; 1/30 is two frames at 1 unit per second.
        Assert.True(worstRoad < 1f / 30, $"the road pieces drifted {worstRoad} from their spacing");
        Assert.True(treeJumps >= 6, $"the tree came back only {treeJumps} times");
    }
}
