using Cindervale;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Replay;

namespace Gravelhorn.Tests.Replay;

/// <summary>Records and replays runs on the test's host, each from the start a fresh process would have.</summary>
internal static class ReplayKit
{
    /// <summary>What a new process has before its scene: no scene, record, time or input source, the desktop's services.</summary>
    public static void FreshStart()
    {
        GameLoop.Reset();
        PlayerData.Unload();
        Input.Source = null;
        Program.Boot();
    }

    /// <summary>Records the monkey playing a scene (input only unless <paramref name="commands"/>) into the host's data folder.</summary>
    public static string Record(TestHost host, string scene, int seed, int frames, bool commands = false)
    {
        FreshStart();
        var path = Path.Combine(host.DataDir, $"{scene}-{seed}.cvreplay");
        var storage = PlayerData.Storage;
        PlayerData.Storage = new SaveFiles();
        try
        {
            var recording = Recording.Begin(path, new CommandLine(), seed, out var error, Soak.Started) ?? throw new InvalidOperationException(error);
            var soak = Soak.Execute(scene, seed, frames, recording, new Monkey.Options { Commands = commands, Scenes = { scene } });
            if (soak.Failure != null) throw new InvalidOperationException("the recorded soak failed: " + soak.Failure);
        }
        finally { PlayerData.Storage = storage; }
        return path;
    }

    /// <summary>Replays a file from a fresh start; <paramref name="afterFrame"/> runs after each frame with its number (from 1).</summary>
    public static ReplayResult Play(string path, Action<int>? afterFrame = null, string? recordTo = null)
    {
        var file = ReplayFile.Load(path, out var error) ?? throw new InvalidOperationException(error);
        return Play(file, afterFrame, recordTo);
    }

    /// <summary>Replays a file (its first <paramref name="frames"/> frames, or all) from a fresh start.</summary>
    public static ReplayResult Play(ReplayFile file, Action<int>? afterFrame = null, string? recordTo = null, int frames = -1)
    {
        FreshStart();
        using var run = Replays.Prepare(file, null, recordTo, out var scene, out var error) ?? throw new InvalidOperationException(error);
        void Hook() => afterFrame?.Invoke(Time.FrameCount);
        GameLoop.FrameEnded += Hook;
        try
        {
            var played = Replays.PlayHeadless(run, scene, frames: frames);
            run.Recording?.Finish();
            return played.Result;
        }
        finally { GameLoop.FrameEnded -= Hook; }
    }
}
