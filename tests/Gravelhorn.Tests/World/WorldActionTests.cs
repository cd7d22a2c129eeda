/*
 * Plays tool work in the world from command to result. A test loads a map with extra objects in
 * JSON or creates a plant, puts a tool in hand with Hold, then clicks, uses the object or calls an
 * action directly. Run lets game time pass, after which hit points, dropped items, tool wear and
 * the saved record are compared. The durations are part of the checks: they are chosen to fall
 * before or after a given strike or action, so a change in attack or action timing calls for new
 * ones.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Tests.Actions;
using Xunit;

namespace Gravelhorn.Tests.World;

/// <summary>
/// Felling, mining, breaking, harvesting, cutting, watering and digging, done the way the player does them: a click
/// on the object (or the action on it) walks the character there, and its timed strikes or actions do the rest.
/// </summary>
public sealed class WorldActionTests : ActionWorld
{
    /// <summary>
    /// Gives the object a fixed unique id, under which the record later reports it as removed or
    /// stores its values. In this raw string single braces are literal JSON and double ones insert
    /// a value. Several results are joined with a comma.
    /// </summary>
    private static string Placed(string template, string name, Vector3 pos, string uid)
        => $$"""{ "name": "{{name}}", "template": "{{template}}", "position": [{{pos.X}}, {{pos.Y}}, {{pos.Z}}], "components": [ { "type": "UniqueID", "unique_id": "{{uid}}" } ] }""";

    private static Selectable S(string name) => Find(name);
    /// <summary>
    /// Reaches the destructible through the selectable of the same name, so it suits objects that
    /// carry both.
    /// </summary>
    private static Destructible D(string name) => S(name).GetDestructible()!;

    /// <summary>
    /// Equips the item straight into its own slot at full durability, without going through the
    /// inventory. Tests can therefore compare later wear with the definition's value.
    /// </summary>
    private static void Hold(string item)
    {
        var d = Def(item);
        Equip.EquipItem(d.equip_slot, d.id, d.durability, item + "_in_hand");
    }

    /// <summary>
    /// Follows one click to its end: the walk, five strikes, the fall and the drop. The object
    /// outlives its death by the time of the fall, so death, the record and the disappearance are
    /// checked at separate moments.
    /// </summary>
    [Fact]
    public void ClickingATree_WithAnAxe_WalksThereAndChopsUntilItFalls_ThenTheWoodLiesAroundIt()
    {
        LoadMap(extra: Placed("templates/world/pine_tree", "Pine", new Vector3(4, 0, 0), "pinetree00001"));
        Hold("axe");
        var tree = D("Pine");
        var strikes = 0;
        tree.onDamagedByPlayer += p => { Assert.Same(Player, p); strikes++; };

        Player.OnClickObject(S("Pine"), S("Pine").GetPosition());
        // The target is set by the click itself, before the character has taken a step.
        Assert.Same(tree, Player.GetAutoAttackTarget());
        Run(2f);
        Assert.True(strikes >= 1, "the first strike once in reach");
        // The character has to stop within reach of the tree but not inside it.
        Assert.InRange(Vector3.Distance(Player.GetPosition(), tree.Transform.Position), 0.5f, Player.Combat!.GetTargetAttackRange(tree));
        Run(0.1f);
        Assert.True(tree.hbar.Exists());
        // An attack every 2.1 s: the wind-up, the wind-out and the axe's second of cooldown.
        Run(8.5f);

        // The first strike falls within the first 2 s and four more take 8.4 s, so the fifth comes
        // by 10.4 s of the 10.6 run so far.
        Assert.True(tree.IsDead());
        Assert.Equal(5, strikes); // 40 hit points at 8 a strike
        Assert.Null(Player.GetAutoAttackTarget());
        // Each strike costs the axe one use.
        Assert.Equal(Def("axe").durability - 5, Equip.GetEquippedItem(EquipSlot.Hand)!.durability);
        // Quantities are summed, so the check does not depend on how the wood is split into
        // stacks.
        Assert.Equal(3, Item.GetAllOf(Def("wood")).Sum(w => w.quantity));
        Assert.True(Record.IsObjectRemoved("pinetree00001"));
        Assert.True(tree.Owner.Exists(), "still falling");
        Run(3f);
        Assert.False(tree.Owner.Exists());
    }

    /// <summary>
    /// Both ways of felling are refused with empty hands. The waits of 3 s are longer than a first
    /// strike needs, so the untouched 40 hit points are not just a matter of stopping early.
    /// </summary>
    [Fact]
    public void ClickingATree_WithoutAnAxe_DoesNotHurtIt_AndNeitherDoesItsChopAction()
    {
        LoadMap(extra: Placed("templates/world/pine_tree", "Pine", new Vector3(3, 0, 0), "pinetree00002"));
        Player.OnClickObject(S("Pine"), S("Pine").GetPosition());
        Assert.Null(Player.GetAutoAttackTarget());
        Run(3f);
        Action<ActionAttack>("chop").DoAction(Player, S("Pine"));
        Run(3f);
        Assert.Equal(40, D("Pine").hp);

        Hold("axe");
        Action<ActionAttack>("chop").DoAction(Player, S("Pine"));
        Run(2f);
        // One strike of 8 leaves 32. A second would follow 2.1 s after the first, which is beyond
        // this run.
        Assert.Equal(32, D("Pine").hp);
    }

    [Fact]
    public void MiningARock_WithAPickaxe_GoesThroughItsArmour_AndDropsStone()
    {
        LoadMap(extra: Placed("templates/world/rock", "Rock", new Vector3(3, 0, 0), "rockobject001"));
        Hold("pickaxe");
        var rock = D("Rock");
        Player.OnClickObject(S("Rock"), rock.Transform.Position);
        Run(2f);
        // Armour is taken off each strike's damage. The equality also shows that exactly one
        // strike has landed after 2 s.
        Assert.Equal(rock.GetMaxHP() - (Def("pickaxe").damage - rock.armor), rock.hp);
        Run(10f);
        Assert.True(rock.IsDead());
        Assert.Equal(2, Item.GetAllOf(Def("stone")).Sum(s => s.quantity));
    }

    /// <summary>
    /// The bush falls to ordinary blows after a click with nothing in hand. The dead tree is killed
    /// by an action that runs for a set time and then finishes it whatever its hit points.
    /// </summary>
    [Fact]
    public void SmallThings_BreakByHand_AndABreakActionKillsInOneGoAfterHalfASecond()
    {
        LoadMap(extra: Placed("templates/world/bush", "Bush", new Vector3(3, 0, 0), "bushobject001")
                       + "," + Placed("templates/world/dead_tree", "Dead", new Vector3(-3, 0, 0), "deadtree00001"));
        var bush = D("Bush");
        var dead = D("Dead");
        Player.OnClickObject(S("Bush"), S("Bush").GetPosition());
        Run(4f);
        Assert.True(bush.IsDead());
        Assert.Equal(2, Item.GetAllOf(Def("fibre")).Sum(f => f.quantity));

        var destroy = Action<ActionDestroy>("destroy");
        Assert.True(destroy.CanDoAction(Player, S("Dead")));
        destroy.DoAction(Player, S("Dead"));
        Assert.True(Player.IsDoingAction());
        // At 0.4 s the tree must still stand and at 0.6 s be dead, which brackets the half second
        // from both sides.
        Run(0.4f);
        Assert.False(dead.IsDead());
        Run(0.2f);
        Assert.True(dead.IsDead());
        Assert.Single(Item.GetAllOf(Def("wood")));
        // Once its target is dead the action is no longer offered.
        Assert.False(destroy.CanDoAction(Player, dead.GetSelectable()!));
    }

    /// <summary>
    /// Attacking and attacking on a click are judged separately. A missing required tool forbids
    /// both, and the tool in hand allows both unless the group is CantAttack. With no tool
    /// required, a neutral object may be attacked, but a click does so only if it has no actions of
    /// its own.
    /// </summary>
    [Theory]
    // the object's required tool, whether it is in hand, its attack group, whether it offers actions: attack, click attacks
    [InlineData(true, true, AttackGroup.Neutral, true, true, true)]
    [InlineData(true, false, AttackGroup.Neutral, true, false, false)]
    [InlineData(false, false, AttackGroup.Neutral, false, true, true)]   // nothing to use: a click breaks it
    [InlineData(false, false, AttackGroup.Neutral, true, true, false)]   // something to use: a click uses it
    [InlineData(false, false, AttackGroup.Enemy, true, true, true)]
    [InlineData(false, false, AttackGroup.Ally, false, false, false)]
    [InlineData(true, true, AttackGroup.Ally, true, true, true)]         // a tool makes even an ally a target
    [InlineData(true, true, AttackGroup.CantAttack, false, false, false)]
    public void WhatTheCharacterMayAttack_AndWhatAClickAttacks(bool needsTool, bool toolInHand, AttackGroup group, bool hasActions, bool attack, bool click)
    {
        // The selectable names its class with "$type", because it has a field called "type"
        // itself; the destructible can use the short form.
        LoadMap(extra: $$"""
            { "name": "Thing", "position": [3, 0, 0], "components": [
                { "$type": "Selectable"{{(hasActions ? ", \"actions\": [\"chop\"]" : "")}} },
                { "type": "Destructible", "attack_group": "{{group}}"{{(needsTool ? ", \"required_item\": \"tool_axe\"" : "")}} } ] }
            """);
        if (toolInHand) Hold("axe");
        Assert.Equal((attack, click), (Player.Combat!.CanAttack(D("Thing")), Player.Combat.CanAutoAttack(D("Thing"))));
        // The search for the nearest target has to agree with the click rule. The object is 3 away
        // and the range 4, so distance cannot be the reason for a null.
        Assert.Equal(click ? D("Thing") : null, Destructible.GetNearestAutoAttack(Player, Vector3.Zero, 4f));
    }

    /// <summary>
    /// Use starts a timed action, so the berry is missing right after the call and present 0.6 s
    /// later. The empty bush is stored in the record under its unique id plus "_fruit".
    /// </summary>
    [Fact]
    public void UsingABerryBush_HarvestsOneBerryAfterTheTakeAction_AndThenOffersNothingUntilItBearsAgain()
    {
        LoadMap(extra: Placed("templates/world/wild_berry_bush", "Bush", new Vector3(1, 0, 0), "wildbush00001"));
        Run(0.1f);
        var bush = S("Bush");
        bush.Use(Player, bush.GetPosition());
        Assert.Equal(0, Main.CountItem("berries"));
        Run(0.6f);
        Assert.Equal(1, Main.CountItem("berries"));
        Assert.Null(bush.FindAutoAction(Player));
        Assert.Equal(0, Record.GetCustomInt("wildbush00001_fruit"));
    }

    [Fact]
    public void CuttingAYoungTree_SendsItBackToItsFirstStage_AndDropsItsWood()
    {
        LoadMap();
        var tree = Plant.Create(PlantData.Get("tree_sapling")!, new Vector3(1, 0, 0), 2)!;
        // Read before the cut, because the seedling has to carry on under the same id and with the
        // same record entry.
        var uid = tree.GetUID();
        Run(0.1f);
        tree.GetSelectable()!.Use(Player, tree.Transform.Position);
        Run(0.6f);
        // Looked up afresh instead of through the tree variable. Single also shows that the cut
        // plant is not left standing beside the new one.
        var seedling = Assert.Single(Plant.GetAll());
        Assert.Equal((0, uid), (seedling.growth_stage, seedling.GetUID()));
        Assert.Equal(0, Record.GetSowedPlant(uid)!.growth_stage);
        Assert.Single(Item.GetAllOf(Def("wood")));
    }

    /// <summary>
    /// The can decides whether the action is offered at all. No time is run after Use: the plant
    /// has its water and the can its wear as soon as the call returns.
    /// </summary>
    [Fact]
    public void WateringAPlant_SpendsOneUseOfTheCan_AndWatersIt()
    {
        LoadMap();
        var sprout = Plant.Create(PlantData.Get("carrot_plant")!, new Vector3(1, 0, 0), 0)!;
        var water = Action<ActionWaterPlant>("water_plant");
        Assert.False(water.CanDoAction(Player, sprout.GetSelectable()!));
        Hold("watering_can");
        Assert.Same(water, sprout.GetSelectable()!.FindAutoAction(Player));
        sprout.GetSelectable()!.Use(Player, sprout.Transform.Position);
        Assert.True(sprout.HasWater());
        Assert.Equal(Def("watering_can").durability - 1, Equip.GetEquippedItem(EquipSlot.Hand)!.durability);
    }

    /// <summary>
    /// The spot and the plant lie on opposite sides, each 1 from the origin, so the first dig shows
    /// that a spot is preferred. The second dig, with no spot left to dig, takes the plant.
    /// </summary>
    [Fact]
    public void DiggingWithTheShovel_DigsUpTheNearestSpot_OrElseKillsTheNearestPlant()
    {
        LoadMap(extra: """
            { "name": "Spot", "position": [1, 0, 0], "components": [
                { "$type": "Selectable", "actions": ["dig_spot"] }, { "type": "DigSpot" },
                { "type": "Destructible", "hp": 1, "loots": ["flint"] } ] }
            """);
        Hold("shovel");
        var dig = Action<ActionDig>("dig");
        // This action is called on the tool and not on a target, so it receives the slot of the
        // shovel in hand and finds its own target.
        var shovel = new InventorySlot(Equip, (int)EquipSlot.Hand);
        var plant = Plant.Create(PlantData.Get("carrot_plant")!, new Vector3(-1, 0, 0), 0)!;
        var spot = D("Spot");

        dig.DoAction(Player, shovel);
        Run(1.6f);
        Assert.True(spot.IsDead());
        Assert.Single(Item.GetAllOf(Def("flint")));
        Assert.False(plant.IsDead());
        Run(1f);

        dig.DoAction(Player, shovel);
        Run(1.6f);
        Assert.True(plant.IsDead());
        // Two digs cost two uses, whether a spot or a plant was hit.
        Assert.Equal(Def("shovel").durability - 2, Equip.GetEquippedItem(EquipSlot.Hand)!.durability);
    }

    /// <summary>
    /// Here the digging starts from the spot itself. Its action is not offered with empty hands,
    /// and after the dig every entry in the loot list has dropped once.
    /// </summary>
    [Fact]
    public void ADigSpot_IsDugUpByItsOwnActionWithTheToolInHand()
    {
        LoadMap(extra: """
            { "name": "Spot", "position": [1, 0, 0], "components": [
                { "$type": "Selectable", "actions": ["dig_spot"] }, { "type": "DigSpot" },
                { "type": "Destructible", "hp": 1, "loots": ["flint", "stone"] } ] }
            """);
        Assert.Null(S("Spot").FindAutoAction(Player));
        Hold("shovel");
        var spot = D("Spot");
        S("Spot").Use(Player, S("Spot").GetPosition());
        Run(1.6f);
        Assert.True(spot.IsDead());
        Assert.Single(Item.GetAllOf(Def("flint")));
        Assert.Single(Item.GetAllOf(Def("stone")));
    }
}
