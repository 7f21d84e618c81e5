/*
 * Loads each level and menu, steps it and passes when the runtime wrote nothing to its
 * diagnostics. Levels need a dog picked first, because play is held until then.
 */
namespace Fletch.Game.Tests;

[Collection(GameCollection.Name)]
public class SceneSmokeTests
{
    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    [InlineData("Level4")]
    public void A_level_loads_and_plays_a_while_without_a_diagnostic(string scene)
    {
        using var host = new GameHost(scene);
        host.Frames(5);
        Assert.False(GlobalValue.canPlay); // the dog shop is up
        host.Click("SelectDog", "dog1");
        Assert.True(GlobalValue.canPlay);
        // Twenty seconds of play at 60 frames a second, with no input after the dog is chosen.
        host.Frames(1200);
        Assert.Equal("", host.Diagnostics.ToString());
    }

    [Theory]
    [InlineData("HomePage")]
    [InlineData("LevelSelection")]
    [InlineData("bowSelection")]
    public void A_menu_loads_without_a_diagnostic(string scene)
    {
        using var host = new GameHost(scene);
        host.Frames(200);
        Assert.Equal("", host.Diagnostics.ToString());
    }
}
