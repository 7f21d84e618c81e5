using System.Numerics;
using Fletch.Desktop.Tests.Cli;
using Fletch.Desktop.Tests.Support;
using Fletch.Game;
using Fletch.Platform;

namespace Fletch.Desktop.Tests.Autoplay;

/// <summary>A kind of quarry the game does not have: a still target that counts the flying arrows that reach it.</summary>
public sealed class ClayTarget : Behaviour, IQuarry
{
    public int hits;

    bool IQuarry.IsHit => hits > 0;

    protected internal override void OnContactBegin(TriggerArea other)
    {
        if (other.Object.GetComponent<Arrow>() is { isFiring: true }) hits++;
    }
}

/// <summary>The built-in player knows quarry only as <see cref="IQuarry"/>: a new kind is aimed at, and left alone once hit.</summary>
[Collection(InProcessGameCollection.Name)]
public class AutoplayQuarryTests
{
    [Fact]
    public void The_player_shoots_a_new_kind_of_quarry_and_stops_once_it_is_hit()
    {
        using var dir = new TempFolder();
        var runtime = AutoplayInProcess.Start(SceneNames.Level2, dir["data"]);
        void Frames(int n)
        {
            for (int k = 0; k < n; k++) runtime.Step(1.0 / 60);
        }

        // The lake's own ducks go before they start, so none comes after them and the clay is all there is.
        foreach (var duck in runtime.Objects.Where(o => o.GetComponent<DuckScript>() is not null).ToList()) runtime.DestroyNow(duck);
        Frames(60);
        Assert.True(GlobalValue.canPlay, "no dog was picked");
        Assert.Equal(0, GameFigures.Shots);

        var clay = runtime.CreateEmpty("Clay");
        clay.Position = runtime.FindOfType<BowManager>()!.Object.Position + new Vector3(4f, 1.5f, 0f);
        clay.AddComponent<TriggerArea>().size = new Vector2(0.6f, 0.6f);
        var target = clay.AddComponent<ClayTarget>();
        for (int n = 0; target.hits == 0; n++)
        {
            Assert.True(n < 600, $"the clay was not hit in ten seconds ({GameFigures.Shots} shots)");
            Frames(1);
        }

        int shots = GameFigures.Shots;
        Frames(300);
        Assert.Equal(shots, GameFigures.Shots);
        Assert.Equal(1, target.hits);
    }
}
