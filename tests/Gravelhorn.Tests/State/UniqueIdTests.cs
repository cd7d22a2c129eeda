/*
 * Tests how objects get unique ids, how the id registry follows renaming and destruction, and how
 * hidden state and new records in the player data depend on those ids. Make builds an object with
 * a UniqueID component, and Frames runs the game loop so that destruction and scene loading take
 * effect before the assertions. Tests that compare generated ids reseed the shared random
 * generator right before drawing, since the ids depend on its state.
 */
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.State;

public class UniqueIdTests : HostedTest
{
    private List<string> _log => Host.Logged;

    /// <summary>
    /// xUnit constructs the class anew for each test, so each one starts from a new game and
    /// PlayerData.Get() has a record to return.
    /// </summary>
    public UniqueIdTests() => PlayerData.NewGame("uid_test");

    private static void Frames(int n) { for (int i = 0; i < n; i++) GameLoop.Frame(1f / 60f); }

    /// <summary>
    /// Single throws unless exactly one root has the name, so it also catches a copy left over from
    /// an earlier load.
    /// </summary>
    private static SceneObject Root(string name) => GameLoop.Roots.Single(o => o.Name == name);

    private static UniqueID Make(string name, string id = "", string prefix = "")
    {
        var o = new SceneObject(name);
        var u = o.AddComponent<UniqueID>();
        u.uid_prefix = prefix;
        // Without an id SetUID is not called at all, which leaves the component as an object whose
        // id was never generated.
        if (id.Length > 0) u.SetUID(id);
        return u;
    }

    [Fact]
    public void Generator_DrawsElevenToSixteenCharacters_OverTheWholeAlphabet()
    {
        var lengths = new HashSet<int>();
        var chars = new HashSet<char>();
        for (int i = 0; i < 10000; i++)
        {
            // The upper bound is exclusive: 11 and 17 give lengths 11 to 16, the six values
            // expected below.
            var id = UniqueID.GenerateUniqueID(11, 17);
            lengths.Add(id.Length);
            foreach (var c in id) chars.Add(c);
        }
        Assert.Equal(Enumerable.Range(11, 6), lengths.Order());
        Assert.Equal(UniqueID.Alphabet.Order(), chars.Order());
    }

    [Fact]
    public void GenerateAll_ReproducesTheSameIdsFromTheSameSeed_AndResolvesDuplicates()
    {
        // The objects of the first run are not destroyed before the second, so equal results also
        // show that ids already in use outside the list do not change the outcome.
        List<string> Run()
        {
            var objs = new List<UniqueID> { Make("a", "SameText1234"), Make("b", "SameText1234"), Make("c"), Make("d", "Keep00000000", "zone_") };
            // Clears b and c only; a and d keep the ids they were made with.
            UniqueID.ClearAll(objs.Skip(1).Take(2).ToList());
            objs[1].unique_id = "SameText1234"; // an authored duplicate again after the clear
            GameRandom.Shared.InitState(777);
            // The first holder in list order keeps a duplicated id, so a stays and b is redrawn. c
            // is empty and gets an id, while d keeps its own without having its prefix added.
            UniqueID.GenerateAll(objs);
            return objs.Select(o => o.unique_id).ToList();
        }
        var first = Run();
        var second = Run();
        Assert.Equal(first, second);
        Assert.Equal("SameText1234", first[0]);
        Assert.Equal("Keep00000000", first[3]);
        Assert.Equal(4, first.Distinct().Count());
        Assert.All(first.Skip(1).Take(2), id => Assert.InRange(id.Length, 11, 16));
    }

    [Fact]
    public void SubIds_FollowTheId_AndAreEmptyWithoutOne()
    {
        var u = Make("plant");
        Assert.Equal("", u.GetSubUID("fruit"));
        Assert.Equal("", u.GetSubUID(null));
        u.SetUID("AAAAAAAAAAA");
        Assert.Equal("AAAAAAAAAAA_fruit", u.GetSubUID("fruit"));
        Assert.Equal("", u.GetSubUID(null));
        // The sub id has to be built from the current id, not one remembered from the earlier
        // call.
        u.SetUID("BBBBBBBBBBB");
        Assert.Equal("BBBBBBBBBBB_fruit", u.GetSubUID("fruit"));
        var g = Make("gen", prefix: "p_");
        g.GenerateUID();
        Assert.StartsWith("p_", g.unique_id);
        Assert.Same(g.Owner, UniqueID.GetByID(g.unique_id));
    }

