using System.Numerics;
using Gravelhorn.Engine.Rendering;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Gravelhorn.Engine.Physics;

/// <summary>
/// Base of every collider component. While the collider is enabled on an active object it is part of the
/// physics world: attached to the nearest <see cref="Rigidbody"/> up its hierarchy, or else standing alone as a
/// static collider. A disabled collider takes part in no contact, no query and no trigger.
/// World bounds and closest points are computed from the transform, so they hold even while it is disabled.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextId;
    internal readonly int _id = Interlocked.Increment(ref _nextId);
    private bool _isTrigger;

    // World presence, owned by Physics.
    internal JBody? _body;
    internal readonly List<RigidBodyShape> _shapes = new();
    internal Rigidbody? _attached;
    /// <summary>Moved by code since it entered the world.</summary>
    internal bool _moved;
    /// <summary>Moved by code since the last trigger pass: takes part in that pass like a body.</summary>
    internal bool _movedStep;
    /// <summary>Keys of the open trigger overlaps this collider is in.</summary>
    internal List<long>? _pairKeys;
    /// <summary>A static collider the cells of the query grid do not list (a triangle mesh, or larger than the cells take).</summary>
    internal bool _outsideCells;
    internal bool _pending;
    internal MeshQuery? _mesh;
    internal Vector3 _syncPos;
    /// <summary>Places in the physics world's lists: the statics, the triggers, and the body or still-trigger list.</summary>
    internal int _staticSlot = -1, _triggerSlot = -1, _kindSlot = -1;
    /// <summary>The trigger pass that last looked around this collider.</summary>
    internal int _pass;
    internal Quaternion _syncRot;

    /// <summary>A trigger reports enter and exit instead of colliding; queries skip it unless asked. Can change at run time.</summary>
    public bool is_trigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            PhysicsWorld.TriggerFlagChanged(this);
        }
    }

    /// <summary>The body this collider moves with, or none for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => _body != null ? _attached : GetComponentInParent<Rigidbody>();

    /// <summary>True while the collider takes part in contacts and queries.</summary>
    public bool InWorld => _body != null;

    /// <summary>World axis-aligned bounds of the collider's shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The point of the collider nearest to <paramref name="position"/>; the position itself when inside.</summary>
    public abstract Vector3 ClosestPoint(Vector3 position);

    /// <summary>Rebuilds the collider's shape after its size fields or its mesh changed.</summary>
    public void Refresh()
    {
        if (_body == null) return; // not in the world yet: it is built from the current fields when it enters
        PhysicsWorld.RemoveCollider(this);
        PhysicsWorld.AddCollider(this);
    }

    /// <summary>Enters the world at the next physics step or query, so fields set right after adding it count.</summary>
    protected internal override void OnEnable() => PhysicsWorld.EnqueueCollider(this);
    protected internal override void OnDisable() => PhysicsWorld.RemoveCollider(this);

    /// <summary>The collider's shapes in the frame of <paramref name="frame"/> (position and rotation, no scale).</summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Vector3 framePos, Quaternion frameRot);

    /// <summary>True for shapes that can only be static (triangle meshes).</summary>
    internal virtual bool StaticOnly => false;

    // ------------------------------------------------------------ helpers for the shape classes

    protected static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    internal (Vector3 pos, Quaternion rot) RelativeTo(Vector3 localCenter, Vector3 framePos, Quaternion frameRot)
    {
        var inv = Quaternion.Inverse(frameRot);
        var worldCenter = Transform.TransformPoint(localCenter);
        return (Vector3.Transform(worldCenter - framePos, inv), inv * Transform.Rotation);
    }

    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 pos, Quaternion rot)
    {
        var identity = MathF.Abs(rot.W) > 0.999999f;
        if (pos.LengthSquared() < 1e-12f && identity) return shape;
        var m = Jitter2.LinearMath.JMatrix.CreateFromQuaternion(Jx.J(rot));
        return new TransformedShape(shape, Jx.J(pos), m);
    }

    internal static Bounds BoxBounds(Matrix4x4 m, Vector3 min, Vector3 max)
    {
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var w = Vector3.Transform(c, m);
            lo = Vector3.Min(lo, w); hi = Vector3.Max(hi, w);
        }
        return Bounds.FromMinMax(lo, hi);
    }
}

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, in the object's space (scaled with it).</summary>
public class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    public override Bounds Bounds => BoxBounds(Transform.LocalToWorld, center - size * 0.5f, center + size * 0.5f);

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var local = Transform.InverseTransformPoint(position);
        var half = Abs(size) * 0.5f;
        var clamped = Vector3.Clamp(local, center - half, center + half);
        return clamped == local ? position : Transform.TransformPoint(clamped);
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 framePos, Quaternion frameRot)
    {
        var s = Abs(size * Transform.LossyScale);
        s = Vector3.Max(s, new Vector3(1e-3f));
        var (pos, rot) = RelativeTo(center, framePos, frameRot);
        into.Add(Place(new BoxShape(Jx.J(s)), pos, rot));
    }
}

