using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;

namespace Gravelhorn;

/// <summary>
/// Shared ray and ground queries over the physics layer, and the conversions between layer numbers, masks and
/// lists. Every ray here ignores trigger colliders; a direction carries its own reach as its length.
/// </summary>
public static class PhysicsTool
{
    private static readonly Vector3[] _offsets = { Vector3.Zero, -Vector3.UnitX, Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ };

    /// <summary>
    /// Is there ground under a body? Five rays straight down from the centre and from the centre moved by radius
    /// along the world axes; hits on the body itself do not count. The distance and normal average the counting
    /// rays plus a sixth, longer one from the centre.
    /// </summary>
    public static bool DetectGround(SceneObject root, Vector3 center, float hdist, float radius, int ground_layer,
        out float ground_distance, out Vector3 ground_normal)
    {
        ground_normal = Vector3.UnitY;
        ground_distance = 0f;
        var down = -Vector3.UnitY;
        var rootT = root.Transform;

        int count = 0;
        float sumY = 0f;
        var sumN = Vector3.Zero;
        foreach (var off in _offsets)
        {
            if (!PhysicsWorld.Raycast(center + off * radius, down, hdist, ground_layer, out var hit)) continue;
            if (hit.collider.Transform.IsChildOf(rootT)) continue;
            count++;
            sumY += hit.point.Y;
            sumN += FlipNormalUp(hit.normal);
        }

        var sixth = PhysicsWorld.Raycast(center, down, hdist + 1f, ground_layer, out var hit6);
        if (count == 0) return false;
        if (sixth)
        {
            count++;
            sumY += hit6.point.Y;
            sumN += FlipNormalUp(hit6.normal);
        }
        ground_distance = sumY / count - rootT.Position.Y;
        ground_normal = MathX.Normalized(sumN / count);
        return true;
    }

    /// <summary>The layer of every collider under the centre within hdist, on all layers, in query order.</summary>
    public static int[] DetectGroundLayers(Vector3 center, float hdist)
    {
        var hits = PhysicsWorld.RaycastAll(center, -Vector3.UnitY, hdist, Layers.AllLayers);
        var layers = new int[hits.Count];
        for (int i = 0; i < hits.Count; i++) layers[i] = hits[i].collider.Owner.Layer;
        return layers;
    }

    public static bool FindGroundPosition(Vector3 pos, float max_y, out Vector3 ground_pos)
        => FindGroundPosition(pos, max_y, Layers.AllLayers, out ground_pos);

    /// <summary>
    /// The ground point nearest above or below pos: the first thing met coming down from max_y above must be on a
    /// ground layer, so a rock or a roof in the way makes the query fail.
    /// </summary>
    public static bool FindGroundPosition(Vector3 pos, float max_y, int ground_layer, out Vector3 ground_pos)
    {
        ground_pos = Vector3.Zero;
        if (!PhysicsWorld.Raycast(pos + Vector3.UnitY * max_y, -Vector3.UnitY, max_y * 2f, Layers.AllLayers, out var hit)) return false;
        ground_pos = hit.point;
        return IsLayerInLayerMask(hit.collider.Owner.Layer, ground_layer);
    }

    public static Vector3 FlipNormalUp(Vector3 normal) => normal.Y < 0f ? -normal : normal;

    public static bool RaycastCollision(Vector3 pos, Vector3 dir, out RaycastHit hit)
        => RaycastCollisionLayer(pos, dir, Layers.AllLayers, out hit);

    public static bool RaycastCollisionLayer(Vector3 pos, Vector3 dir, int layer, out RaycastHit hit)
    {
        // A direction too short to normalise is queried as a zero direction, which hits nothing.
        var len = dir.Length();
        return PhysicsWorld.Raycast(pos, MathX.Normalized(dir), len, layer, out hit);
    }

    public static int LayerToLayerMask(int layer) => 1 << (layer & 31);

    /// <summary>The test is signed: layer 31 sets the sign bit and never counts as in a mask.</summary>
    public static bool IsLayerInLayerMask(int layer, int mask) => (LayerToLayerMask(layer) & mask) > 0;

    public static bool IsAnyLayerInLayerMask(int[] layers, int mask)
    {
        foreach (var l in layers) if (IsLayerInLayerMask(l, mask)) return true;
        return false;
    }

    /// <summary>The layers whose bits are set, from 31 down.</summary>
    public static List<int> LayerMaskToLayers(int mask)
    {
        var list = new List<int>();
        for (int i = 31; i >= 0; i--) if ((mask & (1 << i)) != 0) list.Add(i);
        return list;
    }
}
