/*
 * Drives exit zones, plain zones and zone sounds through the running game loop. ExitObject and
 * ZoneObject write scene objects as JSON, RegisterMap or LoadMap puts them in a map, Teleport
 * moves the player into or out of their boxes, and Run lets time pass so that triggers and the
 * fade can act. Player, Record and the registered scenes are shared static state, so a destination
 * has to be registered before a zone can lead there, and a Run has to follow a Teleport before its
 * effect is asserted.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Gravelhorn.Tests.Actions;
using Xunit;

namespace Gravelhorn.Tests.Living;

/// <summary>Zones and exit zones in the action map and a second small map reached through them.</summary>
public sealed class ZoneTests : ActionWorld
{
    /// <summary>
    /// The box is 2 wide with its centre 1 up, so it reaches 1 to each side of pos. go_to is the
    /// entry index looked for in the target scene, while entry is the index under which this zone
    /// itself is found; the arriving player is put at pos plus offset.
    /// </summary>
    private static string ExitObject(string name, Vector3 pos, string scene, int go_to, int entry, Vector3 offset)
        => $$"""
        { "name": "{{name}}", "position": [{{pos.X}}, {{pos.Y}}, {{pos.Z}}], "components": [
            { "type": "BoxCollider", "center": [0, 1, 0], "size": [2, 2, 2], "is_trigger": true },
            { "type": "ExitZone", "scene": "{{scene}}", "go_to_index": {{go_to}}, "entry_index": {{entry}}, "entry_offset": [{{offset.X}}, {{offset.Y}}, {{offset.Z}}] } ] }
        """;

    private static void Teleport(Vector3 pos)
    {
        Player.Transform.Position = pos;
        // Carries the hand-set position into the physics world, so the overlap tests of the next
        // Run use the new place and not the old one.
        PhysicsWorld.SyncTransforms();
    }

    /// <summary>
    /// C# keeps the sign in a remainder, so 360 is added and the remainder taken again to land in 0
    /// up to 360: -90 stays -90 at first, then becomes 270.
    /// </summary>
    private static float Yaw => ((MathX.ToEuler(Player.Transform.Rotation).Y % 360f) + 360f) % 360f;

    [Fact]
    public void WalkingIntoAnExitZone_FadesToBlack_LoadsTheOtherScene_AtItsEntry_AndBack()
    {
        // The indexes cross: the way out is entry 1 and leads to 2, the cave mouth is entry 2 and
        // leads to 1. Both offsets are 3 long while the boxes reach only 1, so an arriving player
        // stands clear and is not sent straight back.
        RegisterMap("CaveTest", ExitObject("Way out", new Vector3(10, 0, 0), "ActionMap", 2, 1, new Vector3(0, 0, 3)));
        LoadMap(extra: ExitObject("Cave mouth", new Vector3(0, 0, 10), "CaveTest", 1, 2, new Vector3(0, 0, -3)));
        Run(0.2f);
        Teleport(new Vector3(0, 0, 10));
        Run(0.3f);
        // After 0.3 seconds the black is showing but the old scene is still active; the load falls
        // within the further second.
        Assert.True(TheGame.Get()!.scene_transition);
        Assert.True(Services.Get<IGameScreens>()!.IsBlackVisible());
        Assert.Equal("ActionMap", SceneNav.GetCurrentScene());
        Run(1f);

        Assert.Equal("CaveTest", SceneNav.GetCurrentScene());
        Assert.Equal(("CaveTest", 1), (Record.current_scene, Record.current_entry_index));
        Assert.Equal(new Vector3(10, 0, 3), Player.Transform.Position);
        Assert.Equal(0f, Yaw, 1);
        Assert.False(TheGame.Get()!.scene_transition);

        Run(0.3f);
        Teleport(new Vector3(10, 0, 0));
        Run(1.4f);
        Assert.Equal("ActionMap", SceneNav.GetCurrentScene());
        Assert.Equal(new Vector3(0, 0, 7), Player.Transform.Position);
        Assert.Equal(180f, Yaw, 1);
    }

    /// <summary>
    /// Yaw counts from +z towards +x, so the offset (3, 0, 0) gives 90. In the last case the
    /// horizontal length is about 0.07, under the limit, so the player keeps yaw 0.
    /// </summary>
    [Theory]
    // entry offset: where the arriving player stands, and the way it looks (yaw)
    [InlineData(0f, 0f, 2f, 0f)]      // two along z, facing +z
    [InlineData(3f, 0f, 0f, 90f)]
    [InlineData(0f, 1f, 0f, 0f)]      // only raised: not turned
    [InlineData(0.05f, 0f, 0.05f, 0f)] // a horizontal part of 0.1 or less does not turn either
    public void AnArrivingPlayer_StandsAtTheZonePlusItsOffset_LookingAlongIt(float x, float y, float z, float yaw)
    {
        var offset = new Vector3(x, y, z);
        RegisterMap("Arrival", ExitObject("Gate", new Vector3(-6, 0, 4), "ActionMap", 1, 3, offset));
        PlayerData.NewGame("arrive");
        // As an exit zone leaves the record: the scene it leads to and the entry there.
        Record.current_scene = "Arrival";
        Record.current_entry_index = 3;
        Assert.True(Scenes.LoadNow("Arrival"));
        GameLoop.Frame(0f);
        Assert.Equal(new Vector3(-6, 0, 4) + offset, Player.Transform.Position);
        Assert.Equal(yaw, Yaw, 1);
    }

    [Fact]
    public void AZoneToASceneNamedNowhere_LogsAndChangesNothing()
    {
        LoadMap(extra: ExitObject("Broken way", new Vector3(0, 0, 10), "Nowhere", 1, 2, Vector3.Zero));
        Run(0.2f);
        Teleport(new Vector3(0, 0, 10));
        // Longer than the 1.3 seconds in which the round trip above is over, so a load that was
        // merely late would show here.
        Run(1.5f);
        Assert.Contains(Logged, l => l.Contains("Scene don't exist: Nowhere"));
        Assert.Equal(("ActionMap", "ActionMap"), (SceneNav.GetCurrentScene(), Record.current_scene));
        Assert.False(TheGame.Get()!.scene_transition);
        Assert.False(Services.Get<IGameScreens>()!.IsBlackVisible());
    }

    [Fact]
    public void APlayerPutDownInsideAFreshZone_IsNotSentOn_UntilItWalksInAgain()
    {
        // The target has to exist, or the zone would refuse for want of a scene and the wait below
        // would prove nothing.
        RegisterMap("CaveTest");
        LoadMap(extra: ExitObject("Cave mouth", new Vector3(0, 0, 0), "CaveTest", 1, 2, Vector3.Zero));
        Run(1.5f);
        Assert.Equal("ActionMap", SceneNav.GetCurrentScene());
        Assert.False(TheGame.Get()!.scene_transition);
        // The box ends at z 1, so this is well outside; the run here lets the zone see the player
        // leave, and the return counts as a new entry.
        Teleport(new Vector3(0, 0, 8));
        Run(0.2f);
        Teleport(Vector3.Zero);
        Run(0.2f);
        Assert.True(TheGame.Get()!.scene_transition);
    }

    [Fact]
    public void GetIndex_FindsTheFirstZoneOfAnIndex_AndIndexZeroOnlyWhenAuthored()
    {
        LoadMap(extra: ExitObject("A", new Vector3(20, 0, 0), "X", 1, 1, Vector3.Zero) + "," + ExitObject("B", new Vector3(30, 0, 0), "X", 1, 1, Vector3.Zero));
        Assert.Equal("A", ExitZone.GetIndex(1)!.Owner.Name);
        Assert.Null(ExitZone.GetIndex(0));
        Assert.Null(ExitZone.GetIndex(2));
        // Entry index 0 leaves the player at the scene's own start.
        Record.current_entry_index = 0;
        Assert.True(Scenes.LoadNow("ActionMap"));
        GameLoop.Frame(0f);
        Assert.Equal(Vector3.Zero, Player.Transform.Position);
    }

    /// <summary>
    /// The box is 4 by 2 by 6 with its centre 1 up: at (10, 0, 10) it covers x 8 to 12, y 0 to 2
    /// and z 7 to 13.
    /// </summary>
    private static string ZoneObject(string name, Vector3 pos, string uid = "")
        => $$"""
        { "name": "{{name}}", "position": [{{pos.X}}, {{pos.Y}}, {{pos.Z}}], "components": [
            { "type": "UniqueID", "unique_id": "{{uid}}" },
            { "type": "BoxCollider", "center": [0, 1, 0], "size": [4, 2, 6], "is_trigger": true },
            { "type": "Zone" } ] }
        """;

    [Fact]
    public void AZone_ReportsWhoEntersAndLeaves_PlayerOrNone()
    {
        LoadMap(extra: ZoneObject("Glade", new Vector3(10, 0, 10)) + ","
            + """{ "name": "Crate", "position": [30, 0.5, 30], "components": [ { "type": "Rigidbody", "use_gravity": false }, { "type": "BoxCollider", "size": [0.5, 0.5, 0.5] } ] }""");
        var zone = Zone.GetAll().Single();
        var seen = new List<string>();
        zone.onEnter += p => seen.Add("in " + (p == null ? "none" : "player"));
        zone.onExit += p => seen.Add("out " + (p == null ? "none" : "player"));
        Teleport(new Vector3(10, 0, 10));
        Run(0.2f);
        Teleport(new Vector3(-10, 0, -10));
        Run(0.2f);
        SceneObject.Find("Crate")!.Transform.Position = new Vector3(10, 0.5f, 11);
        Run(0.2f);
        // The comparison covers order and count, so a repeated report while the player stays
        // inside would fail too.
        Assert.Equal(new[] { "in player", "out player", "in none" }, seen);
    }

    [Fact]
    public void ZoneBoxQueries_AreStrictlyInside_AndPicksFallInTheBox()
    {
        LoadMap(extra: ZoneObject("Glade", new Vector3(10, 0, 10), "gladezone001") + "," + ZoneObject("Glen", new Vector3(-10, 0, 10), "glenzone0001"));
        var glade = Zone.Get("gladezone001")!;
        Assert.Equal(new Vector3(10, 1, 10), glade.bounds.Center);
        Assert.True(glade.IsInside(new Vector3(11.9f, 1.9f, 12.9f)));
        Assert.False(glade.IsInside(new Vector3(12f, 1f, 10f)));   // on the face
        Assert.False(glade.IsInside(new Vector3(10f, 2f, 10f)));   // on the top
        Assert.True(glade.IsInsideXZ(new Vector3(10f, 50f, 12.9f)));
        Assert.False(glade.IsInsideXZ(new Vector3(10f, 1f, 13f)));
        for (int i = 0; i < 200; i++)
        {
            var p = glade.PickRandomPosition();
            Assert.InRange(p.X, 8f, 12f);
            Assert.InRange(p.Y, 0f, 2f);
            Assert.InRange(p.Z, 7f, 13f);
        }
        // A zone keeps the box it had when made.
        glade.Transform.Position = new Vector3(50, 0, 50);
        Assert.Equal(new Vector3(10, 1, 10), glade.bounds.Center);

        // Nearest by the zones' positions, strictly within range; of equals, the earlier one.
        Assert.Equal("Glen", Zone.GetNearest(new Vector3(-9, 0, 10), 5f)!.Owner.Name);
        // Glen is exactly 1 away, which a range of 1 leaves out.
        Assert.Null(Zone.GetNearest(new Vector3(-9, 0, 10), 1f));
        Assert.Null(Zone.Get("nosuchzone01"));
        Assert.Null(Zone.Get(""));
    }

    [Fact]
    public void AZoneSound_PlaysWhenThePlayerWalksIn_ByNightOnly_AndNotAgainWithinItsCooldown()
    {
        LoadMap(extra: """
            { "name": "Den", "position": [10, 0, 10], "components": [
                { "type": "BoxCollider", "center": [0, 1, 0], "size": [4, 2, 4], "is_trigger": true },
                { "type": "Zone" },
                { "type": "ZoneSound", "clip": "sounds/wolf_howl", "channel": "zone", "cooldown": 30, "night_only": true } ] }
            """);
        var sound = GameLoop.FindObjectOfType<ZoneSound>()!;
        void WalkInAndOut()
        {
            Teleport(new Vector3(10, 0, 10));
            Run(0.2f);
            Teleport(new Vector3(-10, 0, -10));
            Run(0.2f);
        }
        WalkInAndOut(); // a new game starts at six in the morning
        // Negative infinity means it has not played: the morning entry was turned down by
        // night_only, and so started no cooldown either.
        Assert.Equal(float.NegativeInfinity, sound.last_played);

        Record.day_time = 22f;
        WalkInAndOut();
        var channel = TheAudio.Get()!.GetChannel("zone")!;
        Assert.Same(sound.clip, channel.Clip);
        var played = sound.last_played;
        // A replay would leave the same clip on the channel, so the version is kept to tell
        // whether it was started again.
        var version = channel.Version;
        WalkInAndOut();
        Assert.Equal((played, version), (sound.last_played, channel.Version));
    }
}
