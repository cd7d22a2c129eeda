using Gravelhorn.Engine;
using Gravelhorn.Engine.Replay;
using Xunit;

namespace Gravelhorn.Tests.Replay;

/// <summary>
/// The recordings kept with the tests replay to their recorded end on this build: games played in the window on
/// "LargeMap" (walking, picking things up, crafting, fighting the training dummy, saving) and a soak of it with saves,
/// loads, new games and scene changes. A deliberate change of the rules makes them diverge; README says how to record
/// them anew.
/// </summary>
public class CommittedReplayTests : HostedTest
{
    /// <summary>What each game played in the window did, so that a recording made anew still plays that game.</summary>
    private static readonly Dictionary<string, (string[] carried, bool fought, bool saved)> Games = new()
    {
        ["window-walk-gather.cvreplay"] = (new[] { "axe" }, false, false),
        ["window-gather-craft-fight-save.cvreplay"] = (new[] { "shovel", "spear", "berries" }, true, true),
    };

    private const string CampGame = "window-gather-craft-fight-save.cvreplay";

    public static TheoryData<string> Recordings()
    {
        var data = new TheoryData<string>();
        foreach (var name in typeof(CommittedReplayTests).Assembly.GetManifestResourceNames().Where(n => n.EndsWith(".cvreplay", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
            data.Add(name);
        return data;
    }

    private static ReplayFile Load(string name)
    {
        using var s = typeof(CommittedReplayTests).Assembly.GetManifestResourceStream(name)!;
        using var m = new MemoryStream();
        s.CopyTo(m);
        return ReplayFile.Parse(m.ToArray(), out var error) ?? throw new InvalidOperationException(name + ": " + error);
    }

    [Theory]
    [MemberData(nameof(Recordings))]
    public void TheRecording_ReplaysToItsRecordedEnd(string name)
    {
        var file = Load(name);
        Assert.Null(file.Damage);
        int hits = 0, saves = 0;
        PlayerCharacterCombat? combat = null;
        TheGame? game = null;
        void Hit(Destructible _) => hits++;
        void Saved(string _) => saves++;
        void Watch(int frame)
        {
            if (frame != 1) return;
            combat = PlayerCharacter.GetFirst()?.GetComponent<PlayerCharacterCombat>();
            game = TheGame.Get();
            if (combat != null) combat.onAttackHit += Hit;
            if (game != null) game.beforeSave += Saved;
        }
        ReplayResult result;
        try { result = ReplayKit.Play(file, Watch); }
        finally
        {
            if (combat != null) combat.onAttackHit -= Hit;
            if (game != null) game.beforeSave -= Saved;
        }
        Assert.True(result.Matches, $"{name}: {result.Describe()} (record it anew if the rules changed on purpose: see README)");

        if (!name.StartsWith("window-", StringComparison.Ordinal)) return;
        Assert.True(Games.TryGetValue(name, out var game0), $"{name}: say in this test what the game played in the window did");
        var carried = PlayerData.Get()!.inventories.Values.SelectMany(inv => inv.items.Values).Where(i => i.quantity > 0).Select(i => i.item_id).ToHashSet();
        Assert.Subset(carried, game0.carried.ToHashSet());
        Assert.Equal(game0.fought, hits > 0);
        Assert.Equal(game0.saved, saves > 0);
    }

    [Fact]
    public void TheCampGame_WithAFasterDrain_ReportsTheFrameTheChangeFirstActsOn()
    {
        var file = Load(CampGame);
        const int changeAfter = 1200;
        // A drain rate is a shared definition: changed after a frame of the replay, put back at the end.
        AttributeData? drain = null;
        float old = 0;
        void Change(int frame)
        {
            if (frame != changeAfter) return;
            drain = PlayerCharacter.GetFirst()!.GetComponent<PlayerCharacterAttribute>()!.attributes.First(a => a.value_per_hour < 0);
            old = drain.value_per_hour;
            drain.value_per_hour = old * 1.5f;
        }
        ReplayResult result;
        try { result = ReplayKit.Play(file, Change, frames: changeAfter + 60); }
        finally { if (drain != null) drain.value_per_hour = old; }

        Assert.Equal(changeAfter + 1, result.Divergence?.Frame);
        Assert.True(result.Divergence!.Value.Exact);
        Assert.Contains($"first diverged from the recording at frame {changeAfter + 1}", result.Describe());
    }
}
