using Gravelhorn.Tests.Actions;
using Xunit;

namespace Gravelhorn.Tests.Flow;

/// <summary>The run-wide factor on the clock (the program's fast clock) beside sleep's own speed-up.</summary>
public sealed class ClockScaleTests : ActionWorld
{
    [Fact]
    public void TheClockScale_MultipliesTheClock_AlsoWhileAsleep_AndOutlastsTheWaking()
    {
        LoadMap();
        var game = TheGame.Get()!;
        var record = PlayerData.Get()!;
        game.clock_scale = 60f;
        record.day_time = 6f;
        // A game minute a real second at the content's pace, 60 times as fast: a game hour a real second.
        Run(1f);
        Assert.Equal(7f, record.day_time, 2);

        Player.Sleep(Action<ActionSleep>("sleep"));
        Run(0.5f);
        Assert.Equal(7f + 0.5f * 8f, record.day_time, 2);
        Player.StopSleep();
        Run(1f);
        Assert.Equal(12f, record.day_time, 2);
        Assert.Equal(60f, game.clock_scale);
    }
}
