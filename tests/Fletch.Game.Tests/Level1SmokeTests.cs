/*
 * Loads Level1, picks a dog to leave the shop, then runs ten simulated seconds and expects the
 * diagnostics to stay empty.
 */
namespace Fletch.Game.Tests;

[Collection(GameCollection.Name)]
public class Level1SmokeTests
{
    [Fact]
    public void Level1_loads_and_runs()
    {
        using var host = new GameHost("Level1");
        host.Frames(5);
        Assert.False(GlobalValue.canPlay); // the dog shop is up
        host.Click("SelectDog", "dog1");
        host.Frames(600);
        Assert.Equal("", host.Diagnostics.ToString());
    }
}
