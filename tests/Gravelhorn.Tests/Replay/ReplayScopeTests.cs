/*
 * Tests both kinds of ReplayScope. The one for a recording gathers the data files into a header
 * and fixes seed, clock and physics; the one for a replay unpacks a header's files into a separate
 * folder and points App at it. Either factory returns null with an error text when it refuses.
 * Disposing the scope puts the static state back, so checks of the fixed state stand inside the
 * using block and checks of the restored state after it.
 */
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Gravelhorn.Engine.Replay;
using Xunit;

namespace Gravelhorn.Tests.Replay;

/// <summary>What a recording takes from the machine and a replay puts back, and that a replay never writes outside its own folder.</summary>
public class ReplayScopeTests : HostedTest
{
    private static readonly Func<string, bool> GameFiles = ReplayWorld.IsDataFile;

    [Fact]
    public void ARecording_KeepsTheSavesAndSettings_FixesSeedAndClock_AndPutsThemBack()
    {
        Directory.CreateDirectory(Host.DataDir);
        // Each file holds its own name as text and the names are out of order, so the header shows
        // both its sorting and whose bytes it took. The bak9 file, the log, the unreadable save
        // and the replay must be left out.
        foreach (var name in new[] { "b.gravelhorn", "a.gravelhorn", "a.gravelhorn.bak2", "a.gravelhorn.bak9", "settings.txt", "cindervale.log", "a.gravelhorn.unreadable", "x.cvreplay" })
            File.WriteAllText(Path.Combine(Host.DataDir, name), name);
        // LocalNow is a delegate; its reference is kept so that the end can check that the very
        // same one is back.
        var clock = App.LocalNow;
        var started = new DateTime(2026, 1, 2, 3, 4, 5);
        using (var scope = ReplayScope.ForRecording(GameFiles, 42, started, out var header, out var error))
        {
            Assert.Null(error);
            // The saves with their backups, and the settings: what a run may read.
            Assert.Equal(new[] { "a.gravelhorn", "a.gravelhorn.bak2", "b.gravelhorn", "settings.txt" }, header.Files.Select(f => f.Key));
            Assert.Equal("a.gravelhorn", System.Text.Encoding.UTF8.GetString(header.Files[0].Value));
            Assert.Equal(42, header.Seed);
            // Both generators give their first number here, so this also fails if anything draws
            // from the shared one after it is seeded.
            Assert.Equal(new GameRandom(42).NextUInt(), GameRandom.Shared.NextUInt());
            Assert.True(PhysicsWorld.Repeatable);
            // The clock is the start plus the frame time played.
            Assert.Equal(started, App.LocalNow());
            // 30 frames of 0.05 s make the 1.5 s expected below, however little real time they
            // take.
            TestHost.Frames(30, 0.05f);
            Assert.Equal(started.AddSeconds(1.5), App.LocalNow());
        }
        Assert.Same(clock, App.LocalNow);
        Assert.False(PhysicsWorld.Repeatable);
    }

    [Theory]
    [InlineData("../escape.gravelhorn")]
    [InlineData("sub/inner.gravelhorn")]
    [InlineData("cindervale.log")]
    [InlineData("run.sh")]
    [InlineData("..")]
    public void AReplay_RefusesDataFilesTheGameDoesNotRead_AndWritesNothing(string name)
    {
        // The acceptable file comes first: a scope that wrote files while still checking names
        // would have made the folder before it met the bad one.
        var header = new ReplayHeader { Files = { new("ok.gravelhorn", [1]), new(name, [2]) } };
        var folder = Path.Combine(Host.DataDir, "replay");
        Assert.Null(ReplayScope.ForReplay(header, GameFiles, folder, out var error));
        Assert.Contains(name, error);
        Assert.False(Directory.Exists(folder));
        // Seen from the replay folder, "../escape.gravelhorn" leads here.
        Assert.False(File.Exists(Path.Combine(Host.DataDir, "escape.gravelhorn")));
    }

    [Fact]
    public void AReplay_PlaysInAFolderOfItsOwn_ThatGoesAwayAfter_AndNeverIntoOneWithFiles()
    {
        var version = App.Version;
        var header = new ReplayHeader { Version = "0.0.9", Seed = 5, Started = new DateTime(2025, 5, 5), Files = { new("camp.gravelhorn", [7, 7]) } };
        // Declared outside the using block, because App.DataFolder names the host's folder again
        // once the scope is disposed.
        string sandbox;
        using (var scope = ReplayScope.ForReplay(header, GameFiles, null, out var error)!)
        {
            sandbox = App.DataFolder;
            Assert.Equal(scope.Sandbox, sandbox);
            Assert.NotEqual(Host.DataDir, sandbox);
            Assert.Equal(new byte[] { 7, 7 }, File.ReadAllBytes(Path.Combine(sandbox, "camp.gravelhorn")));
            Assert.Equal("0.0.9", App.Version);
            Assert.Equal(new DateTime(2025, 5, 5), App.LocalNow());
        }
        Assert.False(Directory.Exists(sandbox));
        Assert.Equal(Host.DataDir, App.DataFolder);
        Assert.Equal(version, App.Version);

        var used = Path.Combine(Host.DataDir, "mine");
        Directory.CreateDirectory(used);
        File.WriteAllText(Path.Combine(used, "player.gravelhorn"), "the player's own");
        Assert.Null(ReplayScope.ForReplay(header, GameFiles, used, out var refused));
        Assert.Contains("must be empty", refused);
        Assert.Equal("the player's own", File.ReadAllText(Path.Combine(used, "player.gravelhorn")));
    }
}