/// <summary>A sphere; the radius scales with the largest axis of the object's scale.</summary>
public class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    internal float WorldRadius { get { var s = Abs(Transform.LossyScale); return MathF.Max(1e-3f, MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z))); } }
    internal Vector3 WorldCenter => Transform.TransformPoint(center);

    public override Bounds Bounds => new(WorldCenter, new Vector3(WorldRadius * 2f));

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var c = WorldCenter; var r = WorldRadius;
        var d = position - c;
        var len = d.Length();
        return len <= r ? position : c + d * (r / len);
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 framePos, Quaternion frameRot)
    {
        var (pos, rot) = RelativeTo(center, framePos, frameRot);
        into.Add(Place(new SphereShape(WorldRadius), pos, rot));
    }
}

/// <summary>
/// An upright capsule along the object's y axis, given by its centre, radius and total height (the caps
/// included). The height scales with y, the radius with the larger of x and z.
/// </summary>
public class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;

    internal float WorldRadius { get { var s = Abs(Transform.LossyScale); return MathF.Max(1e-3f, MathF.Abs(radius) * MathF.Max(s.X, s.Z)); } }
    internal float WorldHeight => MathF.Max(MathF.Abs(height * Transform.LossyScale.Y), 2f * WorldRadius);

    /// <summary>World end points of the inner segment (the centres of the two caps).</summary>
    internal (Vector3 a, Vector3 b) Segment
    {
        get
        {
            var c = Transform.TransformPoint(center);
            var up = Transform.Up;
            var half = WorldHeight * 0.5f - WorldRadius;
            return (c - up * half, c + up * half);
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var (a, b) = Segment; var r = new Vector3(WorldRadius);
            return Bounds.FromMinMax(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
        }
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var (a, b) = Segment; var r = WorldRadius;
        var ab = b - a;
        var t = ab.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(position - a, ab) / ab.LengthSquared(), 0f, 1f);
        var axis = a + ab * t;
        var d = position - axis;
        var len = d.Length();
        return len <= r ? position : axis + d * (r / len);
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 framePos, Quaternion frameRot)
    {
        var r = WorldRadius;
        var (pos, rot) = RelativeTo(center, framePos, frameRot);
        into.Add(Place(new CapsuleShape(r, MathF.Max(0f, WorldHeight - 2f * r)), pos, rot));
    }
}

/// <summary>
/// A static triangle mesh (terrain, generated ground). Takes <see cref="mesh"/>, or the mesh of the sibling
/// <see cref="MeshRenderer"/> when none is set. Triangles are solid from their front side (clockwise as seen).
/// A triangle mesh stands alone even under a body. With <see cref="convex"/> the collider is the convex hull of
/// the mesh's vertices instead (ground and water prisms): a solid that can also move with a body.
/// </summary>
public class MeshCollider : Collider
{
    public Mesh? mesh;
    public bool convex;

