/*
 * Follows a game from scene file to running scene and on to the next one. Scenes are registered as
 * JSON text, loaded at once with Scenes.LoadNow or requested through TheGame, and time moves when
 * a test calls Frames. Requests such as Load and NewGame take effect at the end of a frame and the
 * new scene starts in the frame after, so many tests check the state before, between and after
 * these steps. The PlayerData record is what carries over from scene to scene, above all its scene
 * name, entry index and positions.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Spine;

/// <summary>Records what the world looked like when it was created: proves the creation order of a scene.</summary>
public class CreationProbe : Component
{
    /// <summary>
    /// Static because the scene loader creates the component and the test holds no instance. Its
    /// content survives between loads, so it must be cleared before a scene with a probe is loaded.
    /// </summary>
    public static readonly List<string> Seen = new();

    /// <summary>
    /// Runs while the scene is being created and notes what can already be reached at that moment,
    /// in a fixed order that the test compares as a list.
    /// </summary>
    protected internal override void Awake()
    {
        Seen.Add($"item:{ItemData.Get("wood")?.id ?? "none"}");
        Seen.Add($"record:{(PlayerData.Get() != null ? "yes" : "no")}");
        Seen.Add($"game:{(TheGame.Get() != null ? "yes" : "no")}");
    }

    /// <summary>
    /// Runs in the first frame after the load, so its entry comes after those of Awake.
    /// </summary>
    protected internal override void Start() => Seen.Add("spawn holder:" + (SceneObject.Find(TheGame.SpawnHolderName) != null ? "yes" : "no"));
}

public class SceneFlowTests : SpineFixture
{
    [Fact]
    public void DataComesFirst_ThenTheRecord_ThenEveryOtherComponent_WhateverTheirPlaceInTheSceneFile()
    {
        CreationProbe.Seen.Clear();
        // The objects are listed in the reverse of the order they need. A loader that simply
        // followed the file would make the probe note "none" and "no".
        Scenes.Register("OrderMap", """
        { "objects": [
            { "name": "Probe", "components": [ { "type": "CreationProbe" } ] },
            { "name": "Game", "components": [ { "type": "TheGame" } ] },
            { "name": "Data", "components": [ { "type": "TheData", "data": "game", "assets": "assets" } ] }
        ] }
        """);
        Scenes.LoadNow("OrderMap");
        // Having exactly three entries also shows that Start has not yet run when LoadNow returns.
        Assert.Equal(new[] { "item:wood", "record:yes", "game:yes" }, CreationProbe.Seen);
        Frames(1);
        // The controller starts before the other components: the respawn holder already exists.
        Assert.Equal("spawn holder:yes", CreationProbe.Seen[^1]);
        Assert.Equal("OrderMap", Record.current_scene);
    }

    [Fact]
    public void RegistryLoad_FillsEveryKindInItsOrder_AndASecondSceneDoesNotDuplicate()
    {
        RegisterMap("RegMap");
        Scenes.LoadNow("RegMap");
        // Item1 is the whole craft list, Item2 to Item5 are the four craftable kinds, and Item6
        // counts spawns, which stay out of the sum below.
        var counts = (CraftData.GetAll().Count, ItemData.GetAll().Count, ConstructionData.GetAll().Count, PlantData.GetAll().Count, CharacterData.GetAll().Count, SpawnData.GetAll().Count);
        // The craft list holds the four craftable kinds, items first, then constructions, plants, creatures.
        var kinds = CraftData.GetAll().Select(c => c.GetType()).Distinct().ToList();
        Assert.Equal(new[] { typeof(ItemData), typeof(ConstructionData), typeof(PlantData), typeof(CharacterData) }, kinds);
        Assert.Equal(counts.Item2 + counts.Item3 + counts.Item4 + counts.Item5, counts.Item1);
        var wood = ItemData.Get("wood");

        // Loading the same scene again meets registries that are already filled. Equal counts and
        // the same wood object show that the definitions are kept, not added twice or rebuilt.
        Scenes.LoadNow("RegMap");
        Assert.Equal(counts, (CraftData.GetAll().Count, ItemData.GetAll().Count, ConstructionData.GetAll().Count, PlantData.GetAll().Count, CharacterData.GetAll().Count, SpawnData.GetAll().Count));
        Assert.Same(wood, ItemData.Get("wood"));
        Assert.Same(ItemData.Get("axe"), CraftData.Get("axe"));
        Assert.Same(CraftData.Get("campfire"), ConstructionData.Get("campfire"));
    }

    [Fact]
    public void SharedTemplates_AreInstancedOncePerScene_AndClassWideReferencesNeverOutliveTheirScene()
    {
        RegisterMap("SharedMap");
        Scenes.LoadNow("SharedMap");
        // The two canvases are alternatives: one is created and the other must be absent.
        Assert.NotNull(SceneObject.Find("UICanvasMobile"));
        Assert.Null(SceneObject.Find("UICanvas"));
        Assert.NotNull(SceneObject.Find("AudioManager"));
        Assert.Single(ActionSelector.GetAll());
        var data = TheData.Get();
        var game = TheGame.Get();

        // This scene has neither TheData nor TheGame, so the class-wide getters have nothing new
        // to point at and must return null.
        Scenes.Register("Bare", """{ "objects": [ { "name": "Nothing" } ] }""");
        Scenes.LoadNow("Bare");
        // The C# reference outlives the scene, so a null check on it proves nothing; Exists is
        // what tells that the component is gone.
        Assert.False(data.Exists());
        Assert.Null(TheData.Get());
        Assert.Null(TheGame.Get());
        Assert.Null(TheGame.Find());
        Assert.Null(GameData.Get());
        Assert.NotNull(game);
        // Only the interface language outlives its scene.
        Assert.Equal(new[] { "LanguageSetting", "Nothing" }, GameLoop.Roots.Select(r => r.Name).OrderBy(n => n, StringComparer.Ordinal));
    }

    [Fact]
    public void TransitionToScene_FadesForOneSecond_IgnoresASecondCall_ThenArrivesWithTheEntryIndex()
    {
        RegisterMap("From");
        RegisterMap("To", playerPos: "[50, 0, 50]");
        Scenes.LoadNow("From");
        // Has to follow the load, during which the scene's own interface takes over the screens
        // service.
        UseFakeScreens();
        Frames(1);
        var changes = new List<string>();
        // Each use of changes.Add creates a new delegate, but delegates with the same target and
        // method are equal, so the removal in finally works. It is needed because the event is
        // static.
        TheGame.beforeChangeScene += changes.Add;
        try
        {
            // Drops whatever the first frame reported, so the list holds just the calls made by
            // the transition.
            Screens.Calls.Clear();
            Game.TransitionToScene("To", 2);
            // Arrives while scene_transition is set and is ignored: there is one fade, and the
            // scene and index of the first call win.
            Game.TransitionToScene("From", 3);
            Assert.True(Game.scene_transition);
            Assert.Equal(new[] { "black fade" }, Screens.Calls);

            Frames(54); // 0.9 s: still fading
            Assert.Equal("From", Scenes.ActiveName);
            // 54 + 12 frames at 1/60 s make 1.1 s, just past the one-second fade.
            Frames(12);
            Assert.Equal("To", Scenes.ActiveName);
            Assert.Equal(new[] { "To" }, changes);
            Frames(1);
        }
        finally { TheGame.beforeChangeScene -= changes.Add; }

        // The index comes from the first call; a 3 here would mean that the ignored call had
        // overwritten it.
        Assert.Equal(2, Record.current_entry_index);
        Assert.Equal("To", Record.current_scene);
        Assert.False(Game.scene_transition);
        // A scene without exit zones keeps the player where its author put it.
        Assert.Equal(new Vector3(50, 0, 50), Player.Transform.Position);
        Assert.Equal((Vector3Data)new Vector3(50, 0, 50), Record.GetPlayerCharacter(0).position);
    }

    [Fact]
    public void TransitionToAnUnknownScene_IsLoggedAndNotStarted()
    {
        RegisterMap("Here");
        Scenes.LoadNow("Here");
        Frames(1);
        Game.TransitionToScene("Nowhere", 1);
        Assert.Contains("Scene don't exist: Nowhere", Logged);
        Assert.False(Game.scene_transition);
        // Two seconds, twice the length of a fade, so a transition that had started after all
        // would have finished by now.
        Frames(120);
        Assert.Equal("Here", Scenes.ActiveName);
    }

    /// <summary>
    /// Height is left out of the length, so (0, 1, 0) does not turn the player. (0.05, 0, 0.05) has
    /// a length of about 0.071 and stays below the limit, while (-3, 0, 0) turns it to face (-1, 0,
    /// 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, false)]
    [InlineData(0.05f, 0f, 0.05f, false)]
    [InlineData(-3f, 0f, 0f, true)]
    [InlineData(0f, 0f, 2f, true)]
    public void AnEntryOffset_PlacesThePlayer_AndOnlyTurnsItWhenItsHorizontalLengthIsAboveOneTenth(float x, float y, float z, bool turns)
    {
        RegisterMap("Zone");
        Scenes.LoadNow("Zone");
        Frames(1);
        TheGame.PlaceAtEntry(Player, new Vector3(1, 2, 3), new Vector3(x, y, z));
        Assert.Equal(new Vector3(1 + x, 2 + y, 3 + z), Player.Transform.Position);
        // Without a turn the player keeps its starting direction, +Z.
        var expected = !turns ? new Vector3(0, 0, 1) : MathX.Normalized(new Vector3(x, 0, z));
        Assert.True(Vector3.Distance(expected, Player.Transform.Forward) < 1e-4f);
        // The character's own facing must agree with its transform; turning one without the other
        // would fail here.
        Assert.True(Vector3.Distance(expected, Player.GetFacing()) < 1e-4f);
    }

    [Fact]
    public void EntryIndexZero_KeepsTheScenesStartPosition_AndAnUnknownZoneLeavesThePlayerWhereItIs()
    {
        RegisterMap("Start");
        // Gives the controller a current record before any scene runs, since the entry index is
        // kept there.
        PlayerData.NewGame("player");
        TheGame.GoToScene("Start", 0);
        Frames(2);
        // This is the default position that RegisterMap writes for the player.
        Assert.Equal(new Vector3(3, 0, 4), Player.Transform.Position);
        TheGame.GoToScene("Start", 7); // the scene has no exit zone 7
        Frames(2);
        Assert.Equal(new Vector3(3, 0, 4), Player.Transform.Position);
        // The requested index stays in the record even though no zone answers to it.
        Assert.Equal(7, Record.current_entry_index);
    }

    [Fact]
    public void Save_RecordsPositionsWithEntryMinusOne_SoTheNextStartPutsThePlayerBack_AndThePetsBesideIt()
    {
        var saves = new MemorySaves();
        PlayerData.Storage = saves;
        RegisterMap("Camp", """{ "name": "Camera", "components": [ { "type": "Camera" }, { "type": "TheCamera" } ] }""");
        Scenes.LoadNow("Camp");
        Frames(1);
        // Enters the pet in the player's own list; the test places no creature object for it in
        // the scene.
        Record.GetPlayerCharacter(0).AddPet("petuid", "dog");
        Player.Transform.Position = new Vector3(-7, 1, 12);
        var saved = new List<string>();
        Game.beforeSave += saved.Add;

        // Save returns a job, and Wait gives its success. MemorySaves finishes at once, so the
        // checks below can follow directly.
        Assert.True(Game.Save("camp").Wait());
        Assert.Equal(new[] { "camp" }, saved);
        // -1 means that the next start uses the recorded position instead of an entry zone or the
        // position in the scene file.
        Assert.Equal(-1, Record.current_entry_index);
        Assert.Equal("Camp", Record.current_scene);
        // MemorySaves keeps the reference it is given, so the stored save and the running record
        // are one object.
        Assert.Same(Record, saves.Files["camp"]);
        Assert.Equal("camp", saves.Last);
        Assert.Equal("camp", PlayerData.file_loaded);

        // Two frames are needed: the scene is replaced in the first and started in the second.
        SceneNav.RestartLevel();
        Frames(2);
        Assert.Equal(new Vector3(-7, 1, 12), Player.Transform.Position);
        // The camera was put on the player at once, not left to follow it from the scene's origin.
        Assert.True(Vector3.Distance(new Vector3(-7, 1, 12), TheCamera.Get()!.GetTargetPos()) < 0.01f);
        var pet = Record.GetSceneObject("petuid")!;
        Assert.Equal("Camp", pet.scene);
        // The pet stands at the player's height and one unit away, so it neither overlaps the
        // player nor stays at an old place.
        var offset = (Vector3)pet.pos - Player.Transform.Position;
        Assert.Equal(0f, offset.Y);
        Assert.InRange(offset.Length(), 0.999f, 1.001f);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("my.save")]
    [InlineData("a/b")]
    public void InvalidNames_MakeSaveLoadAndNewGameReturnFalse_AndChangeNothing(string name)
    {
        RegisterMap("Valid");
        Scenes.LoadNow("Valid");
        Frames(1);
        var record = Record;
        Assert.False(Game.Save(name).Wait());
        Assert.False(TheGame.Load(name));
        Assert.False(TheGame.NewGame(name, "Valid"));
        Assert.Same(record, Record);
        // A save that went through would have left -1 here, so 0 shows that the name is refused
        // before the record is touched.
        Assert.Equal(0, record.current_entry_index);
    }

    [Fact]
    public void LoadOfAnUnreadableSave_ReturnsFalse_StartsANewRecord_AndReloadsTheActiveScene()
    {
        var saves = new MemorySaves();
        PlayerData.Storage = saves;
        RegisterMap("Active");
        Scenes.LoadNow("Active");
        Frames(1);
        var old = Record;
        var loads = 0;
        // A named local function, so that the same handler can be taken off the static event
        // again.
        void Count() => loads++;
        TheGame.afterLoad += Count;
        try
        {
            Assert.False(TheGame.Load("lost"));
            Assert.Equal(2, saves.Reads); // the last save at start, then the lost one once
            // The running scene keeps its record until it is replaced at the end of the frame.
            Assert.Same(old, Record);
            Assert.Equal(0, loads);
            Frames(1);
            // The event is raised when the new record takes over, not when Load is called.
            Assert.Equal(1, loads);
        }
        finally { TheGame.afterLoad -= Count; }
        Assert.NotSame(old, Record);
        Assert.Equal("lost", Record.filename);
        Frames(1);
        // A new record has no scene name yet, so the active scene is loaded again. The check below
        // makes sure that the missing name is not looked up as a scene.
        Assert.Equal("Active", Scenes.ActiveName);
        Assert.DoesNotContain(Logged, l => l.StartsWith("Scene don't exist", StringComparison.Ordinal));
        Assert.Equal(0, NewErrors);
    }

    [Fact]
    public void LoadOfAReadableSave_GoesToItsScene_AndNewGameStartsFreshInTheGivenScene()
    {
        var saves = new MemorySaves();
        PlayerData.Storage = saves;
        RegisterMap("Home");
        RegisterMap("Far");
        // Differs from a new record in scene, day and play time, so the checks can tell which
        // record is running.
        var stored = new PlayerData("slot") { current_scene = "Far", current_entry_index = -1, day = 5, play_time = 100 };
        saves.Files["slot"] = stored;
        Scenes.LoadNow("Home");
        Frames(1);
        Assert.True(TheGame.Load("slot"));
        Frames(2);
        Assert.Equal("Far", Scenes.ActiveName);
        Assert.Same(stored, Record);
        Assert.Equal(5, Record.day);

        var started = 0;
        var made = 0;
        void Made() => made++;
        TheGame.afterNewGame += Made;
        try
        {
            Assert.True(TheGame.NewGame("fresh", "Home"));
            // NewGame returns before the swap, and the running scene keeps its record until the
            // frame ends.
            Assert.Same(stored, Record);
            Frames(1);
        }
        finally { TheGame.afterNewGame -= Made; }
        Assert.Equal(1, made);
        Assert.Equal("fresh", PlayerData.file_loaded);
        Game.onStartNewGame += () => started++;
        Frames(1);
        Assert.Equal("Home", Scenes.ActiveName);
        Assert.Equal(1, Record.day);
        Assert.Equal("Home", Record.current_scene);
        // One frame adds 1/60 s, about 0.017, to a play time that began at 0. From then on the
        // record no longer counts as a new game.
        Assert.True(Record.play_time > 0.01f);
        Assert.False(Record.IsNewGame());
    }

    [Fact]
    public void LoadingWhileTheGameRuns_LeavesTheLoadedRecordUntouchedByTheOutgoingScene()
    {
        var saves = new MemorySaves();
        PlayerData.Storage = saves;
        RegisterMap("Camp");
        var stored = new PlayerData("slot") { current_scene = "Camp", current_entry_index = -1, day = 5, day_time = 10f };
        stored.GetPlayerCharacter(0).position = new Vector3(-7, 1, 12);
        // Gives the outgoing frame something it could wear down: a durability below 3 would show
        // that time had passed on the wrong record.
        stored.dropped_items["meat"] = new DroppedItemData { uid = "meat", item_id = "raw_meat", scene = "Elsewhere", quantity = 1, durability = 3 };
        saves.Files["slot"] = stored;
        Scenes.LoadNow("Camp");
        Frames(2);
        // Moves the player well away from the stored (-7, 1, 12), so that a position written into
        // the loaded record would be noticed.
        Player.Transform.Position = new Vector3(20, 0, 20);
        Frames(1);
        var played = Record;

        // Loaded in the middle of play: the rest of this frame belongs to the scene that is going.
        Assert.True(TheGame.Load("slot"));
        // A long frame of 0.5 s makes any time leaking into the loaded record plain to see.
        Frames(1, 0.5f);
        Assert.Same(stored, Record);
        Assert.Equal((Vector3Data)new Vector3(-7, 1, 12), stored.GetPlayerCharacter(0).position);
        Assert.Equal(10f, stored.day_time);
        Assert.Equal(3f, stored.dropped_items["meat"].durability);
        Assert.True(played.day_time > 0f); // the outgoing frame ran on the record it was playing

        // The new scene starts in this frame, and the stored index of -1 puts the player at its
        // recorded position.
        Frames(1);
        Assert.Equal(new Vector3(-7, 1, 12), Player.Transform.Position);
        Assert.Equal(5, Record.day);
    }

    [Fact]
    public void ANewGameWhileTheGameRuns_StartsFromAnUntouchedRecord()
    {
        RegisterMap("Camp");
        Scenes.LoadNow("Camp");
        Frames(2);
        var played = Record;
        // Marks the old record, so that a day carried over into the new game would show.
        played.day = 9;
        Assert.True(TheGame.NewGame("fresh", "Camp"));
        Frames(1, 0.5f);
        Assert.NotSame(played, Record);
        // Serves as the reference for the starting hour, which keeps that number out of this test.
        var fresh = new PlayerData("fresh");
        Assert.Equal((1, fresh.day_time, 0f), (Record.day, Record.day_time, Record.play_time));
        Assert.True(Record.IsNewGame());
    }

    [Fact]
    public void HomeScene_OffersContinueOnlyWithASave_AndStartsEitherMap()
    {
        Scenes.LoadNow("Main");
        Frames(1);
        var menu = GameLoop.FindObjectOfType<HomeMenu>()!;
        // With no save to return to, Continue must refuse as well, not merely report that it is
        // unavailable.
        Assert.False(menu.CanContinue());
        Assert.False(menu.Continue());
        Assert.True(menu.NewGameGenerated());
        Frames(1);
        Assert.Equal("WorldGenMap", Scenes.ActiveName);
        Assert.NotNull(TheGame.Get());
        // The first frame switched the scene; this one starts it, which writes its name into the
        // record.
        Frames(1);
        Assert.Equal("WorldGenMap", Record.current_scene);
        Assert.Equal(0, NewErrors);
    }
}
