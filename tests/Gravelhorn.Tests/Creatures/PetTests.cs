/*
 * Checks how a pet dog is tamed, ordered about, fights, digs, dies and comes back from a save, on
 * small maps built from JSON snippets. Beast places the authored dog, while DigSpot and Enemy make
 * bare targets for it; tests then find them by scene name. A test acts through player actions or
 * direct calls on the Pet, lets time pass with Run, Until or TimeUntil, and reads state, position
 * and the saved record. Taming gives the dog a new id, so whatever tracks it in the record or
 * across a load must read the id after taming.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Creatures;

public sealed class PetTests : CreatureWorld
{
    /// <summary>
    /// Given to the dog explicitly so that a test can ask the record about the authored object
    /// after taming has moved the pet to another id. It also forms the key of the saved master.
    /// </summary>
    private const string SceneDogId = "SceneDog00001";

    private static string DigSpot(Vector3 pos)
        => $$"""{ "name": "Spot", "position": [{{pos.X}}, {{pos.Y}}, {{pos.Z}}], "components": [ { "$type": "Selectable" }, { "type": "Destructible", "hp": 10 }, { "type": "DigSpot" } ] }""";

    /// <summary>
    /// The text in more is pasted inside the Destructible right after attack_group, so it has to
    /// begin with a comma. The 500 hp leave the target alive after a bite, when its loss is
    /// measured.
    /// </summary>
    private static string Enemy(string name, Vector3 pos, string more = "")
        => $$"""{ "name": "{{name}}", "position": [{{pos.X}}, {{pos.Y}}, {{pos.Z}}], "components": [ { "$type": "Selectable" }, { "type": "Destructible", "hp": 500, "attack_group": "Enemy"{{more}} } ] }""";

    [Fact]
    public void Taming_ASceneDog_RecordsItAsTheMastersPet_UnderANewId_ItFollowsAfterPetting_AndIsBesideThePlayerAfterSaveAndLoad()
    {
        // Set before the map is loaded, so that the save and the load further down go through the
        // same storage.
        PlayerData.Storage = new SaveFiles();
        LoadCreatures("[0, 0, 0]", Beast("dog", new Vector3(2, 0, 0), "Dog", SceneDogId));
        var dog = PetOf("Dog");
        var tame = Action<ActionPetTame>("pet");
        Assert.True(tame.CanDoAction(Player, Find("Dog")));

        tame.DoAction(Player, Find("Dog"));

        var uid = dog.GetUID();
        Assert.NotEqual(SceneDogId, uid);
        Assert.Equal((PetState.Pet, true, Player.player_id), (dog.state, dog.follow, dog.master_player));
        // The authored dog is marked as removed and the pet lives on as a character record.
        // Without the mark a reload would bring back the scene's dog next to the tamed one.
        Assert.True(Record.IsObjectRemoved(SceneDogId));
        Assert.NotNull(Record.GetCharacter(uid));
        Assert.True(Player.Data.pets.ContainsKey(uid));
        Assert.False(tame.CanDoAction(Player, Find("Dog")));
        // Petting holds the dog for PetTime although follow is already true, so the Follow state
        // is due only now, with two frames to spare.
        Assert.True(Until(() => dog.state == PetState.Follow, Pet.PetTime + 2 * FrameTime));

        // The player walks off; the dog follows once farther than its follow range.
        Teleport(Player, new Vector3(0, 0, 12));
        Assert.True(Until(() => Vector3.Distance(dog.Transform.Position, Player.Transform.Position) < 4f, 6f));

        Assert.True(TheGame.Get()!.Save("pet").Wait());
        TheGame.Load("pet");
        Run(0.2f);
        // The variable dog still points into the scene from before the load, so the pet is looked
        // up afresh by its recorded id.
        var back = Character.GetByUID(uid)!.GetComponent<Pet>()!;
        Assert.Equal((PetState.Follow, true, Player.player_id), (back.state, back.follow, back.master_player));
        // Tighter than the 4 m reached before saving: a dog merely put back where it was saved
        // could fail this.
        Assert.True(Vector3.Distance(back.Transform.Position, Player.Transform.Position) < 1.5f);
        Assert.Null(Character.GetByUID(SceneDogId));
        Assert.Single(Pet.GetAll());
    }

    [Fact]
    public void Taming_IsRefused_ForAPetWithAMaster_WithoutADefinition_OrWithoutAnId()
    {
        LoadCreatures("[0, 0, 0]", Beast("dog", new Vector3(2, 0, 0), "Owned", "OwnedDog00001"), Beast("dog", new Vector3(-2, 0, 0), "Stray", "StrayDog00001"), Beast("dog", new Vector3(0, 0, 2), "Nameless"));
        var owned = PetOf("Owned");
        // A master id of zero or more counts as owned; this one must survive the attempt.
        owned.master_player = 3;
        var stray = PetOf("Stray");
        stray.character!.data = null;
        var nameless = PetOf("Nameless");
        nameless.unique_id!.unique_id = "";
        // Counted after loading, so the later comparison shows that a refused taming leaves no
        // half-made record behind.
        var records = Record.trained_characters.Count;

        foreach (var pet in new[] { owned, stray, nameless }) pet.TamePet(Player);

        Assert.Equal((3, -1, -1), (owned.master_player, stray.master_player, nameless.master_player));
        Assert.Equal(records, Record.trained_characters.Count);
        Assert.Empty(Player.Data.pets);
    }

    [Fact]
    public void FollowAndStay_AreOfferedToTheMasterOnly_AndAStayingPetDoesNotFollow()
    {
        LoadCreatures("[0, 0, 0]", Beast("dog", new Vector3(2, 0, 0), "Dog", SceneDogId));
        var dog = PetOf("Dog");
        var follow = Action<ActionPetFollow>("pet_follow");
        var stay = Action<ActionPetStay>("pet_stay");
        Assert.False(follow.CanDoAction(Player, Find("Dog")) || stay.CanDoAction(Player, Find("Dog"))); // not its master yet
        dog.TamePet(Player);
        // Waits out the petting, since the orders are checked against a pet that already follows:
        // stay is offered, follow is not.
        Run(Pet.PetTime + 0.2f);
        Assert.True(stay.CanDoAction(Player, Find("Dog")));
        Assert.False(follow.CanDoAction(Player, Find("Dog")));

        stay.DoAction(Player, Find("Dog"));
        Assert.Equal((PetState.Idle, false), (dog.state, dog.follow));
        Assert.True(follow.CanDoAction(Player, Find("Dog")));
        var spot = dog.Transform.Position;
        Teleport(Player, new Vector3(0, 0, 15));
        // An idle pet also strolls by itself. With no range to stroll in, a shift of more than 0.3
        // m would mean that it went after the player.
        dog.wander_range = 0f;
        Run(4f);
        Assert.True(Flat(dog.Transform.Position, spot) < 0.3f);

        follow.DoAction(Player, Find("Dog"));
        Assert.True(Until(() => Vector3.Distance(dog.Transform.Position, Player.Transform.Position) < 4f, 6f));
    }

    [Fact]
    public void AFollowingPet_StaysPutWithinItsRange_AndAttacksEnemiesNearItsMaster_ButNotOnesThatNeedAToolOrAreDead()
    {
        LoadCreatures("[0, 0, 0]", Beast("dog", new Vector3(2, 0, 0), "Dog", SceneDogId),
            Enemy("Armoured", new Vector3(3, 0, 3), """, "required_item": "tool_pickaxe" """), Enemy("Corpse", new Vector3(3, 0, 4)), Enemy("Far", new Vector3(30, 0, 0)));
        // From the dog at (2, 0, 0) the armoured enemy is about 3.2 m away and the corpse about
        // 4.1 m, both inside the range of 5 set below. Distance therefore cannot be why they are
        // left alone; the far one is 28 m off.
        var dog = PetOf("Dog");
        dog.detect_range = 5f;
        var corpse = Find("Corpse").GetDestructible()!;
        corpse.destroy_delay = 60f;
        corpse.Kill(); // lies there a while, still a selectable
        dog.TamePet(Player);
        Run(Pet.PetTime + 0.2f);
        var spot = dog.Transform.Position;
        Run(2f);
        Assert.Equal((PetState.Follow, true), (dog.state, dog.follow));
        Assert.True(Flat(dog.Transform.Position, spot) < 0.3f); // the master is within 3 m

        // The master walks up to the far enemy: the dog follows and goes for it.
        Teleport(Player, new Vector3(27, 0, 0));
        Assert.True(Until(() => dog.state == PetState.Attack, 8f));
        Assert.Same(Find("Far").GetDestructible(), dog.attack_target);
        var far = Find("Far").GetDestructible()!;
        Assert.True(Until(() => far.hp < 500, 5f));
    }

    [Fact]
    public void APetDigsASpotOnce_AboutASecondAfterReachingIt_AndAnOrderRightAfterwardsHolds()
    {
        LoadCreatures("[0, 0, 0]", Beast("dog", new Vector3(2, 0, 0), "Dog", SceneDogId), DigSpot(new Vector3(4, 0, 3)));
        var dog = PetOf("Dog");
        // Rules out a bite as the cause of the spot's death.
        dog.can_attack = false;
        var spot = Find("Spot").GetDestructible()!;
        var deaths = 0;
        spot.onDeath += () => deaths++;
        dog.TamePet(Player);
        Assert.True(Until(() => dog.state == PetState.Dig, Pet.PetTime + 1f));
        Assert.True(Until(() => Vector3.Distance(dog.Transform.Position, spot.Transform.Position) < Pet.DigReach, 5f));
        // The clock starts on reaching the spot, not on choosing it, so the walk is left out of
        // the measured dig time.
        var dug = TimeUntil(() => spot.dead, 3f);
        Assert.InRange(dug, Pet.DigTime - FrameTime, Pet.DigTime + 2 * FrameTime);
        Assert.Equal((1, PetState.Idle), (deaths, dog.state));

        // Ordered in the very frame the dig ended. Anything left over from the dig that put the
        // pet back to idle would show within these 1.5 s.
        dog.Follow();
        Run(1.5f);
        Assert.Equal((PetState.Follow, true), (dog.state, dog.follow));
    }

    [Fact]
    public void ADeadPet_LeavesItsMastersRecord_AndIsNotRespawned()
    {
        PlayerData.Storage = new SaveFiles();
        LoadCreatures("[0, 0, 0]", Beast("dog", new Vector3(2, 0, 0), "Dog", SceneDogId));
        var dog = PetOf("Dog");
        dog.TamePet(Player);
        var uid = dog.GetUID();
        Assert.True(Player.Data.pets.ContainsKey(uid));

        // No frame runs between the kill and the next three checks, so the pet must leave the
        // player's data and the record within the call itself.
        dog.character!.Kill();

        Assert.Equal(PetState.Dead, dog.state);
        Assert.Empty(Player.Data.pets);
        Assert.Null(Record.GetCharacter(uid));
        Assert.True(TheGame.Get()!.Save("gone").Wait());
        TheGame.Load("gone");
        Run(0.2f);
        Assert.Empty(Pet.GetAll());
        Assert.False(Record.scene_objects.ContainsKey(uid));
    }

    [Fact]
    public void AnUntamedPet_WandersAfterFiveSeconds_UpToItsRangeFromWhereItStands()
    {
        LoadCreatures("[0, 0, 0]", Beast("dog", new Vector3(6, 0, 6), "Dog"));
        var dog = PetOf("Dog");
        var start = dog.Transform.Position;
        // A timeout yields -1, which falls below the window and fails the next check too.
        var moved = TimeUntil(() => dog.character!.IsTryMoving(), 8f);
        Assert.InRange(moved, Pet.IdleWanderDelay - FrameTime, Pet.IdleWanderDelay + 2 * FrameTime);
        // Judges the chosen target, not the walk, so the result does not depend on how far the dog
        // has got.
        Assert.True(Flat(dog.wander_target, start) <= dog.wander_range + 0.01f);
    }

    [Fact]
    public void ASavedMasterOfMinusOne_StartsUntamed()
    {
        RegisterMap("PetMap", extra: Beast("dog", new Vector3(2, 0, 0), "Dog", SceneDogId));
        PlayerData.SetCurrent(PlayerData.Create("untamed"), "untamed");
        // Written before the scene loads, because the pet has to find the value when it starts.
        // That is why the map is registered and loaded in separate steps here.
        Record.SetCustomInt(SceneDogId + "_" + Pet.MasterTag, -1);
        Assert.True(Scenes.LoadNow("PetMap"));
        Run(0.1f);
        Assert.Equal((-1, PetState.Idle), (PetOf("Dog").master_player, PetOf("Dog").state));
    }
}