    internal Mesh? SourceMesh => mesh ?? GetComponent<MeshRenderer>()?.mesh;

    /// <summary>Sets the mesh and rebuilds the shape.</summary>
    public void SetMesh(Mesh? m) { mesh = m; Refresh(); }

    /// <summary>
    /// Builds the triangle shapes of <paramref name="mesh"/> and their static body on a worker thread now, for a
    /// static mesh collider at the given pose and scale that will take the mesh: its entry into the world (at the
    /// next physics step) then costs little. For a large mesh made while a scene loads, such as a terrain; a collider
    /// that takes the mesh at another pose builds as usual.
    /// </summary>
    public static void PrepareInBackground(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale) => PhysicsWorld.Prepare(mesh, position, rotation, scale);

    internal override bool StaticOnly => !convex;

    public override Bounds Bounds
    {
        get
        {
            var m = SourceMesh;
            if (m == null) return new Bounds(Transform.Position, Vector3.Zero);
            return BoxBounds(Transform.LocalToWorld, m.Bounds.Min, m.Bounds.Max);
        }
    }

    /// <summary>The nearest point of the mesh's world bounds (meshes are open surfaces, not volumes).</summary>
    public override Vector3 ClosestPoint(Vector3 position) => Bounds.ClosestPoint(position);

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 framePos, Quaternion frameRot)
    {
        var m = SourceMesh;
        if (m == null || m.Vertices.Length < (convex ? 4 : 3) || (!convex && m.Triangles.Length < 3)) return;
        var scale = Transform.LossyScale;
        var (pos, rot) = RelativeTo(Vector3.Zero, framePos, frameRot);
        var identity = pos.LengthSquared() < 1e-12f && MathF.Abs(rot.W) > 0.999999f;
        if (convex)
        {
            var src = m.Vertices;
            var pts = new Jitter2.LinearMath.JVector[src.Length];
            for (int i = 0; i < src.Length; i++)
            {
                var v = src[i] * scale;
                pts[i] = Jx.J(identity ? v : pos + Vector3.Transform(v, rot));
            }
            into.Add(new PointCloudShape(pts));
            return;
        }
        var error = TriangleShapes(m.Vertices, m.Triangles, scale, pos, rot, identity, into);
        if (error != null) Log.Error($"MeshCollider on {Name}: {error}");
    }

    /// <summary>The triangle shapes of a mesh scaled and placed in its body's frame; an error text, or null. Reads
    /// only its arguments (the background build of large meshes calls it on a worker thread).</summary>
    internal static string? TriangleShapes(Vector3[] src, int[] tris, Vector3 scale, Vector3 pos, Quaternion rot, bool identity, List<RigidBodyShape> into)
    {
        var verts = new Vector3[src.Length];
        // Same index order: Jitter's front face (cross(b-a, c-a)) is our clockwise-front face normal.
        for (int i = 0; i < src.Length; i++)
        {
            var v = src[i] * scale;
            verts[i] = identity ? v : pos + Vector3.Transform(v, rot);
        }
        var count = tris.Length - tris.Length % 3;
        for (int i = 0; i < count; i++)
            if ((uint)tris[i] >= (uint)verts.Length) return $"triangle index {tris[i]} out of range";
        ReadOnlySpan<int> idx = tris.AsSpan(0, count);
        if (scale.X * scale.Y * scale.Z < 0f)
        {
            // A mirroring scale turns the winding over: swap two corners to keep the front side.
            var flipped = new int[count];
            for (int i = 0; i < count; i += 3) { flipped[i] = tris[i]; flipped[i + 1] = tris[i + 2]; flipped[i + 2] = tris[i + 1]; }
            idx = flipped;
        }
        var tm = TriangleMesh.Create<Vector3>(verts, idx, true);
        foreach (var t in TriangleShape.CreateAllShapes(tm)) into.Add(t);
        return null;
    }
}
