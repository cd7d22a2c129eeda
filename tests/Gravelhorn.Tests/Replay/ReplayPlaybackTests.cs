using Cindervale;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Replay;
using Xunit;

namespace Gravelhorn.Tests.Replay;

/// <summary>A recorded run played back: the same end, and a changed rule found at the frame it first shows.</summary>
public class ReplayPlaybackTests : HostedTest
{
    private const string Scene = "PlayerTest";
    private const int Frames = 150;

    /// <summary>Hunger's drain rate, changed after a frame of the replay and put back at the end.</summary>
    private static Action<int> ChangeDrainAfter(int frame, List<Action> restore) => n =>
    {
        if (n != frame) return;
        var attr = PlayerCharacter.GetFirst()!.GetComponent<PlayerCharacterAttribute>()!.attributes.First(a => a.value_per_hour < 0);
        var old = attr.value_per_hour;
        attr.value_per_hour = old * 1.5f;
        restore.Add(() => attr.value_per_hour = old);
    };

    [Fact]
    public void AReplay_EndsInTheRecordedState_AndAChangedDrainRate_ShowsAtTheFirstFrameItActsOn()
    {
        var path = ReplayKit.Record(Host, Scene, 7, Frames);
        var same = ReplayKit.Play(path);
        Assert.True(same.Matches, same.Describe());
        Assert.Equal(Frames, same.Frames);

        var restore = new List<Action>();
        try
        {
            var changed = ReplayKit.Play(path, ChangeDrainAfter(90, restore));
            Assert.False(changed.Matches);
            // The meters drain in the frame after the change: that frame is the first to differ, and the report says so.
            Assert.Equal(new ReplayDivergence(91, 90, true, changed.Divergence!.Value.Seconds), changed.Divergence);
            Assert.Contains("first diverged from the recording at frame 91", changed.Describe());
        }
        finally { restore.ForEach(r => r()); }
    }

    [Fact]
    public void AChangeTheFingerprintDoesNotCover_IsCaughtByTheNextCheckpoint()
    {
        var every = ReplayFormat.DefaultCheckpointEvery;
        var path = ReplayKit.Record(Host, Scene, 8, 2 * every + 10);
        var changed = ReplayKit.Play(path, n => { if (n == every + 10) PlayerData.Get()!.world_seed += 1; });
        // The checkpoint before the change matched, the one after it did not.
        Assert.Equal((2 * every, every, false), (changed.Divergence!.Value.Frame, changed.Divergence.Value.LastGood, changed.Divergence.Value.Exact));
        Assert.Contains($"between frame {every + 1} and frame {2 * every}", changed.Describe());
    }

    [Fact]
    public void ARecordingMadeAnew_AfterADeliberateChange_ReplaysToItsOwnEnd()
    {
        var path = ReplayKit.Record(Host, Scene, 9, Frames);
        var renewed = Path.Combine(Host.DataDir, "renewed.cvreplay");
        var restore = new List<Action>();
        try
        {
            var old = ReplayKit.Play(path, ChangeDrainAfter(30, restore), recordTo: renewed);
            Assert.Equal(31, old.Divergence?.Frame);
            restore.ForEach(r => r()); restore.Clear();
            // With the change still in place, the new recording holds.
            var again = ReplayKit.Play(renewed, ChangeDrainAfter(30, restore));
            Assert.True(again.Matches, again.Describe());
        }
        finally { restore.ForEach(r => r()); }
    }

