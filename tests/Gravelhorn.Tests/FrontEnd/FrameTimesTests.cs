using Cindervale;
using Xunit;

namespace Gravelhorn.Tests.FrontEnd;

/// <summary>The window's frame-time summary leaves loading out and reads the same however the run ended.</summary>
public class FrameTimesTests
{
    [Fact]
    public void Loading_and_the_first_second_after_it_stay_out_of_the_summary()
    {
        var t = new FrameTimes();
        // A slow first frame (loading), then warm-up hitches within a second of it, then steady frames.
        double clock = 0;
        void Frame(double ms) { t.Add(clock, ms); clock += ms / 1000.0; }
        Frame(1800);
        Frame(400); Frame(120); Frame(60);
        for (int i = 0; i < 100; i++) Frame(i == 50 ? 40 : 16);
        var s = t.Summary();
        Assert.NotNull(s);
        // Everything from the first 1.8 s plus one second is gone: 0.58 s of hitches and then frames up to 2.8 s.
        Assert.Equal(104, t.Count);
        Assert.True(t.SettledCount < 100 && t.SettledCount > 60, $"{t.SettledCount} settled");
        Assert.Equal(16, s.Value.median);
        Assert.Equal(16, s.Value.p95);
        Assert.Equal(40, s.Value.worst);
    }

    [Theory]
    // Nearest rank: the smallest value with at least that share at or below it.
    [InlineData(new double[] { 5 }, 0.5, 5)]
    [InlineData(new double[] { 5 }, 0.95, 5)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0.5, 2)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20 }, 0.95, 19)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21 }, 0.95, 20)]
    [InlineData(new double[] { 1, 2, 3 }, 1.0, 3)]
    [InlineData(new double[] { 1, 2, 3 }, 0.0, 1)]
    public void Percentiles_by_nearest_rank(double[] sorted, double p, double expected)
        => Assert.Equal(expected, FrameTimes.Percentile(sorted, p));

    [Fact]
    public void Report_says_when_fewer_frames_ran_than_asked_and_when_none_was_timed()
    {
        var t = new FrameTimes();
        t.Add(0, 900);
        t.Add(0.9, 20);
        var line = t.Report("LargeMap", 300, 0.92);
        Assert.Contains("2 of 300 frames of 'LargeMap'", line);
        Assert.Contains("no frame ran after the first second", line);
        Assert.Null(t.Summary());

        for (int i = 0; i < 200; i++) t.Add(3 + i * 0.02, i < 100 ? 10 : 30);
        line = t.Report("LargeMap", 202, 7);
        Assert.StartsWith("202 frames of 'LargeMap' in 7.0 s", line);
        Assert.Contains("the 200 frames after the first second: median 10.0 ms (100 fps), 95th percentile 30.0 ms, worst 30.0 ms", line);
    }
}
