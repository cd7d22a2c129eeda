using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Tests.Player;
using Xunit;

namespace Gravelhorn.Tests.Effects;

/// <summary>Objects between the camera and the character turn half transparent, and back when they no longer hide it.</summary>
public class SeeThroughTests
{
    private const string Wall = "test/see_wall";

    /// <summary>A wall of two renderers (one with two slots, one of them without a colour) that turns see-through.</summary>
    private static TransparentBehindFX WallAt(Vector3 at)
    {
        Templates.Register(Wall, """
        { "name": "SeeWall", "components": [
            { "type": "BoxCollider", "size": [3, 2, 0.3], "center": [0, 1, 0] },
            { "type": "TransparentBehindFX" } ],
          "children": [
            { "name": "A", "components": [ { "type": "MeshRenderer", "materials": [ { "Color": "#806040FF" }, { "Color": "#FFFFFFFF", "HasColor": false } ] } ] },
            { "name": "B", "components": [ { "type": "MeshRenderer", "materials": [ { "Color": "#A0A0A080" } ] } ] } ] }
        """);
        return Templates.Get(Wall)!.Instantiate(at, Quaternion.Identity).GetComponent<TransparentBehindFX>()!;
    }

    private static List<Material> Slots(TransparentBehindFX fx) => fx.renders.SelectMany(r => r.materials).ToList();

    [Fact]
    public void A_wall_on_the_camera_side_of_the_character_turns_see_through_and_back_as_the_camera_moves()
    {
        using var w = new PlayerWorld(touch: true);
        w.Teleport(new Vector3(0f, 0.02f, -4f));
        var cam = w.Camera;
        var focus = cam.GetTargetPos();
        var facing = cam.GetFacingFront();
        // Four units from the focus towards the camera: hides the character.
        var wall = WallAt(focus - facing * 4f);
        var original = Slots(wall).ToList();
        w.Seconds(0.4f);
        Assert.True(wall.IsSeeThrough);
        var slots = Slots(wall);
        Assert.Equal(0.5f * 1f, slots[0].Color.a, 3);
        Assert.Equal(BlendMode.Fade, slots[0].Mode);
        Assert.True(slots[0].IsTransparent && slots[0].SeeThrough);
        Assert.Equal(0.5f * (128f / 255f), slots[2].Color.a, 2);
        // A slot without a colour is never replaced.
        Assert.Same(original[1], slots[1]);

        // The camera turned half round: the wall is now behind the focus and shows solid again.
        cam.Transform.Rotation = MathX.LookRotation(-cam.Transform.Forward, Vector3.UnitY);
        wall.Test();
        Assert.False(wall.IsSeeThrough);
        slots = Slots(wall);
        Assert.Equal(BlendMode.Opaque, slots[0].Mode);
        Assert.Equal(original[0].Color, slots[0].Color);
        Assert.Same(original[1], slots[1]);
    }

    [Theory]
    [InlineData(4f, -1f, true)]    // between the camera and the focus
    [InlineData(6f, -1f, false)]   // beyond the distance
    [InlineData(4f, 1f, false)]    // in front of the focus
    [InlineData(4.9f, -0.2f, true)] // off to the side, still on the camera's side
    public void The_test_looks_at_the_distance_to_the_focus_and_the_side_of_the_camera(float dist, float along, bool see)
    {
        var facing = Vector3.UnitZ;
        var focus = new Vector3(10f, 1f, 10f);
        var side = MathF.Sqrt(MathF.Max(0f, 1f - along * along));
        var pos = focus + new Vector3(side, 0f, along) * dist;
        Assert.Equal(see, TransparentBehindFX.IsBehind(pos, focus, facing, 5f));
    }

    [Fact]
    public void A_slot_changed_by_someone_else_keeps_its_look_and_an_asleep_object_keeps_its_state()
    {
        using var w = new PlayerWorld(touch: true);
        var cam = w.Camera;
        var wall = WallAt(cam.GetTargetPos() - cam.GetFacingFront() * 3f);
        var tint = Material.Opaque(new Color(1f, 0f, 0f), "ghost tint");
        wall.renders[0].materials[0] = tint;
        w.Seconds(0.4f);
        Assert.True(wall.IsSeeThrough);
        Assert.Same(tint, wall.renders[0].materials[0]);
        Assert.True(wall.renders[1].materials[0].SeeThrough);

        // Asleep, it no longer tests: the character walking away leaves it see-through.
        var select = wall.Owner.AddComponent<Selectable>();
        wall.select = select;
        w.Frames(1);
        select.is_active = false;
        w.Teleport(new Vector3(0f, 0.02f, 6f));
        w.Seconds(0.5f);
        Assert.True(wall.IsSeeThrough);
        select.is_active = true;
        w.Seconds(0.5f);
        Assert.False(wall.IsSeeThrough);
    }

    [Fact]
    public void Trees_and_large_rocks_of_the_map_turn_see_through_too()
    {
        using var w = new PlayerWorld(touch: true);
        var cam = w.Camera;
        foreach (var path in new[] { "templates/world/pine_tree", "templates/world/boulder", "templates/constructions/wood_wall" })
        {
            var obj = Templates.Get(path)!.Instantiate(cam.GetTargetPos() - cam.GetFacingFront() * 3.5f, Quaternion.Identity);
            var fx = obj.GetComponent<TransparentBehindFX>();
            Assert.True(fx != null, path);
            Assert.NotEmpty(fx!.renders);
            w.Seconds(0.4f);
            Assert.True(fx.IsSeeThrough, path);
            Assert.Contains(fx.renders.SelectMany(r => r.materials), m => m.SeeThrough);
            GameLoop.DestroyImmediate(obj);
        }
    }

    [Fact]
    public void The_camera_effect_stands_at_the_focus_facing_the_camera_s_way()
    {
        using var w = new PlayerWorld(touch: true);
        var fx = new SceneObject("Leaves").AddComponent<CameraFX>();
        w.Teleport(new Vector3(3f, 0.02f, 2f));
        var cam = w.Camera;
        Assert.True(Vector3.Distance(cam.GetTargetPos(), fx.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Dot(fx.Transform.Forward, cam.GetFacingFront()) > 0.999f);
    }
}