    [Fact]
    public void Registry_KeepsTheNewOwner_WhenTheOldObjectGoesLater()
    {
        var stage1 = Make("stage1", "PlantId00001");
        Frames(1);
        var stage2 = Make("stage2", "PlantId00001"); // the next stage takes over the id first
        // By now the registry entry belongs to stage2, so the removal of stage1 must leave it
        // alone even though both carry the same id.
        SceneObject.Destroy(stage1.Owner);
        Frames(1);
        Assert.True(UniqueID.HasID("PlantId00001"));
        Assert.Same(stage2.Owner, UniqueID.GetByID("PlantId00001"));
        // Renaming has to drop the old key as well as add the new one.
        stage2.SetUID("Renamed00001");
        Assert.False(UniqueID.HasID("PlantId00001"));
        SceneObject.Destroy(stage2.Owner);
        Frames(1);
        Assert.False(UniqueID.HasID("Renamed00001"));
        Assert.Null(UniqueID.GetByID("Renamed00001"));
    }

    [Fact]
    public void HiddenObjects_StayHiddenAcrossASceneLoad_AndShowIsRemembered()
    {
        Scenes.Register("uid_scene", """
        { "objects": [
            { "name": "Door", "components": [ { "type": "UniqueID", "unique_id": "DoorId000001" } ] },
            { "name": "Gate", "components": [ { "type": "UniqueID", "unique_id": "GateId000001" } ] },
            { "name": "NoId", "components": [ { "type": "UniqueID" } ] }
        ] }
        """);
        Scenes.LoadNow("uid_scene");
        Frames(1);
        Assert.Contains("UID is empty on NoId. Make sure to generate UIDs with Gravelhorn->Generate UID", _log);
        UniqueID.GetByID("DoorId000001")!.GetComponent<UniqueID>()!.Hide();
        // Gate is already visible, yet Show must still store an explicit "not hidden" entry, which
        // is what HasHiddenState tells apart from no entry.
        UniqueID.GetByID("GateId000001")!.GetComponent<UniqueID>()!.Show();

        // The second load builds the objects again from the scene text, so Door can be inactive
        // only because of the player data.
        Scenes.LoadNow("uid_scene");
        Frames(1);
        Assert.False(Root("Door").ActiveSelf);
        Assert.True(Root("Gate").ActiveSelf);
        var pd = PlayerData.Get()!;
        Assert.True(pd.HasHiddenState("GateId000001") && !pd.IsObjectHidden("GateId000001"));

        // Objects that appear later are not warned about.
        _log.Clear();
        // Later has no id either, just like NoId, so the missing warning comes from its arriving
        // after these frames. The log is cleared first because the loads above did warn.
        Frames(12);
        Make("Later").Owner.Name = "Later";
        Frames(1);
        Assert.DoesNotContain(_log, l => l.StartsWith("UID is empty"));
    }

    [Fact]
    public void FreshUids_ForNewRecords_NeverReuseAnIdTheWorldStateHolds()
    {
        var pd = PlayerData.Get()!;
        GameRandom.Shared.InitState(4242);
        var first = pd.AddConstruction("fire", "LargeMap", default, System.Numerics.Quaternion.Identity, 5);
        // World generation reseeds the shared generator: the same draws come again.
        GameRandom.Shared.InitState(4242);
        var second = pd.AddConstruction("tent", "LargeMap", default, System.Numerics.Quaternion.Identity, 5);
        Assert.NotEqual(first.uid, second.uid);
        // The records are keyed by uid, so a repeated id could not give two entries, and the first
        // must still be the "fire" one.
        Assert.Equal(2, pd.built_constructions.Count);
        Assert.Equal("fire", pd.built_constructions[first.uid].construction_id);
    }
}
