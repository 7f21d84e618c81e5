namespace Fletch.Platform.Tests;

/// <summary>
/// Two copies of the game on one data folder (two stores here: each takes the lock through a
/// file handle of its own, as two processes do), and the arithmetic of stored ints.
/// </summary>
public sealed class SharedSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fletch-shared-" + Guid.NewGuid().ToString("N"));

    public SharedSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private void Start(int coins) =>
        File.WriteAllText(Path.Combine(_dir, StoredSettings.FileName), $$$"""{"version": 1, "ints": {"totalScore": {{{coins}}}}, "strings": {}}""");

    [Fact]
    public void Two_copies_earning_at_once_both_keep_every_coin_and_every_string_they_set()
    {
        Start(1000);
        var copies = new[] { new StoredSettings(_dir), new StoredSettings(_dir) };
        Parallel.For(0, 2, i =>
        {
            var s = copies[i];
            for (int frame = 0; frame < 400; frame++)
            {
                s.SetInt("totalScore", s.GetInt("totalScore") + 1 + i); // 1 a frame for one, 2 for the other
                s.SetInt("win_ads", s.GetInt("win_ads") + 1);
                if (frame % 50 == 0) s.SetString($"copy{i}", frame.ToString(System.Globalization.CultureInfo.InvariantCulture));
                s.EndFrame();
            }
            s.Flush();
        });

        var after = new StoredSettings(_dir);
        Assert.Equal(1000 + 400 + 800, after.GetInt("totalScore"));
        Assert.Equal(800, after.GetInt("win_ads"));
        Assert.Equal(("350", "350"), (after.GetString("copy0"), after.GetString("copy1")));
    }

    [Fact]
    public void A_purchase_is_checked_against_the_stored_coins_so_two_copies_cannot_spend_the_same_ones()
    {
        Start(100);
        var first = new StoredSettings(_dir);
        var second = new StoredSettings(_dir);

        Assert.True(first.TryPurchase("totalScore", 80, "bow2", "openbow"));
        Assert.Equal(20, first.GetInt("totalScore"));
        // The second still holds 100, but only 20 are stored: no sale, and it now shows what is stored.
        Assert.False(second.TryPurchase("totalScore", 80, "bow3", "openbow"));
        Assert.Equal((20, "openbow"), (second.GetInt("totalScore"), second.GetString("bow2")));
        // What it earns meanwhile counts: 20 stored and 70 earned buy an 80-coin bow.
        second.SetInt("totalScore", second.GetInt("totalScore") + 70);
        Assert.True(second.TryPurchase("totalScore", 80, "bow3", "openbow"));

        var stored = new StoredSettings(_dir);
        Assert.Equal((10, "openbow", "openbow"), (stored.GetInt("totalScore"), stored.GetString("bow2"), stored.GetString("bow3")));
        // The first copy's later coins are added to what is stored, not written over it.
        first.SetInt("totalScore", first.GetInt("totalScore") + 5);
        first.Flush();
        Assert.Equal(15, new StoredSettings(_dir).GetInt("totalScore"));
    }

    [Fact]
    public void A_purchase_in_memory_only_checks_what_it_holds()
    {
        var s = new StoredSettings();
        s.SetInt("totalScore", 50);
        Assert.False(s.TryPurchase("totalScore", 60, "dog2", "open"));
        Assert.Equal((50, ""), (s.GetInt("totalScore"), s.GetString("dog2")));
        Assert.True(s.TryPurchase("totalScore", 50, "dog2", "open"));
        Assert.Equal((0, "open"), (s.GetInt("totalScore"), s.GetString("dog2")));
        Assert.False(s.TryPurchase("totalScore", -5, "dog3", "open"));
    }

    [Theory]
    [InlineData(int.MaxValue - 1, 5, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(10, -20, 0)] // another copy spent first: a total never goes below zero
    [InlineData(5, -3, 2)]
    [InlineData(-5, -3, -8)]
    [InlineData(int.MinValue + 1, -5, int.MinValue)]
    public void A_difference_added_to_a_stored_int_saturates(int stored, long difference, int expected) =>
        Assert.Equal(expected, SettingsChanges.Add(stored, difference));

    [Fact]
    public void A_total_at_the_maximum_stays_there_through_a_write()
    {
        Start(int.MaxValue - 2);
        var a = new StoredSettings(_dir);
        var b = new StoredSettings(_dir);
        a.SetInt("totalScore", int.MaxValue);
        b.SetInt("totalScore", int.MaxValue);
        a.Flush();
        b.Flush();
        Assert.Equal(int.MaxValue, new StoredSettings(_dir).GetInt("totalScore"));
    }
}
