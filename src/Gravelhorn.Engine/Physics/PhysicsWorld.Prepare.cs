using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Gravelhorn.Engine.Physics;

// Large static meshes (a map's terrain) built on a worker thread while the scene is still being made.
public static partial class PhysicsWorld
{
    /// <summary>A static triangle mesh's shapes, body and query structure, built on worker threads ahead of the
    /// collider's entry into the world, for a collider at a pose given up front.</summary>
    internal sealed class PreparedStatic(Rendering.Mesh mesh, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        public readonly Rendering.Mesh mesh = mesh;
        public readonly Vector3[] vertices = mesh.Vertices;
        public readonly int[] triangles = mesh.Triangles;
        public readonly Vector3 pos = pos, scale = scale;
        public readonly Quaternion rot = rot;
        public Task? task;
        public readonly List<RigidBodyShape> shapes = new();
        public JBody? body;
        public MeshQuery? query;
        public string? error;

        /// <summary>On a worker: the triangle shapes from what was captured, then (one build at a time) the body enters
        /// the world with them. Touches nothing but the new body and its proxies; the collider is tied to them on entry.</summary>
        public void Build(World world)
        {
            error = MeshCollider.TriangleShapes(vertices, triangles, scale, Vector3.Zero, Quaternion.Identity, true, shapes);
            if (error != null || shapes.Count == 0) return;
            lock (_entering)
            {
                var b = world.CreateRigidBody();
                b.MotionType = MotionType.Static;
                b.Position = Jx.J(pos);
                b.Orientation = Jx.J(rot);
                b.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
                foreach (var s in shapes) { world.DynamicTree.DeactivateProxy(s); s.UpdateWorldBoundingBox(0f); }
                body = b;
            }
            query = new MeshQuery(null, shapes);
        }

        /// <summary>Whether the collider builds what was prepared.</summary>
        public bool Matches(MeshCollider c) =>
            c.IsAlive && c.IsActiveAndEnabled && !c.convex && ReferenceEquals(c.SourceMesh, mesh)
            && ReferenceEquals(mesh.Vertices, vertices) && ReferenceEquals(mesh.Triangles, triangles)
            && c.Transform.Position == pos && c.Transform.Rotation == rot && c.Transform.LossyScale == scale;
    }

    /// <summary>Builds running or done: the main thread waits for all of them before it touches the world.</summary>
    private static readonly List<PreparedStatic> _preparing = new();
    /// <summary>Prepared meshes waiting for their collider.</summary>
    private static readonly Dictionary<Rendering.Mesh, PreparedStatic> _prepared = new(ReferenceEqualityComparer.Instance);
    /// <summary>Bodies enter the world one at a time.</summary>
    private static readonly object _entering = new();

    /// <summary>Off, large static meshes are built when they enter the world, on this thread (tests and the benchmark compare the two).</summary>
    internal static bool BuildStaticsAhead = true;

    /// <summary>
    /// Starts building, on a worker thread, the shapes and the static body of a triangle mesh that a static collider
    /// at the given pose and scale will take: its entry into the world at the next flush then costs little. Only while
    /// no moving body exists (as while a scene is being made): until the build is joined, which the next use of the
    /// world on this thread does first, nothing else may touch the library. A collider that takes the mesh at another
    /// pose, or is changed before it enters, builds as usual.
    /// </summary>
    internal static void Prepare(Rendering.Mesh m, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        if (!BuildStaticsAhead || _bodies.Count != 0 || m.Vertices.Length < 3 || m.Triangles.Length < 3 || _prepared.ContainsKey(m)) return;
        Init();
        var world = _worldRaw!;
        var job = new PreparedStatic(m, pos, rot, scale);
        // The library numbers shapes and bodies as they are made, and repeatable solving sorts by those numbers: runs
        // that must repeat build one mesh after the other, in the order they were asked for.
        var before = Repeatable && _preparing.Count > 0 ? _preparing[^1].task : null;
        job.task = before != null ? before.ContinueWith(_ => job.Build(world), TaskScheduler.Default) : Task.Run(() => job.Build(world));
        _prepared[m] = job;
        _preparing.Add(job);
    }

    /// <summary>Whether static meshes are still being built ahead (the next use of the world waits for them).</summary>
    public static bool Preparing => _preparing.Count != 0;

    /// <summary>Waits for every static mesh being built; their results wait for their colliders' entry.</summary>
    private static void JoinPrepared()
    {
        if (_preparing.Count == 0) return;
        var jobs = _preparing.ToArray();
        _preparing.Clear();
        foreach (var job in jobs)
        {
            try { job.task?.Wait(); }
            catch (AggregateException e) { job.error ??= (e.InnerException ?? e).Message; }
        }
    }

    /// <summary>The prepared body for a mesh collider entering the world, when it fits the collider; null otherwise.</summary>
    private static PreparedStatic? TakePrepared(Collider c)
    {
        if (_prepared.Count == 0 || c is not MeshCollider mc || mc.SourceMesh is not { } m || !_prepared.TryGetValue(m, out var job)) return null;
        JoinPrepared();
        _prepared.Remove(m);
        if (!job.Matches(mc)) { if (job.body is { IsValid: true } stale) _worldRaw!.Remove(stale); return null; }
        if (job.error != null) { Log.Error($"MeshCollider on {c.Name}: {job.error}"); return null; }
        if (job.body == null) return null;
        job.body.Tag = new BodyTag { single = c };
        job.query!.collider = c;
        return job;
    }

    /// <summary>Removes the bodies prepared for meshes that no collider took when the colliders made with them entered.</summary>
    private static void DropPrepared()
    {
        JoinPrepared();
        foreach (var job in _prepared.Values)
            if (job.body is { IsValid: true } b) _worldRaw?.Remove(b);
        _prepared.Clear();
    }
}
