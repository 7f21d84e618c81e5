/*
 * Checks that the stored coin total stops at int.MaxValue instead of wrapping to a negative
 * number, once through CoinTotal.Add on bare settings and once through a bird hit in a running
 * level.
 */
using System.Numerics;
using Fletch.Platform;

namespace Fletch.Game.Tests;

[Collection(GameCollection.Name)]
public class CoinTotalTests
{
    /// <summary>
    /// The last number is what was credited, not what was offered: from int.MaxValue - 1, adding 5
    /// reaches the maximum and pays 1.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 3, 3)]
    [InlineData(int.MaxValue - 1, 5, int.MaxValue, 1)]
    [InlineData(int.MaxValue, 1, int.MaxValue, 0)]
    public void Coins_add_up_to_the_int_maximum_and_stay_there(int before, int added, int after, int paid)
    {
        // CoinsPaid is static and outlives a test, so it is zeroed for the exact comparison below.
        GameFigures.Reset();
        var settings = new StoredSettings();
        settings.SetInt(GlobalValue.totalScore, before);

        CoinTotal.Add(settings, added);

        Assert.Equal((after, paid), (settings.GetInt(GlobalValue.totalScore), GameFigures.CoinsPaid));
    }

    [Fact]
    public void A_hit_at_the_maximum_leaves_the_total_there()
    {
        using var host = Field.Level1();
        host.ClearBirds();
        GameManager.birdsCount = 100;
        var bird = host.Spawn("BigBird1", new Vector3(0f, 2.2f, 0f));
        host.Frames();
        host.Settings.SetInt(GlobalValue.totalScore, int.MaxValue);

        host.Hit(bird);

        Assert.True(GameManager.score > 0, "the hit scored nothing, so it proves nothing");
        Assert.Equal(int.MaxValue, host.Settings.GetInt(GlobalValue.totalScore));
    }
}
