/*
 * Plays one dig from click to regrowth record on the real map, with touch and with mouse input.
 * The player is placed near the spot with a shovel equipped, and the click then has to bring about
 * the walk and the digging. The spot's unique id links the scene object to its saved state.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Tests.Player;
using Gravelhorn.Tests.Spine;
using Xunit;

namespace Gravelhorn.Tests.Living;

/// <summary>The dig spot south-east of the camp on LargeMap, dug up with the shovel that lies by it.</summary>
public class DigSpotMapTests
{
    /// <summary>
    /// Id of a spot placed on LargeMap; the removal and the regrowth record are both stored under
    /// it.
    /// </summary>
    private const string FirstSpot = "96IPBncLsHvp4W";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithTheShovelInHand_ClickingADigSpot_DigsItUp_ForLoot_AndItWillBeBackElsewhere(bool touch)
    {
        using var w = new PlayerWorld(touch, "LargeMap");
        PlayerData.Storage = new MemorySaves();
        var spot = UniqueID.GetByID(FirstSpot)!.GetComponent<Selectable>()!;
        var dig = spot.GetComponent<DigSpot>()!;
        w.Teleport(spot.GetPosition() - new Vector3(0, 0, 2.5f));
        var shovel = ItemData.Get("shovel")!;
        w.Player.Inventory!.EquipData.EquipItem(EquipSlot.Hand, shovel.id, shovel.durability, "digshovel0001");
        var itemsBefore = Item.GetAll().Count;

        w.Click(spot.colliders[0].Bounds.Center);
        // Polls for up to 8 s, as the approach and the digging take time.
        Assert.True(w.Until(() => dig.destruct!.IsDead(), 8f), "the spot was not dug up");
        var pdata = PlayerData.Get()!;
        Assert.True(pdata.IsObjectRemoved(FirstSpot));
        Assert.True(Item.GetAll().Count > itemsBefore, "nothing came out of the ground");
        var rec = pdata.GetWorldRegrowth(FirstSpot)!;
        Assert.Equal("dig_spot", rec.data_id);
        Assert.Equal(72f, rec.time, 0);
        w.Seconds(1.5f);
        // The object outlives its death for a while, so its disappearance is checked only after
        // 1.5 s more.
        Assert.False(spot.Exists());
    }
}
