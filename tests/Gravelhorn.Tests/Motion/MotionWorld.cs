using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Gravelhorn.Tests.Player;

namespace Gravelhorn.Tests.Motion;

/// <summary>
/// The player test scene with the pieces the character's ways of moving need, added beside its ground: a pool of
/// water (a solid surface on the water layer, flush with the ground) east of the start, a shore blocker on the
/// pool's near edge, and a 3 m ledge in the north-west with a ladder against its south face.
/// </summary>
public sealed class MotionWorld : IDisposable
{
    public const int WaterLayer = 4;
    public const int WaterObstacleLayer = 14;

    /// <summary>The pool spans x 20..30, z −5..5; its surface is at y = 0.</summary>
    public static readonly Vector3 PoolCenter = new(25, 0, 0);
    public const float PoolNearX = 20f;
    /// <summary>The ledge's top is at y = 3, its south face at z = 20; the ladder stands 0.1 m in front of it, facing the ledge.</summary>
    public const float LedgeTop = 3f;
    public const float LedgeFaceZ = 20f;
    public static readonly Vector3 LadderPos = new(-30, 0, LedgeFaceZ - 0.1f);

    public PlayerWorld W { get; }
    public PlayerCharacter Player => W.Player;
    public Ladder Ladder { get; }
    public SceneObject Blocker { get; }

    public MotionWorld(bool touch = false)
    {
        W = new PlayerWorld(touch);
        Box("Pool", new Vector3(25, -0.5f, 0), new Vector3(10, 1, 10), WaterLayer);
        Blocker = Box("ShoreBlocker", new Vector3(PoolNearX - 0.5f, 1f, 0), new Vector3(0.4f, 2.5f, 10), WaterObstacleLayer);
        Box("Ledge", new Vector3(-30, LedgeTop * 0.5f, LedgeFaceZ + 5f), new Vector3(10, LedgeTop, 10), 9);
        Ladder = AddLadder(LadderPos, 0f, LedgeTop, new Vector3(0, 0.3f, 1.2f));
        W.Frames(2);
    }

    public static SceneObject Box(string name, Vector3 center, Vector3 size, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().size = size;
        return o;
    }

    /// <summary>A ladder whose collider spans [0, height] above its foot; it faces along yaw (0: towards +z).</summary>
    public static Ladder AddLadder(Vector3 foot, float yaw, float height, Vector3 top_jump_offset)
    {
        var o = new SceneObject("Ladder");
        o.Transform.Position = foot;
        o.Transform.Rotation = MathX.Euler(new Vector3(0, yaw, 0));
        var box = o.AddComponent<BoxCollider>();
        box.center = new Vector3(0, height * 0.5f, 0);
        box.size = new Vector3(0.6f, height, 0.08f);
        o.AddComponent<Selectable>().use_range = 1.5f;
        var ladder = o.AddComponent<Ladder>();
        ladder.top_jump_offset = top_jump_offset;
        return ladder;
    }

    /// <summary>A creature of the content at a spot, with a fixed id, as the map places one.</summary>
    public static SceneObject AddCreature(string template, Vector3 pos, string id)
    {
        var o = Templates.Get(template)!.Instantiate(pos, Quaternion.Identity);
        o.GetComponent<UniqueID>()?.SetUID(id);
        return o;
    }

    public void Frames(int n) => W.Frames(n);
    public void Seconds(float s) => W.Seconds(s);
    public bool Until(Func<bool> c, float s) => W.Until(c, s);
    public void Teleport(Vector3 p) => W.Teleport(p);

    public static void Hold(KeyCode k) => Input.Simulated.keys_held.Add(k);
    public static void Let(KeyCode k) => Input.Simulated.keys_held.Remove(k);

    /// <summary>A key down for one frame and up again.</summary>
    public void Tap(KeyCode k) { Hold(k); Frames(1); Let(k); Frames(1); }

    public void Dispose()
    {
        Input.Simulated.keys_held.Clear();
        W.Dispose();
    }
}
