/*
 * Drives a player on the full map by pointer clicks and checks the damage a training dummy takes,
 * once for each value of the touch flag. The test confirms that the camp gear lies within 10 units
 * of the start, strikes by hand, waits for the dummy to return to full health, then shoots it.
 * That wait matters, because both damage checks subtract a single hit from the maximum.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Tests.Player;
using Xunit;

namespace Gravelhorn.Tests.Map;

/// <summary>Practice on the training dummy by the camp, through the pointer: by hand, then with the bow that lies nearby.</summary>
public class LargeMapCombatTests
{
    private const string Dummy = "h9z2WFMHrbu2RV";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ClickingTheDummyByTheCamp_HitsItByHand_ThenWithTheBowAnArrowFliesAndItsHealthFallsByTheBowsDamage(bool touch)
    {
        using var w = new PlayerWorld(touch, "LargeMap");
        var dummy = UniqueID.GetByID(Dummy)!.GetComponent<Destructible>()!;
        var start = w.Player.GetPosition();
        Assert.InRange(Vector3.Distance(MathX.Flat(start), MathX.Flat(dummy.Transform.Position)), 3f, 12f);
        foreach (var item in new[] { "spear", "bow", "arrow", "hide_cap", "hide_vest" })
            Assert.Contains(Item.GetAllOf(ItemData.Get(item)!), i => Vector3.Distance(i.Transform.Position, start) < 10f);

        w.Teleport(dummy.Transform.Position - new Vector3(0, 0, 3f));
        w.Click(dummy.colliders[0].Bounds.Center);
        Assert.Same(dummy, w.Player.GetAutoAttackTarget());
        Assert.True(w.Until(() => dummy.hp < dummy.GetMaxHP(), 5f), "no blow landed");
        // The wait above ends on the first loss of health, so the dummy is short of its maximum by
        // one blow.
        Assert.Equal(dummy.GetMaxHP() - w.Player.Combat!.hand_damage, dummy.hp);
        // Left alone, the dummy mends.
        w.Player.StopMove();
        Assert.True(w.Until(() => dummy.hp == dummy.GetMaxHP(), 6f), "it did not mend");

        var inv = w.Player.Inventory!;
        var bow = ItemData.Get("bow")!;
        inv.EquipData.EquipItem(EquipSlot.Hand, bow.id, bow.durability, "campbow000001");
        inv.InventoryData.AddItem("arrow", 5, 0, "camparrows001");
        w.Teleport(dummy.Transform.Position - new Vector3(0, 0, 8f));
        w.Click(dummy.colliders[0].Bounds.Center);
        Assert.True(w.Until(() => GameLoop.FindObjectsOfType<Projectile>().Count > 0, 4f), "no arrow was shot");
        Assert.True(w.Until(() => dummy.hp < dummy.GetMaxHP(), 2f), "the arrow missed");
        Assert.Equal(dummy.GetMaxHP() - bow.damage, dummy.hp);
        // Five arrows went in, so four left means the hit cost one arrow and no second shot had
        // been taken.
        Assert.Equal(4, inv.InventoryData.CountItem("arrow"));
    }
}
