/*
 * Covers what the interface says about using an item on an object in the world, and how a chest
 * reacts to its storage panel. The first class places selectable targets under chosen screen
 * points with ObjectAt, then taps or drags items and reads the hint or the drag title. The second
 * class opens and hides the storage panel by the chest's id, and follows the lid's rotation and
 * the outline copies that must move with it.
 */
using System.Globalization;
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Tests.Interface;
using Xunit;

namespace Gravelhorn.Tests.Effects;

/// <summary>The merge hints over objects and the dragged item's action title at the pointer.</summary>
public class ItemCursorFXTests
{
    /// <summary>A selectable of a group where a screen point (pixels, y up) looks at the ground.</summary>
    private static Selectable ObjectAt(HudWorld h, Vector2 screen, string group, float use_range)
    {
        var cam = TheCamera.GetCamera()!;
        var ray = cam.ScreenPointToRay(screen);
        // Solves the ray for height 0, so the target stands on the ground where the screen point
        // looks. The camera has to look down there, since a level ray never meets the ground.
        var at = ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
        // The group is part of the path, so a fire and a water target in one test come from
        // separate templates.
        var path = "test/merge_target_" + group;
        // The range is written with the invariant culture because "0,5" would not be valid JSON.
        Templates.Register(path, $$"""
        { "name": "Target", "components": [
            { "type": "BoxCollider", "size": [1.2, 0.6, 1.2], "center": [0, 0.3, 0] },
            { "type": "Selectable", "groups": ["{{group}}"], "use_range": {{use_range.ToString(CultureInfo.InvariantCulture)}} } ] }
        """);
        var s = Templates.Get(path)!.Instantiate(at, Quaternion.Identity).GetComponent<Selectable>()!;
        // The collider has to be known to physics before a pointer ray can hit it; the frames
        // after that let the new components start, and a hint appear where there is to be one.
        PhysicsWorld.SyncTransforms();
        h.Frames(2);
        return s;
    }

    /// <summary>
    /// Inactive hints are searched as well, because a hint exists before it is shown. Single makes
    /// a missing or doubled hint an error.
    /// </summary>
    private static ItemMergeFX HintOf(Selectable s) =>
        GameLoop.FindObjectsOfType<ItemMergeFX>(true).Single(f => f.target == s);

    [Fact]
    public void A_hint_shows_over_a_fire_only_while_the_selected_item_can_be_cooked_there()
    {
        using var h = new HudWorld(touch: true);
        h.Put(h.Main, 0, "raw_fish", 2);
        h.Put(h.Main, 1, "stone", 2);
        h.Frames(8);
        var fire = ObjectAt(h, new Vector2(640, 300), "fire", 40f);
        var water = ObjectAt(h, new Vector2(400, 300), "water", 40f);
        var hint = HintOf(fire);
        h.Frames(2);
        Assert.False(hint.IsShown);

        h.Tap(h.Slot(0));
        h.Frames(2);
        Assert.True(hint.IsShown);
        Assert.Equal("Cook", hint.title!.text);
        Assert.Same(HudWorld.Def("raw_fish").icon, hint.icon!.sprite);
        Assert.True(Vector3.Distance(hint.Transform.Position, fire.GetPosition()) < 1e-3f);
        // The fish has nothing to do with water.
        Assert.False(HintOf(water).IsShown);

        h.Tap(h.Slot(0));
        // With the stone as the selected item the same fire has nothing to offer, so the hint
        // depends on the item and not only on the object.
        h.Tap(h.Slot(1));
        h.Frames(2);
        Assert.False(hint.IsShown);

        // The hint goes with its object.
        GameLoop.DestroyImmediate(fire.Owner);
        // The hint is an object apart from its target, so it needs frames to notice the loss and
        // remove itself.
        h.Frames(2);
        Assert.False(hint.Exists());
    }

    [Fact]
    public void Objects_get_hints_only_on_touch_screens()
    {
        using var h = new HudWorld(touch: false);
        ObjectAt(h, new Vector2(640, 300), "fire", 40f);
        // Inactive objects are included, so a hint that was made but kept hidden would fail here
        // too.
        Assert.Empty(GameLoop.FindObjectsOfType<ItemMergeFX>(true));
    }

    /// <summary>
    /// The fire stays under the same screen point, and only its use_range decides: 40 covers the
    /// distance to the character, 0.5 does not.
    /// </summary>
    [Theory]
    [InlineData(true, 40f, true)]
    [InlineData(true, 0.5f, false)]
    [InlineData(false, 40f, true)]
    public void Dragging_fish_over_a_fire_names_Cook_only_within_reach(bool touch, float use_range, bool named)
    {
        using var h = new HudWorld(touch);
        h.Put(h.Main, 0, "raw_fish", 2);
        h.Frames(8);
        var over = new Vector2(640, 300);
        ObjectAt(h, over, "fire", use_range);
        var drag = ItemDragFX.Get()!;
        Assert.False(drag.icon_group!.ActiveSelf);

        var from = HudWorld.Centre(h.Slot(0));
        h.Down(from);
        for (int i = 1; i <= 6; i++) { h.Move(Vector2.Lerp(from, over, i / 6f)); h.Frames(1); }
        h.Seconds(0.3f);
        Assert.True(drag.icon_group.ActiveSelf);
        // Out of reach the title is switched off but keeps its text, which is why the text is
        // checked in all three cases and visibility only through Enabled.
        Assert.Equal(named, drag.title!.Enabled);
        Assert.Equal("Cook", drag.title.text);
        // It stands under the pointer.
        var screen = TheCamera.GetCamera()!.WorldToScreenPoint(drag.Transform.Position);
        Assert.True(Vector2.Distance(new Vector2(screen.X, screen.Y), over) < 2f);

        h.Up(over);
        h.Seconds(0.3f);
        Assert.False(drag.icon_group.ActiveSelf);
        Assert.False(drag.title.Enabled);
    }
}

