/*
 * Steps the game controller and checks what it does to the record's clock, the pause flags, the
 * death timer and the music channel. Each test starts with StartMap, which loads a map and puts in
 * fake screens whose Calls list keeps, in order, what the interface was asked to show. Time passes
 * only through Frames(count, dt), so results follow from the number and length of frames and not
 * from the wall clock. day_time counts game hours, while play_time and death_timer count real
 * seconds.
 */
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Spine;

/// <summary>The controller's clock, pause and death check, on a real map scene stepped headless.</summary>
public class ClockTests : SpineFixture
{
    /// <summary>
    /// The scene is registered before it is loaded, and the fake screens go in before the first
    /// frame so that its calls already reach them.
    /// </summary>
    private void StartMap()
    {
        RegisterMap("ClockMap");
        Scenes.LoadNow("ClockMap");
        UseFakeScreens();
        Frames(1);
    }

    [Fact]
    public void AtSixtyGameSecondsPerSecond_OneRealMinuteIsOneGameHour_AndSpeedZeroStopsOnlyTheClock()
    {
        StartMap();
        Assert.Equal(60f, GameData.Get()!.game_time_mult);
        Assert.Equal(60f / 3600f, Game.GetGameTimeSpeedPerSec(), 6);
        var start = Record.day_time;
        // 3600 frames at the default step are 60 s, and 60 × 60/3600 is one game hour. The ranges
        // allow for float rounding, and that of play_time also for the frame StartMap ran.
        Frames(3600);
        Assert.InRange(Record.day_time - start, 0.999f, 1.001f);
        Assert.InRange(Record.play_time, 60f, 60.05f);

        Game.SetGameSpeedMultiplier(0f);
        var hour = Record.day_time;
        var played = Record.play_time;
        // Ten seconds pass: play_time must take them in although day_time stands still.
        Frames(600);
        Assert.Equal(hour, Record.day_time);
        Assert.Equal(0f, Game.GetGameTimeSpeed());
        Assert.InRange(Record.play_time - played, 9.99f, 10.01f);
        Assert.Equal(0, NewErrors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rollover_DropsTheRemainder_ReportsCompletedDays_AndShowsTheInterstitialOnlyWhenReady(bool insertReady)
    {
        Screens.InsertReady = insertReady;
        StartMap();
        Record.day_time = 23.99f;
        // 186 × 60 game seconds per second: a 0.1 s frame adds 0.31 hours, carrying 23.99 to 24.3.
        Game.SetGameSpeedMultiplier(186f);
        // Drops the calls made while starting, so that the list compared at the end holds only
        // those of the rollover frame.
        Screens.Calls.Clear();
        Frames(1, 0.1f);
        // The day reads 2 while the text and the score say 1, since they report days completed.
        // The clock restarts at 0 and not at 0.3: the part past 24 is lost.
        Assert.Equal(2, Record.day);
        Assert.Equal(0f, Record.day_time);
        // The interface takes the new-day flag in the same frame and writes the days survived.
        Assert.False(Game.isNewDayTxt);
        Assert.Equal("YOU SURVIVED FOR 1 DAY", GameLoop.FindObjectOfType<UILanguage>()!.newDay!.text);
        Assert.Contains("过了一天", Logged);
        var expected = new List<string> { "new day", "score 1" };
        if (insertReady) expected.Add("insert");
        Assert.Equal(expected, Screens.Calls);
    }

    /// <summary>
    /// Night is before 6 and from 18 on: 6.0 is already day and 18.0 already night. No frame runs
    /// after the hour is set, so the bounds are tested exactly.
    /// </summary>
    [Theory]
    [InlineData(5.99f, true)]
    [InlineData(6.0f, false)]
    [InlineData(17.99f, false)]
    [InlineData(18.0f, true)]
    [InlineData(0f, true)]
    public void IsNight_AtItsBounds(float hour, bool night)
    {
        StartMap();
        Record.day_time = hour;
        Assert.Equal(night, Game.IsNight());
    }

    [Fact]
    public void PauseFlags_AreIndependent_ReportTheResultingState_AndFreezeTheClock()
    {
        StartMap();
        var calls = new List<bool>();
        Game.onPause += calls.Add;

        // Unpause clears only the flag Pause set; the one from PauseScripts still holds, so the
        // listener hears true a third time.
        Game.Pause();
        Game.PauseScripts();
        Game.Unpause();
        Assert.True(Game.IsPaused());
        Assert.Equal(new[] { true, true, true }, calls);

        var hour = Record.day_time;
        var played = Record.play_time;
        Frames(120);
        Assert.Equal(hour, Record.day_time);
        Assert.Equal(played, Record.play_time);

        Game.UnpauseScripts();
        Assert.False(Game.IsPaused());
        Assert.False(calls[^1]);

        // The new-day panel pauses without telling the listeners.
        calls.Clear();
        Game.NewDayPause();
        Assert.True(Game.IsPausedByScript());
        Game.NewDayUnPause();
        Assert.Empty(calls);
        Frames(10);
        Assert.True(Record.day_time > hour);
    }

    [Fact]
    public void DeadPlayer_GameOverJustAfterTwoUnpausedSeconds_PauseDelaysIt_ThenTheControllerStops()
    {
        StartMap();
        Player.Kill();
        const float dt = 1f / 16f; // exact in binary: 32 frames are exactly 2 seconds
        // 16 frames before the pause and 16 after it make exactly 2 s; the 100 paused frames
        // between them (6.25 s) must add nothing. Reaching 2 is not yet enough, and the game over
        // comes with the next frame.
        Frames(16, dt);
        Game.Pause();
        Frames(100, dt);
        Game.Unpause();
        Frames(16, dt);
        Assert.Equal(2f, Game.death_timer);
        Assert.DoesNotContain("game over", Screens.Calls);

        Frames(1, dt);
        Assert.Equal(new[] { "game over" }, Screens.Calls.Where(c => c == "game over"));
        // The controller switches itself off, which is why the clock stands still and the game
        // over is not reported again in the frames below.
        Assert.False(Game.Enabled);
        var hour = Record.day_time;
        Frames(30, dt);
        Assert.Equal(hour, Record.day_time);
        Assert.Single(Screens.Calls, "game over");
    }

    [Fact]
    public void LivingPlayer_NeverStartsTheDeathTimer()
    {
        StartMap();
        // 300 frames are 5 s, well past the 2 s after which a dead player's game ends.
        Frames(300);
        Assert.Equal(0f, Game.death_timer);
        Assert.True(Game.Enabled);
    }

    [Fact]
    public void Music_StartsARandomTrackOfThePlaylistWhenTheChannelIsSilent_AndNotWhilePaused()
    {
        StartMap();
        // The scene's audio component is its music service.
        Assert.Same(TheAudio.Get(), Services.Get<IGameMusic>());
        var music = TheAudio.Get()!.GetMusicChannel("music")!;
        Assert.True(music.IsPlaying);
        Assert.Contains(GameData.Get()!.music_playlist, p => p.EndsWith("/" + music.Clip!.Name, StringComparison.Ordinal));
        Assert.Equal((0.4f, false), (music.Volume, music.Loop));
        // Version goes up with each start and stop, so an unchanged value shows that a playing
        // track is left alone.
        var plays = music.Version;
        Frames(30);
        Assert.Equal(plays, music.Version);

        music.Stop(); // the track ended
        // Pausing before any frame runs matters: an unpaused frame would find the channel silent
        // and start the next track.
        Game.Pause();
        Frames(5);
        Assert.False(music.IsPlaying);
        Game.Unpause();
        Frames(1);
        Assert.True(music.IsPlaying);
        Assert.Equal(plays + 2, music.Version); // the stop, then the next track
    }
}
