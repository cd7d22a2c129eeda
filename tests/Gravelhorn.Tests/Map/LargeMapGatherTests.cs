/*
 * Clicks on a fixed pine and a fixed berry bush of the full map, then saves and loads to prove
 * that the changed state survives. Open builds the world and gives it in-memory storage, ById
 * finds an object through its unique id, and Reload does the round trip. References taken before a
 * reload belong to the old scene, so the tests look objects up again afterwards. The last test
 * gathers nothing: it walks the map's objects and checks their components.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Tests.Player;
using Gravelhorn.Tests.Spine;
using Xunit;

namespace Gravelhorn.Tests.Map;

/// <summary>Gathering on the authored map through the pointer: felling the pine by the camp, picking its berry bush, and a reload.</summary>
public class LargeMapGatherTests
{
    private const string CampPine = "Cr246NqgZZ1o6Q";
    private const string CampBush = "FPn7erzwpMzcXH";

    /// <summary>
    /// The storage is swapped after the world is built and before any test saves, so Reload writes
    /// to and reads from memory.
    /// </summary>
    private static PlayerWorld Open(bool touch, MemorySaves saves)
    {
        var w = new PlayerWorld(touch, "LargeMap");
        PlayerData.Storage = saves;
        return w;
    }

    private static Selectable ById(string uid) => UniqueID.GetByID(uid)!.GetComponent<Selectable>()!;

    /// <summary>
    /// Both the save and the load must report success, or a later check could pass on a scene that
    /// was never reloaded. The three frames let the new scene start before it is inspected.
    /// </summary>
    private static void Reload(PlayerWorld w, string name)
    {
        Assert.True(TheGame.Get()!.Save(name).Wait());
        Assert.True(TheGame.Load(name));
        w.Frames(3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithAnAxeInHand_ClickingThePineByTheCamp_FellsIt_AndItStaysFelledAfterAReload(bool touch)
    {
        var saves = new MemorySaves();
        using var w = Open(touch, saves);
        var tree = ById(CampPine);
        var d = tree.GetDestructible()!;
        w.Teleport(tree.GetPosition() - new Vector3(0, 0, 3f));
        var axe = ItemData.Get("axe")!;
        w.Player.Inventory!.EquipData.EquipItem(EquipSlot.Hand, axe.id, axe.durability, "campaxe000001");

        w.Click(d.colliders[0].Bounds.Center);
        Assert.Same(d, w.Player.GetAutoAttackTarget());
        Assert.True(w.Until(() => d.hp < d.GetMaxHP(), 5f), "no strike landed");
        Assert.True(w.Until(d.IsDead, 15f), $"the pine still has {d.hp} hit points");
        w.Seconds(3f);
        Assert.False(tree.Exists());
        // Wood also lies on the map as placed items, so was_spawned narrows the count to what was
        // dropped during play.
        var wood = Item.GetAllOf(ItemData.Get("wood")!).Where(i => i.was_spawned).ToList();
        Assert.Equal(3, wood.Sum(i => i.quantity));
        Assert.All(wood, i => Assert.InRange(Vector3.Distance(MathX.Flat(i.Transform.Position), MathX.Flat(d.Transform.Position)), 0.4f, 1.1f));

        Reload(w, "felled");
        // The felled pine must be missing from the new scene and also be recorded as removed in
        // the save data, while its three wood are still there.
        Assert.Null(UniqueID.GetByID(CampPine));
        Assert.True(PlayerData.Get()!.IsObjectRemoved(CampPine));
        Assert.Equal(3, Item.GetAllOf(ItemData.Get("wood")!).Where(i => i.was_spawned).Sum(i => i.quantity));
    }

    [Fact]
    public void ClickingTheBerryBushByTheCamp_PicksABerry_AndTheBushStaysBareAfterAReload()
    {
        var saves = new MemorySaves();
        using var w = Open(true, saves);
        var select = ById(CampBush);
        var bush = select.GetComponent<Plant>()!;
        Assert.True(bush.HasFruit());
        Assert.True(bush.fruit_model!.Owner.ActiveSelf);
        w.Teleport(select.GetPosition() - new Vector3(0, 0, 2.5f));

        w.Click(select.colliders[0].Bounds.Center);
        Assert.True(w.Until(() => w.Player.Inventory!.CountItem(ItemData.Get("berries")) == 1, 10f), "no berry picked");
        Assert.False(bush.HasFruit());
        // The fruit model's visibility is checked along with the plant's state, since the two
        // could drift apart.
        Assert.False(bush.fruit_model!.Owner.ActiveSelf);

        Reload(w, "picked");
        var again = ById(CampBush).GetComponent<Plant>()!;
        Assert.False(again.HasFruit());
        Assert.False(again.fruit_model!.Owner.ActiveSelf);
    }

    [Fact]
    public void EveryTreeRockAndBushOfTheMap_CanBeDestroyed_AndItsPlantsAreKnownPlants()
    {
        using var w = Open(true, new MemorySaves());
        var kinds = new Dictionary<string, int>();
        foreach (var u in GameLoop.FindObjectsOfType<UniqueID>())
        {
            var name = u.Owner.Name;
            // Matching is case-sensitive, hence both spellings of rock and bush; objects with
            // other names are skipped.
            if (!(name.Contains("tree") || name.Contains("rock") || name.Contains("Rock") || name.Contains("bush") || name.Contains("Bush") || name == "Carrot")) continue;
            kinds[name] = kinds.GetValueOrDefault(name) + 1;
            var d = u.GetComponent<Destructible>();
            // The comparison > binds tighter than ==, so the last term reads "has loot exactly
            // when it is not a carrot". A carrot with no loot gives false == false and passes.
            Assert.True(d != null && d.hp > 0 && d.hp_bar != null && d.loots.Count > 0 == (name != "Carrot"), $"{name} {u.unique_id}");
            Assert.Same(d, u.GetComponent<Selectable>()!.GetDestructible());
            var plant = u.GetComponent<Plant>();
            if (name is "Wild berry bush" or "Carrot") Assert.True(plant?.data != null, $"{name} {u.unique_id} is no plant");
        }
        // Guards the loop above, which would pass without checking anything if a kind were renamed
        // or absent from the map.
        foreach (var k in new[] { "Pine tree", "Tall pine tree", "Birch tree", "Dead tree", "Rock", "Iron rock", "Small rock", "Bush", "Wild berry bush", "Carrot" })
            Assert.True(kinds.GetValueOrDefault(k) > 0, k);
        Assert.DoesNotContain(GameLoop.FindObjectsOfType<UniqueID>(), u => u.Owner.Name == "Boulder" && u.GetComponent<Destructible>() != null);
    }
}
