using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests;

/// <summary>The host itself: a clean slate per test, the same random sequence for the same test, and leaks caught.</summary>
public class TestHostTests
{
    [Fact]
    public void EveryHostStartsFromTheSameCleanSlate_WithTheRandomSequenceOfTheRunningTest()
    {
        float[] Draws()
        {
            using var host = new TestHost();
            Assert.Empty(GameLoop.Roots);
            Assert.Equal(0, Services.Count);
            Assert.Null(PlayerData.Get());
            Assert.Null(TouchControls.Override);
            var draws = new[] { GameRandom.Shared.Value, GameRandom.Shared.Value, GameRandom.Shared.Value };
            // What this test leaves is the host's to clear.
            Scenes.Register("HostProbeMap", """{ "objects": [ { "name": "Data", "components": [ { "type": "TheData", "data": "game", "assets": "assets" } ] }, { "name": "Game", "components": [ { "type": "TheGame" } ] } ] }""");
            Scenes.LoadNow("HostProbeMap");
            TouchControls.Override = false;
            Services.Register<IGameShell>(new LocalShell());
            Assets.Add(new GroupData { id = "host_probe_group" });
            GameLoop.Frame(0.02f);
            return draws;
        }

        var first = Draws();
        Assert.Equal(first, Draws());
        Assert.False(Scenes.Exists("HostProbeMap"));
        Assert.Null(Assets.Get<GroupData>("host_probe_group"));
    }

    [Fact]
    public void AComponentStillListedAfterTheReset_FailsTheTest_AndIsClearedForTheNext()
    {
        var host = new TestHost();
        var heat = new SceneObject("Fire").AddComponent<HeatSource>();
        HeatSource.heat_list.Add(heat); // a second entry that destroying the fire does not remove
        var e = Assert.Throws<InvalidOperationException>(host.Dispose);
        Assert.Contains("HeatSource.heat_list is not empty", e.Message);
        Assert.Empty(HeatSource.heat_list);
        new TestHost().Dispose();
    }

    [Fact]
    public void ACallbackLeftOnTheEngine_FailsTheTest()
    {
        var host = new TestHost();
        void Listen(string line) { }
        Log.Line += Listen;
        var e = Assert.Throws<InvalidOperationException>(host.Dispose);
        Assert.Contains("Log.Line was changed and not put back", e.Message);
        Log.Line -= Listen; // the host already put the log back; removing again changes nothing
        new TestHost().Dispose();
    }
}
