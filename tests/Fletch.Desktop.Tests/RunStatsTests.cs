using System.Diagnostics;
using System.Text.Json;
using Fletch.Desktop.Reporting;

namespace Fletch.Desktop.Tests;

public class RunStatsTests
{
    private static long Ms(double ms) => (long)(ms * Stopwatch.Frequency / 1000.0);

    /// <summary>
    /// Plays frames of the given lengths (ms) into the figures, as the frame loop records them, each
    /// drawn with a 1 ms clear unless it is a load frame that showed nothing; returns the stats line.
    /// </summary>
    private static JsonElement Run(params (double Ms, bool Loads, bool ShowsNothing)[] frames)
    {
        var stats = new RunStats(frames.Length);
        long t = Ms(1000), askedAt = 0;
        foreach (var (ms, loads, showsNothing) in frames)
        {
            long start = t, end = t + Ms(ms);
            t = end;
            stats.RecordFrame(0, 0, 0, 0);
            if (loads && askedAt == 0) askedAt = start;
            stats.RecordWholeFrame(start, end, showsNothing ? -1 : Ms(1), showsNothing ? 0 : askedAt);
            if (!showsNothing) askedAt = 0;
        }
        return JsonDocument.Parse(stats.ToJson(0)).RootElement;
    }

    [Fact]
    public void A_load_lasts_from_the_frame_that_asks_for_it_to_the_end_of_the_first_frame_that_shows_it()
    {
        // The start-up frame, two plain ones, a load that shows nothing (60 ms), the frame that draws it (45 ms).
        var s = Run((500, false, false), (16, false, false), (16, false, false), (60, true, true), (45, false, false), (16, false, false));

        Assert.Equal(1, s.GetProperty("sceneLoads").GetInt32());
        Assert.Equal(105, s.GetProperty("sceneLoadMsMax").GetDouble(), 1);
        // The frame that showed nothing is still a frame the player waited through; the start-up is not counted.
        Assert.Equal(60, s.GetProperty("frameMsMax").GetDouble(), 1);
        // It drew nothing, so it has no clear.
        Assert.Equal(1000, s.GetProperty("clearMicrosP99").GetDouble(), 0);
    }

    [Fact]
    public void A_load_drawn_in_its_own_frame_lasts_that_frame_and_the_longest_load_is_kept()
    {
        // Headless, or a window that draws the new scene at once: the load is its frame.
        var s = Run((500, false, false), (30, true, false), (16, false, false), (80, true, false), (16, false, false));

        Assert.Equal(2, s.GetProperty("sceneLoads").GetInt32());
        Assert.Equal(80, s.GetProperty("sceneLoadMsMax").GetDouble(), 1);
        Assert.Equal(80, s.GetProperty("frameMsMax").GetDouble(), 1);
    }
}
