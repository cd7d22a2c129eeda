using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Tests.Actions;

namespace Gravelhorn.Tests.Crafting;

/// <summary>
/// The action map with a crafting character (its own groups: tools, buildings, food), on the real content's
/// recipes and construction templates. Building goes through the crafting component's calls, or, with the
/// camera, through the pointer.
/// </summary>
public abstract class CraftWorld : ActionWorld
{
    public const string CraftComponent = """{ "type": "PlayerCharacterCraft", "craft_groups": ["cat_tools", "cat_buildings", "cat_food"] }""";
    public const string CameraObject = """{ "template": "templates/player/camera" }""";

    protected void LoadCraftMap(string extra = "", string player = "[0, 0, 0]")
        => LoadMap(extra: extra, player: player, components: CraftComponent);

    protected static PlayerCharacterCraft Craft => Player.Crafting!;

    protected static ConstructionData Building(string id) => ConstructionData.Get(id) ?? throw new InvalidOperationException("no construction " + id);
    protected static CraftData Recipe(string id) => CraftData.Get(id) ?? throw new InvalidOperationException("no recipe " + id);

    /// <summary>Items into the main inventory, one stack, full durability.</summary>
    protected static void Give(string item, int quantity)
    {
        var d = Def(item);
        Main.AddItem(d.id, quantity, d.durability, UniqueID.GenerateFreshUID());
    }

    /// <summary>"wood:2 stone:3" into the main inventory.</summary>
    protected static void GiveAll(string spec)
    {
        foreach (var part in spec.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = part.Split(':');
            Give(kv[0], int.Parse(kv[1]));
        }
    }

    protected static string Object(string template, Vector3 pos, string name = "", float yaw = 0)
        => $$"""{ "name": "{{(name.Length > 0 ? name : template.Split('/')[^1])}}", "template": "{{template}}", "position": [{{pos.X}}, {{pos.Y}}, {{pos.Z}}], "rotation": [0, {{yaw}}, 0] }""";

    protected static bool Until(Func<bool> condition, float max_seconds)
    {
        for (float t = 0; t < max_seconds; t += FrameTime)
        {
            if (condition()) return true;
            GameLoop.Frame(FrameTime);
        }
        return condition();
    }

    /// <summary>The ghost's first tinted slot: its colour, whether it is the faded copy, and whether the colour stands alone.</summary>
    protected static (Color color, bool faded, bool alone) Tint(Buildable ghost)
    {
        var m = ghost.renders.First(r => r.Material != null).Material!;
        return (m.Color, m.Mode == BlendMode.Fade, m.IgnoreVertexColor);
    }

    protected static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));

    /// <summary>Window pixels (top-left origin) of a world point, as the device layer reports them.</summary>
    protected static Vector2 ScreenOf(Vector3 world)
    {
        var s = TheCamera.GetCamera()!.WorldToScreenPoint(world);
        return new Vector2(s.X, Screen.Height - s.Y);
    }
}
