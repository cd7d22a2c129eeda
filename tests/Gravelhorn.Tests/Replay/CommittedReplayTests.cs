using Gravelhorn.Engine.Replay;
using Xunit;

namespace Gravelhorn.Tests.Replay;

/// <summary>
/// The recordings kept with the tests replay to their recorded end on this build: a game played in the window on
/// "LargeMap" (walking, picking things up) and a soak of it with saves, loads, new games and scene changes. A
/// deliberate change of the rules makes them diverge; README says how to record them anew.
/// </summary>
public class CommittedReplayTests : HostedTest
{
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
        var result = ReplayKit.Play(file);
        Assert.True(result.Matches, $"{name}: {result.Describe()} (record it anew if the rules changed on purpose: see README)");
        // The game played in the window is a real one: it picked things up.
        if (name.StartsWith("window-", StringComparison.Ordinal))
            Assert.True(PlayerData.Get()!.inventories.Values.Sum(inv => inv.items.Values.Sum(i => i.quantity)) > 0, "the recorded game picked nothing up");
    }
}
