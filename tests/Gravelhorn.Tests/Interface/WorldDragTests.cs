using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Xunit;

namespace Gravelhorn.Tests.Interface;

/// <summary>An item dragged out of the inventory bar and released over a world object is used on it.</summary>
public class WorldDragTests
{
    /// <summary>A burning fire pit of the "fire" group on the ground where a screen point (pixels, y up) looks.</summary>
    private static Selectable FireAt(HudWorld h, Vector2 screen, float use_range)
    {
        var cam = TheCamera.GetCamera()!;
        var ray = cam.ScreenPointToRay(screen);
        var t = -ray.Origin.Y / ray.Direction.Y;
        var at = ray.GetPoint(t);
        Templates.Register("test/fire_pit", $$"""
        { "name": "FirePit", "components": [
            { "type": "BoxCollider", "size": [1.2, 0.6, 1.2], "center": [0, 0.3, 0] },
            { "type": "Selectable", "groups": ["fire"], "use_range": {{use_range.ToString(System.Globalization.CultureInfo.InvariantCulture)}} } ] }
        """);
        var fire = Templates.Get("test/fire_pit")!.Instantiate(at, Quaternion.Identity).GetComponent<Selectable>()!;
        PhysicsWorld.SyncTransforms();
        h.Frames(2);
        return fire;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Fish_dragged_onto_a_fire_in_reach_cooks_and_no_slot_moves_although_the_release_is_near_one(bool touch)
    {
        using var h = new HudWorld(touch);
        h.Put(h.Main, 0, "raw_fish", 3);
        h.Put(h.Main, 6, "stone", 2);
        h.Frames(8);
        // Just above the seventh cell: over the world, and within 50 canvas units of that cell.
        var release = HudWorld.Centre(h.Slot(6)) + new Vector2(0, 44);
        FireAt(h, release, 40f);
        h.Drag(HudWorld.Centre(h.Slot(0)), release);
        h.Seconds(1f);
        Assert.Equal(("raw_fish", 2), (h.Main.GetItem(0)!.item_id, h.Main.GetItem(0)!.quantity));
        Assert.Equal(("stone", 2), (h.Main.GetItem(6)!.item_id, h.Main.GetItem(6)!.quantity));
        Assert.Equal(1, h.Inv.CountItem(HudWorld.Def("cooked_fish")));
    }

    [Fact]
    public void Out_of_reach_or_over_the_interface_the_dragged_item_stays_where_it_was()
    {
        using var h = new HudWorld();
        h.Put(h.Main, 0, "raw_fish", 3);
        h.Frames(8);
        var release = new Vector2(640, 300);
        FireAt(h, release, 0.5f);
        h.Drag(HudWorld.Centre(h.Slot(0)), release);
        h.Seconds(1f);
        // Over the meters: the interface takes the release.
        h.Drag(HudWorld.Centre(h.Slot(0)), new Vector2(100, 600));
        h.Seconds(1f);
        Assert.Equal(3, h.Main.GetItem(0)!.quantity);
        Assert.Equal(0, h.Inv.CountItem(HudWorld.Def("cooked_fish")));
        Assert.False(h.Player.IsAutoMove());
    }
}
