/*
 * Runs the authored LargeMap and checks that the camp's fire, chest and trap and the lake and
 * river water work as they are placed there. Each test makes its own PlayerWorld and lets three
 * frames pass before it looks anything up, then moves time on by frames, seconds or a condition.
 * Camp objects are found by the unique ids stored in the map, and water by its selectable group or
 * by a click.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Tests.Player;
using Gravelhorn.Tests.Spine;
using Xunit;

namespace Gravelhorn.Tests.Stations;

/// <summary>The camp's stations and the water on the authored map.</summary>
public class LargeMapStationTests
{
    private const string CampFire = "x88GRAfcWfoYpc";
    private const string CampChest = "Qc4ChStCmp01Lx";
    private const string CampTrap = "Tr4pCmp0a1Sn";

    /// <summary>
    /// The null-forgiving operators only quiet the compiler: a null lookup shows up as a null
    /// reference, here or at the caller, not as a failed assertion.
    /// </summary>
    private static T ById<T>(string uid) where T : Component => UniqueID.GetByID(uid)!.GetComponent<T>()!;

    [Fact]
    public void TheCampFireBurnsAtStart_AndTheChestsStartingItemsAreGivenOnce()
    {
        var saves = new MemorySaves();
        using var w = new PlayerWorld(true, "LargeMap");
        // Set after the world exists, because the host's reset puts in a storage whose saves go
        // nowhere and the load below would find nothing.
        PlayerData.Storage = saves;
        w.Frames(3);
        Assert.True(ById<Firepit>(CampFire).IsOn());
        var chest = ById<Storage>(CampChest).GetInventory()!;
        Assert.Equal(6, chest.CountItem("iron_ore"));
        // Taking the ore but leaving the meat separates the cases after loading: ore at 6 would
        // mean the items were given again, and meat must still be 2.
        chest.RemoveItem("iron_ore", 6);

        Assert.True(TheGame.Get()!.Save("camp").Wait());
        Assert.True(TheGame.Load("camp"));
        w.Frames(3);
        Assert.Equal(0, ById<Storage>(CampChest).GetInventory()!.CountItem("iron_ore"));
        Assert.Equal(2, ById<Storage>(CampChest).GetInventory()!.CountItem("raw_meat"));
    }

    [Fact]
    public void AtTheLakeShore_TheCharacterDrinks_AndFillsABottle()
    {
        using var w = new PlayerWorld(true, "LargeMap");
        w.Frames(3);
        var terrain = MapTerrain.Current!;
        // Walk west from the lake's east bank until the water is two metres ahead.
        var shore = new Vector3(-36f, 0, 20f);
        while (terrain.IsUnderWater(shore.X - 2f, shore.Z) == false) shore.X -= 0.5f;
        // The height is read only now, because the search changed x; the search itself needs just
        // x and z.
        shore.Y = terrain.HeightAt(shore.X, shore.Z);
        w.Teleport(shore);
        var water = Selectable.GetNearestGroup(Assets.Get<GroupData>("water")!, shore, 10f);
        Assert.NotNull(water);
        Assert.Equal(SelectableType.InteractSurface, water!.type);
        Assert.True(water.IsInUseRange(shore));

        var meters = w.Player.GetComponent<PlayerCharacterAttribute>()!;
        meters.SetAttribute(AttributeType.Thirst, 40f);
        var drink = Assets.Get<ActionDrinkPond>("drink_pond")!;
        Assert.Contains(drink, water.actions);
        drink.DoAction(w.Player, water);
        w.Seconds(0.7f);
        // 40 plus about 25 from the drink; the range leaves one point of drift either way.
        Assert.InRange(meters.GetAttributeValue(AttributeType.Thirst), 64f, 66f);

        var inv = w.Player.Inventory!.InventoryData;
        var bottle = ItemData.Get("empty_bottle")!;
        inv.AddItemAt(bottle.id, 0, 1, 0f, "LakeBottle0001");
        var fill = Assets.Get<ActionFill>("fill_water")!;
        var slot = new InventorySlot(inv, 0);
        Assert.True(fill.CanDoAction(w.Player, slot));
        fill.DoAction(w.Player, slot);
        Assert.Equal(1, inv.CountItem("water_bottle"));
    }

    [Fact]
    public void ClickingTheRiverByItsBank_StopsOnTheBank_AndOffersADrink()
    {
        using var w = new PlayerWorld(true, "LargeMap");
        w.Frames(3);
        var t = MapTerrain.Current!;
        var bank = new Vector3(-21.5f, 0, -72f);
        bank.Y = t.HeightAt(bank.X, bank.Z);
        w.Teleport(bank);
        w.Seconds(0.5f);
        var meters = w.Player.GetComponent<PlayerCharacterAttribute>()!;
        meters.SetAttribute(AttributeType.Thirst, 40f);

        // The clicked point is 4 units in x and 2 in z from the bank, about 4.5 away.
        w.Click(new Vector3(-25.5f, 0f, -74f));
        var menu = GameLoop.FindObjectOfType<ActionSelector>(true)!;
        Assert.True(w.Until(menu.IsVisible, 5f), "no action menu over the water");
        Assert.Equal(SelectableType.InteractSurface, menu.select!.type);
        Assert.True(w.Player.Transform.Position.Y > -0.6f, "the character waded in");
        menu.OnClickAction(Assets.Get<ActionDrinkPond>("drink_pond"));
        w.Seconds(1f);
        Assert.InRange(meters.GetAttributeValue(AttributeType.Thirst), 64f, 66f);
    }
    [Fact]
    public void ARabbitChasedOverTheCampsTrap_IsCaught_AndItsMeatLiesThere()
    {
        using var w = new PlayerWorld(true, "LargeMap");
        w.Frames(3);
        var terrain = MapTerrain.Current!;
        var trap = ById<Trap>(CampTrap);
        var at = trap.Transform.Position;
        Vector3 Ground(Vector3 p) => new(p.X, terrain.HeightAt(p.X, p.Z), p.Z);
        // The player comes at the rabbit from the camp's side; it flees straight over the trap.
        var away = MathX.Normalized(MathX.Flat(at - w.Player.Transform.Position));
        // The wait matters even though IsActive follows: a trap reports itself active during its
        // arming delay too, but does not spring yet.
        w.Seconds(Trap.ArmDelay);
        Assert.True(trap.IsActive());
        // Along the line from camp, with the trap at 0, the rabbit stands at -2 facing the player,
        // who appears at -4.5. Running from the player therefore leads over the trap.
        var rabbit = Character.Create(CharacterData.Get("rabbit"), Ground(at - away * 2f), MathX.LookRotation(-away, Vector3.UnitY))!;
        // Without wandering the rabbit keeps to that line until the player scares it.
        rabbit.GetComponent<AnimalWild>()!.wander = WanderBehavior.None;
        w.Teleport(Ground(at - away * 4.5f));
        Assert.True(w.Until(() => !trap.IsActive(), 4f), $"the rabbit got away: at {rabbit.Transform.Position}, the trap at {at}");
        Assert.True(rabbit.IsDead());
        Assert.InRange(MathX.Flat(rabbit.Transform.Position - at).Length(), 0f, 1f);
        w.Seconds(0.5f);
        Assert.Contains(Item.GetAll(), i => i.data!.id == "raw_meat" && MathX.Flat(i.Transform.Position - at).Length() < 2f);
        Assert.True(w.Host.NewErrors == 0, string.Join(" | ", w.Host.Logged));
    }
}
