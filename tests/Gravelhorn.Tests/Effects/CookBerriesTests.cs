/*
 * Plays a whole pointer drag of berries from an inventory slot to a fire built from an inline
 * template, then checks the item counts and the localized names. The language is set before the
 * world is built, so the title and the item name are both read in the language of the case.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Gravelhorn.Tests.Interface;
using Xunit;

namespace Gravelhorn.Tests.Effects;

/// <summary>Berries dragged out of the bar over a fire: the title names the cook action, the release roasts them.</summary>
public class CookBerriesTests
{
    [Theory]
    [InlineData("en", "Cook", "Roasted berries")]
    [InlineData("ja", "料理する", "焼きベリー")]
    public void Berries_dragged_over_a_fire_name_Cook_and_turn_into_roasted_berries(string language, string title, string roasted)
    {
        App.SystemLanguage = language;
        using var h = new HudWorld(touch: false);
        h.Put(h.Main, 0, "berries", 3);
        h.Frames(8);
        var over = new Vector2(640, 300);
        var cam = TheCamera.GetCamera()!;
        var ray = cam.ScreenPointToRay(over);
        Templates.Register("test/berry_fire", """
        { "name": "Fire", "components": [
            { "type": "BoxCollider", "size": [1.2, 0.6, 1.2], "center": [0, 0.3, 0] },
            { "type": "Selectable", "groups": ["fire"], "use_range": 40 } ] }
        """);
        // A point on the ray has height Origin.Y + t × Direction.Y, so t = -Origin.Y / Direction.Y
        // puts the fire on the ground at y = 0 under the pointer. From height 10 with slope -0.5,
        // t is 20.
        Templates.Get("test/berry_fire")!.Instantiate(ray.GetPoint(-ray.Origin.Y / ray.Direction.Y), Quaternion.Identity);
        PhysicsWorld.SyncTransforms();
        h.Frames(2);

        var drag = ItemDragFX.Get()!;
        var from = HudWorld.Centre(h.Slot(0));
        h.Down(from);
        // The pointer travels in sixths with a frame after each step, so the drag is seen as
        // movement and not as one jump.
        for (int i = 1; i <= 6; i++) { h.Move(Vector2.Lerp(from, over, i / 6f)); h.Frames(1); }
        h.Seconds(0.3f);
        Assert.True(drag.title!.Enabled);
        Assert.Equal(title, drag.title.text);

        h.Up(over);
        h.Seconds(1.5f);
        var cooked = HudWorld.Def("roasted_berries");
        // One release cooks one berry out of the stack of three, which leaves two raw.
        Assert.Equal(1, h.Inv.CountItem(cooked));
        Assert.Equal(2, h.Inv.CountItem(HudWorld.Def("berries")));
        Assert.Equal(roasted, cooked.GetTitle(LanguageSetting.Index));
        // Roasting is worth it: more food than the raw berries, and it keeps longer.
        var raw = HudWorld.Def("berries");
        Assert.True(cooked.eat_hunger > raw.eat_hunger && cooked.durability > raw.durability);
        Assert.NotNull(cooked.icon);
    }
}