    [Fact]
    public void CommandsAfterTheLastFrame_AreRunBeforeTheFinalHash()
    {
        ReplayKit.FreshStart();
        var path = Path.Combine(Host.DataDir, "late.cvreplay");
        var storage = PlayerData.Storage;
        PlayerData.Storage = new SaveFiles();
        byte[]? recorded;
        try
        {
            var recording = Recording.Begin(path, new CommandLine(), 3, out var error, Soak.Started)!;
            recording.Start(Scene);
            Scenes.LoadNow(Scene);
            TestHost.Frames(20);
            TestHost.Frames(1, 0.25f); // a long frame: the time goes in with the frame
            recording.Run(new ReplayCommand((byte)GameCommand.Save, "late"));
            recorded = recording.Finish();
        }
        finally { PlayerData.Storage = storage; }

        var file = ReplayFile.Load(path, out _)!;
        Assert.Equal(21, file.FrameCount);
        Assert.Single(file.EndCommands);
        var result = ReplayKit.Play(file);
        Assert.True(result.Matches, result.Describe());
        Assert.Equal(recorded, result.FinalHash);
        Assert.Equal("late", PlayerData.Get()!.filename);
    }

    [Fact]
    public void AWorldSeedGivenAtTheStart_IsPlayedBackWithIt()
    {
        ReplayKit.FreshStart();
        var path = Path.Combine(Host.DataDir, "seeded.cvreplay");
        var storage = PlayerData.Storage;
        PlayerData.Storage = new SaveFiles();
        try
        {
            var start = new CommandLine { Scene = Scene, Seed = 4242 };
            var recording = Recording.Begin(path, start, 3, out var error, Soak.Started) ?? throw new InvalidOperationException(error);
            Assert.Null(Program.PrepareStart(start, out var scene));
            Assert.Null(Soak.Execute(scene, 3, 60, recording, new Monkey.Options { Commands = false }).Failure);
        }
        finally { PlayerData.Storage = storage; }

        var result = ReplayKit.Play(path);
        Assert.True(result.Matches, result.Describe());
        Assert.Equal(4242, PlayerData.Get()!.world_seed);
    }

    [Fact]
    public void SceneNamesFromTheCommandLineAndTheCommands_EncodeTheSameRecordInTheReplay()
    {
        // A command line's scene name, and a command's text read from the file, are strings of their own, not the
        // content's: the record shares equal strings only when they are one object, so its encoding (and the state
        // hash) depends on which one the game took.
        ReplayKit.FreshStart();
        var path = Path.Combine(Host.DataDir, "named.cvreplay");
        var storage = PlayerData.Storage;
        PlayerData.Storage = new SaveFiles();
        try
        {
            var start = new CommandLine { Scene = new string("LargeMap".AsSpan()) };
            var recording = Recording.Begin(path, start, 11, out var error, Soak.Started) ?? throw new InvalidOperationException(error);
            Assert.Null(Program.PrepareStart(start, out var scene));
            // Saves, loads, new games and changes of scene put the name into the record again and again.
            Assert.Null(Soak.Execute(scene, 11, 601, recording, new Monkey.Options { Scenes = { scene } }).Failure);
        }
        finally { PlayerData.Storage = storage; }

        var result = ReplayKit.Play(path);
        Assert.True(result.Matches, result.Describe());
    }

    [Fact]
    public void AFasterClock_IsPlayedBackAtThatSpeed()
    {
        ReplayKit.FreshStart();
        var path = Path.Combine(Host.DataDir, "fast.cvreplay");
        var storage = PlayerData.Storage;
        PlayerData.Storage = new SaveFiles();
        float recordedTime;
        try
        {
            var start = new CommandLine { Scene = "LargeMap", TimeScale = 30f };
            var recording = Recording.Begin(path, start, 5, out var error, Soak.Started) ?? throw new InvalidOperationException(error);
            Assert.Null(Program.PrepareStart(start, out var scene));
            Program.RunHeadless(scene, 90, timeScale: start.TimeScale, recording: recording);
            recording.Finish();
            recordedTime = PlayerData.Get()!.day_time;
        }
        finally { PlayerData.Storage = storage; }

        var result = ReplayKit.Play(path);
        Assert.True(result.Matches, result.Describe());
        Assert.Equal(recordedTime, PlayerData.Get()!.day_time);
    }
}
