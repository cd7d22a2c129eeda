using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Models;

namespace Gravelhorn;

/// <summary>
/// Places on a tree's crown where a bird may sit. The crown has no collider (nothing else stands up there, and the
/// navigation and the player's body never meet it), so the places are found on the tree's own model: each spot is
/// a column in the tree's frame, dropped from above onto the first surface of its meshes, and <see cref="top"/>
/// adds the model's highest point (the tip of a pine). They are found the first time a bird asks, and again
/// after the tree moved. One bird a place: a bird holds its place from the moment it heads there until it leaves.
/// </summary>
public class BirdPerch : Component
{
    /// <summary>Columns in the tree's frame (metres on its ground plane, scaled with the tree) dropped onto the crown.</summary>
    public List<Vector2> spots = new();
    /// <summary>The highest point of the model is a place too.</summary>
    public bool top = true;

    private static readonly LiveList<BirdPerch> _perches = new(static p => ref p._slot);
    private int _slot = -1;

    private Destructible? _destruct;
    private Vector3[] _points = Array.Empty<Vector3>();
    private Bird?[] _taken = Array.Empty<Bird?>();
    private bool _found;
    private Vector3 _found_at;
    private Quaternion _found_rot;

    /// <summary>Every perch of the scene, in creation order.</summary>
    public static IReadOnlyList<BirdPerch> GetAll() => _perches;

    protected override void Awake()
    {
        // Kept while asleep as well: a tree put to sleep by the distance pass is still there for its birds.
        _perches.Add(this);
        _destruct = GetComponent<Destructible>();
    }

    protected override void OnDestroy()
    {
        _perches.Remove(this);
        Array.Clear(_taken);
    }

    /// <summary>A standing tree: not felled, not being removed.</summary>
    public bool IsAvailable() => this.Exists() && !(_destruct.Exists() && _destruct!.IsDead());

    /// <summary>The places, in world space; none when no spot meets the model.</summary>
    public IReadOnlyList<Vector3> GetPoints()
    {
        if (!_found || Transform.Position != _found_at || Transform.Rotation != _found_rot) FindPoints();
        return _points;
    }

    /// <summary>The tree standing nearest on the ground plane within range, or none.</summary>
    public static BirdPerch? GetNearest(Vector3 pos, float range)
    {
        BirdPerch? best = null;
        var best_d = range;
        foreach (var p in _perches)
        {
            if (!p.IsAvailable()) continue;
            var d = MathX.Flat(p.Transform.Position - pos).Length();
            if (d < best_d) { best = p; best_d = d; }
        }
        return best;
    }

    /// <summary>Whether the place is free for this bird (free, or already its own).</summary>
    public bool IsFree(int index, Bird bird)
    {
        GetPoints();
        return (uint)index < (uint)_taken.Length && (!_taken[index].Exists() || _taken[index] == bird);
    }

    /// <summary>The place nearest to a point that is free for the bird, or −1.</summary>
    public int GetNearestFree(Vector3 pos, Bird bird)
    {
        var points = GetPoints();
        var best = -1;
        var best_d = float.MaxValue;
        for (int i = 0; i < points.Count; i++)
        {
            if (!IsFree(i, bird)) continue;
            var d = Vector3.DistanceSquared(points[i], pos);
            if (d < best_d) { best = i; best_d = d; }
        }
        return best;
    }

    /// <summary>Holds a place for the bird; false when it is taken or out of range.</summary>
    public bool Take(int index, Bird bird)
    {
        if (!IsFree(index, bird)) return false;
        _taken[index] = bird;
        return true;
    }

    /// <summary>Gives back whatever place the bird holds here.</summary>
    public void Release(Bird bird)
    {
        for (int i = 0; i < _taken.Length; i++) if (_taken[i] == bird) _taken[i] = null;
    }

    // ------------------------------------------------------------ places on the model

    private void FindPoints()
    {
        _found = true;
        _found_at = Transform.Position;
        _found_rot = Transform.Rotation;
        var meshes = new List<(Mesh mesh, Matrix4x4 world)>();
        var hi = float.MinValue;
        // The tree's look only: not a health bar or anything else hung on it.
        var model = GetComponentInChildren<ProceduralModel>();
        foreach (var r in model != null ? model.Renderers : GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.mesh == null || r.outline || r.mesh.VertexCount == 0) continue;
            var m = r.Transform.LocalToWorld;
            meshes.Add((r.mesh, m));
            hi = MathF.Max(hi, r.WorldBounds.Max.Y);
        }
        var found = new List<Vector3>();
        if (meshes.Count > 0)
        {
            if (top) found.Add(Highest(meshes));
            foreach (var s in spots)
            {
                var column = Transform.TransformPoint(new Vector3(s.X, 0f, s.Y));
                if (DropOnto(meshes, new Vector3(column.X, hi + 1f, column.Z), out var hit)) found.Add(hit);
            }
        }
        else if (spots.Count > 0 || top) Log.Error($"BirdPerch on {Name}: 'spots' and 'top' need a model under the tree; it has none, so no bird perches there");
        _points = found.ToArray();
        var taken = new Bird?[_points.Length];
        Array.Copy(_taken, taken, Math.Min(_taken.Length, taken.Length));
        _taken = taken;
    }

    private static Vector3 Highest(List<(Mesh mesh, Matrix4x4 world)> meshes)
    {
        var best = new Vector3(0f, float.MinValue, 0f);
        foreach (var (mesh, world) in meshes)
            foreach (var v in mesh.Vertices)
            {
                var w = Vector3.Transform(v, world);
                if (w.Y > best.Y) best = w;
            }
        return best;
    }

    /// <summary>The highest surface straight below a point, on either face of the triangles.</summary>
    private static bool DropOnto(List<(Mesh mesh, Matrix4x4 world)> meshes, Vector3 from, out Vector3 hit)
    {
        hit = default;
        var best = float.MinValue;
        foreach (var (mesh, world) in meshes)
        {
            var v = mesh.Vertices;
            var t = mesh.Triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                var a = Vector3.Transform(v[t[i]], world);
                var b = Vector3.Transform(v[t[i + 1]], world);
                var c = Vector3.Transform(v[t[i + 2]], world);
                if (VerticalHit(a, b, c, from.X, from.Z, out var y) && y > best && y <= from.Y) best = y;
            }
        }
        if (best == float.MinValue) return false;
        hit = new Vector3(from.X, best, from.Z);
        return true;
    }

    /// <summary>The height of a triangle over a point of the ground plane, when the point lies under it.</summary>
    public static bool VerticalHit(Vector3 a, Vector3 b, Vector3 c, float x, float z, out float y)
    {
        y = 0f;
        // Barycentric coordinates on the ground plane.
        var d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
        if (MathF.Abs(d) < 1e-9f) return false;
        var u = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
        var w = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
        if (u < 0f || w < 0f || u + w > 1f) return false;
        y = u * a.Y + w * b.Y + (1f - u - w) * c.Y;
        return true;
    }
}
