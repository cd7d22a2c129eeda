/*
 * Loads small maps holding destructible objects and then hits, kills, heals, saves or waits,
 * checking both the live object and what the record keeps. Target writes the JSON of one object,
 * LoadMap puts it into the world, D finds its Destructible by name and Run lets time pass. Hit
 * points are recorded under the object's unique id with "_hp" added, which is why the tests give
 * each object its own id. Many steps depend on timing, such as regeneration per game hour or
 * removal after a delay, so the Run lengths belong to the expected values.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Gravelhorn.Engine.UI;
using Gravelhorn.Tests.Actions;
using Xunit;

namespace Gravelhorn.Tests.World;

/// <summary>Hit points, damage through armour, death and its order, loot, storage, regeneration and reloads.</summary>
public sealed class DestructibleTests : ActionWorld
{
    /// <summary>A log-like object with an id, a collider and a destructible; more is added to the destructible's fields.</summary>
    private static string Target(string name, Vector3 pos, string uid, string destructible, string more = "")
        => $$"""
        { "name": "{{name}}", "position": [{{pos.X}}, {{pos.Y}}, {{pos.Z}}], "components": [
            { "type": "UniqueID", "unique_id": "{{uid}}" },
            { "$type": "Selectable", "use_range": 2 },
            { "type": "BoxCollider", "center": [0, 0.5, 0], "size": [1, 1, 1] },
            { "type": "Destructible"{{(destructible.Length > 0 ? ", " + destructible : "")}} }{{more}} ] }
        """;

    /// <summary>
    /// Looks the object up afresh on each call, which matters after a reload, when an earlier
    /// reference may belong to the old scene. It throws if there is no object of that name.
    /// </summary>
    private static Destructible D(string name) => SceneObject.Find(name)!.GetComponent<Destructible>()!;

    [Theory]
    // hp, armour, hits: hit points left, dead, and how many hits landed
    [InlineData(100, 5, new[] { 3 }, 99, false, 1)]             // every hit takes at least 1
    [InlineData(100, 5, new[] { 12 }, 93, false, 1)]            // 12 less 5
    [InlineData(10, 2, new[] { 3, 3, 3, 3, 3 }, 5, false, 5)]   // 1 each through armour 2
    [InlineData(30, 50, new[] { 10 }, 29, false, 1)]            // armour above the damage
    [InlineData(100, 0, new[] { 40, 60 }, 0, true, 2)]          // exactly to 0 kills
    [InlineData(20, 0, new[] { 50, 50 }, 0, true, 1)]           // the second hit finds it dead
    public void Damage_GoesThroughArmour_WithAFloorOfOne_AndKillsExactlyAtZero(int hp, int armor, int[] hits, int left, bool dead, int landed)
    {
        LoadMap(extra: Target("Log", new Vector3(3, 0, 0), "logobject0001", $"\"hp\": {hp}, \"armor\": {armor}"));
        var d = D("Log");
        var damaged = 0;
        var deaths = 0;
        d.onDamaged += () => damaged++;
        d.onDeath += () => deaths++;
        foreach (var h in hits) d.TakeDamage(h);
        // The last expected value is one death if the object died and none otherwise. Hit points
        // stop at zero: 20 less 50 is recorded as 0, and the second 50 raises no onDamaged, so
        // only one hit landed.
        Assert.Equal((left, dead, landed, dead ? 1 : 0), (d.hp, d.IsDead(), damaged, deaths));
        // The hit points live under the object's hp id until it dies.
        if (!dead) Assert.Equal(left, Record.GetCustomInt("logobject0001_hp"));
        else Assert.False(Record.HasCustomInt("logobject0001_hp"));
    }

    [Fact]
    public void Death_RunsInItsOrder_LootAndExperienceFirst_ThenTheRecord_TheCallbacks_AndTheRemovalAfterTheDelay()
    {
        LoadMap(extra: Target("Log", new Vector3(3, 0, 0), "logobject0002", "\"hp\": 10, \"xp\": 4, \"loots\": [\"wood\"], \"destroy_delay\": 1"));
        var d = D("Log");
        var select = d.GetSelectable()!;
        // A first, harmless hit writes the hp entry, so that its absence inside the death callback
        // means it was removed.
        d.TakeDamage(4);
        Assert.True(Record.HasCustomInt("logobject0002_hp"));
        var seen = new List<string>();
        // The state is checked inside the callback because order is the point here. After Kill
        // returns, these facts would hold in whatever order they came about.
        d.onDeath += () =>
        {
            seen.Add("death");
            // By now the loot lies, the players have their experience, the record forgets the object and it cannot be hit.
            Assert.Single(Item.GetAllOf(Def("wood")));
            Assert.Equal(4, Player.Data.xp);
            Assert.True(Record.IsObjectRemoved("logobject0002"));
            Assert.False(Record.HasCustomInt("logobject0002_hp"));
            Assert.All(d.colliders, c => Assert.False(c.Enabled));
            Assert.Equal(0, d.hp);
            Assert.False(select.IsDestroying());
        };
        select.onDestroy += () => seen.Add("selectable");

        d.Kill();
        // The second kill, the hit and the heal all meet a dead object and must change nothing:
        // one entry per callback, 4 experience and not 8, and hit points still at 0.
        d.Kill();
        d.TakeDamage(50);
        d.Heal(5);
        Assert.Equal(["death", "selectable"], seen);
        Assert.Equal(4, Player.Data.xp);
        Assert.Equal(0, d.hp);
        // The lookup by id forgets the object at once, although its scene object stays for the
        // delay.
        Assert.Null(Selectable.GetByUID("logobject0002"));

        // 0.9 s is short of the delay of 1 s, and the further 0.2 s takes the total to 1.1 s, just
        // past it.
        Run(0.9f);
        Assert.True(d.Owner.Exists());
        Run(0.2f);
        Assert.False(d.Owner.Exists());
    }

    [Fact]
    public void KillIn_Twice_AndAKillMeanwhile_GiveOneDeathAndOneLoot()
    {
        // The delay of 2 s keeps the object in the scene while both timers come due at 0.5 s, so
        // they really do meet a dead object.
        LoadMap(extra: Target("Log", new Vector3(3, 0, 0), "logobject0003", "\"hp\": 10, \"loots\": [\"wood\"], \"destroy_delay\": 2"));
        var d = D("Log");
        var deaths = 0;
        d.onDeath += () => deaths++;
        d.KillIn(0.5f);
        d.KillIn(0.5f);
        Run(0.25f);
        Assert.False(d.IsDead());
        // Kills at 0.25 s, ahead of both timers. The next second carries time past them, and they
        // must add neither a death nor loot.
        d.Kill();
        Run(1f);
        Assert.Equal(1, deaths);
        Assert.Single(Item.GetAllOf(Def("wood")));
        Assert.Single(Record.dropped_items);
    }

    [Fact]
    public void Loot_ItemsAlwaysDrop_LinesDropTheirQuantityByChance_EachAtItsOwnPointHalfToOneMetreAway()
    {
        LoadMap(extra: Target("Log", new Vector3(3, 0, 0), "logobject0004", ""));
        var d = D("Log");
        var half = new LootData { id = "test_loot_half", item = Def("stone"), quantity = 3, probability = 0.5f };
        var always = new LootData { id = "test_loot_always", item = Def("flint"), quantity = 2, probability = 1f };
        var never = new LootData { id = "test_loot_never", item = Def("rope"), quantity = 1, probability = 0f };
        // The list mixes a plain item, which drops one piece each time, with loot lines that carry
        // a quantity and a chance.
        d.loots = [Def("wood"), half, always, never];

        const int rolls = 400;
        var halves = 0;
        for (int i = 0; i < rolls; i++)
        {
            // New items are told apart by their place in the list: whatever follows the old count
            // was made by this call.
            var before = Item.GetAll().Count;
            d.SpawnLoots();
            var made = Item.GetAll().Skip(before).ToList();
            Assert.Equal(1, made.Count(it => it.data == Def("wood") && it.quantity == 1));
            Assert.Equal(1, made.Count(it => it.data == Def("flint") && it.quantity == 2));
            Assert.DoesNotContain(made, it => it.data == Def("rope"));
            var stones = made.Where(it => it.data == Def("stone")).ToList();
            // The chance is drawn once for the line, not for each piece, so there is either one
            // stack of 3 stones or none.
            Assert.True(stones.Count <= 1 && stones.All(s => s.quantity == 3));
            halves += stones.Count;
            foreach (var it in made)
            {
                var p = it.Transform.Position;
                Assert.Equal(0f, p.Y, 3);
                // Measures on the ground from the object at (3, 0, 0). The small margin of 1e-4
                // allows for float rounding at both ends of the range.
                Assert.InRange(Vector3.Distance(new Vector3(p.X, 0, p.Z), new Vector3(3, 0, 0)), 0.5f - 1e-4f, 1f + 1e-4f);
            }
            foreach (var it in made) it.DestroyItem();
        }
        // 400 draws at one half: 200 ± 4 standard deviations.
        Assert.InRange(halves, 160, 240);
    }

    [Fact]
    public void Reload_RestoresTheSavedHitPoints_LosesRegeneratedOnes_AndADeadObjectNeverComesBack()
    {
        // Two objects in one map: one that lives on with damage and one that dies, since a save
        // has to treat them differently.
        var map = Target("Log", new Vector3(3, 0, 0), "logobject0005", "\"hp\": 100, \"hp_regen\": 0.5")
                  + "," + Target("Stump", new Vector3(-3, 0, 0), "logobject0006", "\"hp\": 30");
        LoadMap(extra: map);
        Game.SetGameSpeedMultiplier(60f); // one game hour a second
        D("Log").TakeDamage(60);
        // The hit leaves 100 - 60 = 40, and three game hours add 3. The extra 0.01 s makes sure
        // that the third hour is complete.
        Run(3.01f);
        Assert.Equal(43, D("Log").hp); // three game hours back, not saved
        D("Stump").Kill();
        Assert.True(Game.Save("reload").Wait());

        Assert.True(TheGame.Load("reload"));
        Run(0.1f);
        // The hit wrote 40 to the record and regeneration did not, so the 3 points won back are
        // gone after loading.
        Assert.Equal(40, D("Log").hp);
        Assert.Null(SceneObject.Find("Stump"));
    }

    private static TheGame Game => TheGame.Get()!;

    [Theory]
    [InlineData(0.5f)]
    [InlineData(5f)]
    public void Regeneration_IsOneHitPointPerGameHour_WhateverTheRate_AndStopsAtTheMaximum(float rate)
    {
        // The invariant culture writes 0.5 with a point. A culture with a decimal comma would make
        // the JSON unreadable.
        LoadMap(extra: Target("Log", new Vector3(3, 0, 0), "logobject0007", $"\"hp\": 10, \"hp_regen\": {rate.ToString(System.Globalization.CultureInfo.InvariantCulture)}"));
        Game.SetGameSpeedMultiplier(60f);
        var d = D("Log");
        d.TakeDamage(5);
        // 10 less 5 is 5, and two game hours bring it to 7, the same for both rates in the theory.
        Run(2.01f);
        Assert.Equal(7, d.hp);
        Game.Pause();
        // Two seconds would be two more points if the clock ran, so 7 shows that a pause stops
        // regeneration.
        Run(2f);
        Assert.Equal(7, d.hp);
        Game.Unpause();
        // Six hours would give 7 + 6 = 13, so this run goes past the maximum of 10.
        Run(6f);
        Assert.Equal(10, d.hp);
        Assert.Equal(5, Record.GetCustomInt("logobject0007_hp"));
    }

    [Fact]
    public void ABrokenChest_SpillsItsStacksWithTheirDurabilityAndUid_AndKeepsWhatCannotLieOnTheGround()
    {
        LoadMap(extra: Target("Chest", new Vector3(3, 0, 0), "chestobject01", ""));
        // The storage is found by the chest's unique id, so Target needs no storage component for
        // it.
        var storage = Record.GetInventory(InventoryType.Storage, "chestobject01")!;
        storage.AddItemAt("stone", 0, 4, 0f, "stonestack001");
        storage.AddItemAt("axe", 2, 1, 17f, "axestack00001");
        var ghost = new ItemData { id = "test_no_prefab" };
        // The item must be in the shared dictionary before it can be stored by id. It is taken out
        // again at the end, so that other tests do not find it.
        ItemData.item_dict[ghost.id] = ghost;
        // Slot 1 lies between the stones and the axe, so the spill has to get past the item it
        // cannot place and still reach slot 2.
        storage.AddItemAt(ghost.id, 1, 1, 0f, "ghoststack001");

        D("Chest").Kill();
        var stone = Assert.Single(Item.GetAllOf(Def("stone")));
        var axe = Assert.Single(Item.GetAllOf(Def("axe")));
        Assert.Equal((4, "stonestack001"), (stone.quantity, stone.GetUID()));
        // Durability is read from the dropped item's record, which is found by the same uid the
        // stack had in the chest.
        Assert.Equal((1, "axestack00001", 17f), (axe.quantity, axe.GetUID(), Record.GetDroppedItem("axestack00001")!.durability));
        Assert.NotEqual(stone.Transform.Position, axe.Transform.Position);
        Assert.Equal(3, storage.items.Count); // the storage itself is left as it was
        Assert.Equal(2, Record.dropped_items.Count);
        Assert.Contains(Logged, l => l.Contains("test_no_prefab") && l.Contains("item_prefab"));
        ItemData.item_dict.Remove(ghost.id);
    }

    [Fact]
    public void ADestructibleWithoutStorage_LeavesNoInventoryInTheRecord()
    {
        LoadMap(extra: Target("Log", new Vector3(3, 0, 0), "logobject0008", ""));
        D("Log").Kill();
        // Death looks for a storage to spill, and this checks that the looking creates no empty
        // one.
        Assert.False(Record.HasInventory("logobject0008"));
    }

    [Fact]
    public void AHit_ShakesTheObjectBackToRest_AndShowsAHealthBarThatFollowsTheHitPoints()
    {
        LoadMap(extra: Target("Log", new Vector3(3, 0, 0), "logobject0009", "\"hp\": 100, \"hp_bar\": \"templates/world/hp_bar\""));
        var d = D("Log");
        Run(0.1f);
        // The bar is made by the first hit, not with the object.
        Assert.Null(d.hbar);

        d.TakeDamage(50);
        Run(0.1f);
        Assert.True(d.is_shaking);
        Assert.NotEqual(new Vector3(3, 0, 0), d.Transform.Position);
        var bar = d.hbar!;
        Assert.Same(d.Transform, bar.Transform.Parent);
        // The template may hold several images, and the one of type Filled is the one that shows
        // the share left.
        var fill = bar.GetComponentsInChildren<Image>().Single(i => i.image_type == ImageType.Filled);
        Assert.Equal(0.5f, fill.fill_amount, 3);
        Assert.Equal(1f, bar.GetComponentInChildren<CanvasGroup>()!.alpha);

        // A second hit while shaking starts a new shake from where the object is, and it comes to rest there.
        var offset = d.Transform.Position;
        // 50 less 25 leaves 25 of 100, which the same bar must show as 0.25 once the shaking is
        // over.
        d.TakeDamage(25);
        Assert.Equal(offset, d.shake_center);
        Run(1f);
        Assert.False(d.is_shaking);
        Assert.True(Vector3.Distance(offset, d.Transform.Position) < 0.01f);
        Assert.Equal(0.25f, fill.fill_amount, 3);

        // 25 + 100 is capped at the maximum of 100, so the bar counts as full.
        d.Heal(100);
        Run(0.1f);
        Assert.Equal(0f, bar.GetComponentInChildren<CanvasGroup>()!.alpha); // full again: invisible
        d.Kill();
        Run(0.1f);
        Assert.False(bar.Exists());
    }

    /// <summary>
    /// The last two cases guard the edges: 0 of 0 must not divide by zero, and -5 of 10 would be
    /// -0.5 but is held at 0.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 1f)]
    [InlineData(50, 100, 0.5f)]
    [InlineData(0, 0, 0f)]
    [InlineData(-5, 10, 0f)]
    public void TheHealthBarFill_IsTheShareLeft_AndZeroWithoutAMaximum(int hp, int max, float fill)
        => Assert.Equal(fill, HPBar.Fill(hp, max), 4);

    [Fact]
    public void NearestQueries_SkipDeadAndSleepingObjects_AndTheFirstRegisteredWinsATie()
    {
        // A and B are both 2 m from the origin and C is 1 m away, so C wins until it dies and
        // leaves a tie between the other two.
        LoadMap(extra: Target("A", new Vector3(2, 0, 0), "nearobject001", "") + "," + Target("B", new Vector3(-2, 0, 0), "nearobject002", "")
                       + "," + Target("C", new Vector3(0, 0, 1), "nearobject003", ""));
        Assert.Same(D("C"), Destructible.GetNearest(Vector3.Zero, 5f));
        Assert.Null(Destructible.GetNearest(Vector3.Zero, 1f)); // strictly within range
        D("C").Kill();
        Assert.Same(D("A"), Destructible.GetNearest(Vector3.Zero, 5f));
        // Puts A to sleep through its selectable without killing it, which is enough for the
        // search to pass on to B.
        D("A").GetSelectable()!.SetActive(false, false);
        Assert.Same(D("B"), Destructible.GetNearest(Vector3.Zero, 5f));
    }

    [Fact]
    public void AFelledTree_TipsOverToTheSideAwayFromThePlayer_LiesFlat_AndSinksBeforeItGoes()
    {
        // The motion lasts 1 s and the removal comes at 1.2 s, so the object outlives its sinking
        // by a moment.
        LoadMap(extra: Target("Tree", new Vector3(3, 0, 0), "treeobject001", "\"hp\": 10, \"destroy_delay\": 1.2",
            ", { \"$type\": \"DeathMotion\", \"type\": \"Fall\", \"duration\": 1, \"sink_depth\": 0.5 }"));
        var d = D("Tree");
        d.Kill();
        Run(0.3f);
        var up = Vector3.Transform(Vector3.UnitY, d.Transform.Rotation);
        Assert.InRange(up.Y, 0.2f, 0.99f); // on its way down
        // At 0.6 s in all, the fall is over and the tree lies flat. Its former top points along
        // +X, since it stands at x = 3 and the player at the origin.
        Run(0.3f);
        up = Vector3.Transform(Vector3.UnitY, d.Transform.Rotation);
        Assert.True(MathF.Abs(up.Y) < 0.01f, $"up is {up}");
        Assert.True(up.X > 0.99f, "away from the player at the origin, with no camera to fall across");
        // At 1.05 s the motion has ended at or near its depth of 0.5. The last run reaches 1.35 s,
        // past the removal.
        Run(0.45f);
        Assert.InRange(d.Transform.Position.Y, -0.5f, -0.4f);
        Run(0.3f);
        Assert.False(d.Owner.Exists());
    }

    [Theory]
    // tree, player, camera right (none: zero): the direction the top falls to
    [InlineData(0f, 0f, -3f, 1f, 0f, 1f, 0f)]    // the player south, the camera looking north: falls right...
    [InlineData(-1f, 0f, -3f, 1f, 0f, -1f, 0f)]  // ...or left, away from a player standing to its right
    [InlineData(0f, 0f, -3f, 0f, 0f, 0f, 1f)]    // no camera: straight away from the player
    public void AFallingTree_FallsAcrossTheView_OnTheSideAwayFromThePlayer(float px, float pz, float playerZ, float rightX, float rightZ, float fallX, float fallZ)
    {
        var tree = new Vector3(px, 0, pz);
        // The player stands at x = 1 only in the case with the tree at x = -1. The way from player
        // to tree is then (-2, 0, 3), which points against the camera's right, so the tree falls
        // left.
        var player = new Vector3(px < 0 ? 1f : 0f, 0, playerZ);
        // Attribute values cannot hold a null vector here, so a zero right vector stands for
        // having no camera.
        Vector3? right = rightX == 0 && rightZ == 0 ? null : new Vector3(rightX, 0, rightZ);
        var axis = DeathMotion.FallAxis(tree, player, right);
        // A quarter turn about the axis lays the upright vector flat, so the result is the
        // direction of the top. For a fall to +X the axis has to be -Z.
        var top = Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(axis, MathF.PI / 2));
        Assert.Equal(fallX, top.X, 3);
        Assert.Equal(fallZ, top.Z, 3);
    }
}