/// <summary>A chest's lid follows its storage panel.</summary>
public class ChestLidTests
{
    [Fact]
    public void The_lid_opens_while_the_storage_panel_shows_and_swings_back_at_the_same_rate()
    {
        using var h = new HudWorld(touch: true);
        var chest = Templates.Get("templates/constructions/chest")!.Instantiate(h.Player.GetPosition() + new Vector3(1f, 0f, 0.5f), Quaternion.Identity);
        // The panel finds the storage by this id, so it is set before the first frames run.
        chest.GetComponent<UniqueID>()!.SetUID("testchestlid0001");
        h.Frames(3);
        var anim = chest.GetComponent<ChestAnim>()!;
        var lid = anim.chest_lid!.Transform;
        var closed = lid.LocalRotation;
        // A quarter turn about X on top of the closed pose, so the target angle holds whatever
        // rotation the lid was modelled with.
        var open = MathX.Euler(-90f, 0f, 0f) * closed;
        var uid = chest.GetComponent<Selectable>()!.GetUID();
        Assert.NotEqual("", uid);

        StoragePanel.Get(0)!.ShowStorage(h.Player, uid, 10);
        h.Frames(6);
        var opening = MathX.Angle(lid.LocalRotation, closed);
        // Six frames must catch the lid in mid-swing: clearly moving, yet short of the full 90
        // degrees, or the rate could not be compared.
        Assert.InRange(opening, 20f, 89f);
        h.Seconds(1f);
        Assert.True(MathX.Angle(lid.LocalRotation, open) < 1f);
        Assert.True(anim.IsOpen());

        // Closed when half open: back towards the start by the same steps.
        StoragePanel.Get(0)!.Hide(true);
        h.Frames(6);
        // The lid was fully open when the panel was hidden, so its angle from the open pose after
        // six frames is the way it has closed. If it opened 40 degrees in six frames, it must now
        // be 37 to 43 degrees from open.
        Assert.InRange(MathX.Angle(lid.LocalRotation, open), opening - 3f, opening + 3f);
        h.Seconds(1f);
        Assert.True(MathX.Angle(lid.LocalRotation, closed) < 1f);
    }
    [Fact]
    public void The_hover_outline_of_an_open_chest_shows_the_lid_open_and_the_body_where_it_stands()
    {
        using var h = new HudWorld(touch: false);
        var chest = Templates.Get("templates/constructions/chest")!.Instantiate(h.Player.GetPosition() + new Vector3(1f, 0f, 0.5f), Quaternion.Identity);
        chest.GetComponent<UniqueID>()!.SetUID("testchestlid0002");
        PhysicsWorld.SyncTransforms();
        h.Frames(3);
        var anim = chest.GetComponent<ChestAnim>()!;
        var select = chest.GetComponent<Selectable>()!;
        // Renderers marked as outline are left out, as the outline's copies are renderers too and
        // would otherwise be compared with themselves.
        var lidParts = anim.chest_lid!.GetComponentsInChildren<MeshRenderer>(true).Where(r => !r.outline).ToList();
        var otherParts = chest.GetComponentsInChildren<MeshRenderer>(true).Where(r => !r.outline && !lidParts.Contains(r)).ToList();
        Assert.NotEmpty(lidParts);
        Assert.NotEmpty(otherParts);

        h.Move(h.ScreenOf(chest.Transform.Position + new Vector3(0f, 0.35f, 0f)));
        h.Frames(3);
        Assert.True(select.outline!.ActiveInHierarchy);
        // Opened, and still hovered (the panel itself would now take the pointer).
        StoragePanel.Get(0)!.ShowStorage(h.Player, select.GetUID(), 10);
        // The flag is set again before each frame so the outline stays on while the lid swings to
        // its end.
        for (int i = 0; i < 60; i++) { select.is_hovered = true; h.Frames(1); }
        Assert.True(select.outline!.ActiveInHierarchy);
        Assert.True(anim.IsOpen());

        var copies = select.outline.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.outline).ToList();
        // Every part has a copy of its mesh at its own pose: the lid open, the rest as made.
        foreach (var part in lidParts.Concat(otherParts))
            Assert.Contains(copies, c => c.mesh == part.mesh
                && Vector3.Distance(c.Transform.Position, part.Transform.Position) < 1e-3f
                && MathX.Angle(c.Transform.Rotation, part.Transform.Rotation) < 1f);
        // Matching poses alone would also hold if nothing had moved, so this makes sure the lid
        // really stands turned away from the body.
        Assert.True(MathX.Angle(lidParts[0].Transform.Rotation, chest.Transform.Rotation) > 45f);
    }
}
