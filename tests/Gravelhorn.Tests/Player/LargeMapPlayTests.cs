/*
 * Plays the LargeMap scene through simulated pointer input, with a new PlayerWorld for each case.
 * Both tests let the scene run for a second, choose the nearest object that lies well inside the
 * view, then click or point at it and check what follows. The choice depends on what the map
 * holds, so no object is named and a test stops at NotNull if nothing suitable is in view.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Player;

/// <summary>The authored map played through the pointer, as a person would: click the nearest item in view and pick it up.</summary>
public class LargeMapPlayTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_the_map_a_clicked_item_is_walked_to_and_gathered(bool touch)
    {
        using var w = new PlayerWorld(touch, "LargeMap");
        w.Seconds(1f);
        var player = w.Player;
        Item? target = null;
        // The start value is also the limit: an item 25 m away or farther is not picked, which
        // bounds the walk that has to fit into the 15 s below.
        var best = 25f;
        foreach (var item in GameLoop.FindObjectsOfType<Item>())
        {
            var s = TheCamera.GetCamera()!.WorldToScreenPoint(item.Transform.Position);
            // A Z of 0 or less lies behind the camera, where the screen position means nothing;
            // the other limits keep the click away from the edges of the view.
            if (s.Z <= 0 || s.X < 50 || s.X > 1230 || s.Y < 50 || s.Y > 670) continue;
            var d = Vector3.Distance(item.Transform.Position, player.Transform.Position);
            if (d < best) { best = d; target = item; }
        }
        Assert.NotNull(target);
        var data = target!.data!;
        var before = player.Inventory!.CountItem(data);

        w.Click(target.Transform.Position + new Vector3(0, 0.2f, 0));
        Assert.Same(target.selectable, player.GetAutoSelectTarget());
        Assert.True(w.Until(() => player.Inventory.CountItem(data) > before, 15f), $"{data.id} at {best:F1} m never gathered");
        w.Frames(2);
        Assert.False(target.Exists());
    }

    [Fact]
    public void On_a_desktop_the_object_under_the_pointer_shows_its_outline()
    {
        using var w = new PlayerWorld(touch: false, "LargeMap");
        w.Seconds(1f);
        var cam = TheCamera.GetCamera()!;
        // The nearest awake selectable in view, pointed at through the middle of its colliders.
        Selectable? target = null;
        var best = 30f;
        foreach (var s in Selectable.GetAllActive())
        {
            // Without a collider the pointer's ray has nothing to hit, and index 0 below would
            // throw.
            if (s.colliders.Count == 0) continue;
            var p = s.colliders[0].Bounds.Center;
            var sp = cam.WorldToScreenPoint(p);
            if (sp.Z <= 0 || sp.X < 100 || sp.X > 1180 || sp.Y < 100 || sp.Y > 620) continue;
            var d = Vector3.Distance(p, cam.Transform.Position);
            if (d < best) { best = d; target = s; }
        }
        Assert.NotNull(target);
        Assert.NotNull(target!.outline);
        Assert.False(target.outline!.ActiveSelf);

        w.PointAt(target.colliders[0].Bounds.Center);
        w.Frames(3);
        // Asks the pointer what it found instead of assuming the target: something nearer may
        // cover it, and then that object has to show the outline.
        var hovered = w.Mouse.GetNearestRaycastList(w.Player.GetPosition());
        Assert.NotNull(hovered);
        Assert.True(hovered!.IsHovered());
        Assert.True(hovered.outline.Exists() && hovered.outline!.ActiveSelf, $"{hovered.Name} shows no outline");
    }
}
