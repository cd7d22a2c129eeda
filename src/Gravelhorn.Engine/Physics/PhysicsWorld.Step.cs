using Jitter2.LinearMath;

namespace Gravelhorn.Engine.Physics;

// The fixed step: transforms moved by code are pushed in, the library steps, the bodies' poses come back.
public static partial class PhysicsWorld
{
    /// <summary>Pushes transforms moved by code into the world (done before every step; call it before querying objects moved this frame).</summary>
    public static void SyncTransforms()
    {
        if (_world == null) return;
        FlushPending();
        foreach (var rb in _bodies)
        {
            var b = rb._body!;
            var p = rb.Transform.Position; var q = rb.Transform.Rotation;
            var moved = p != rb._syncPos; var turned = q != rb._syncRot;
            if (moved) { b.Position = Jx.J(p); b.ClearContactCache(); }
            if (turned) b.Orientation = Jx.J(q);
            rb._syncPos = p; rb._syncRot = q;
            if (moved || turned) { RefreshBounds(rb); if (!b.IsActive) b.SetActivationState(true); }
        }
        for (int i = 0; i < _statics.Count; i++)
        {
            // Most statics never move: their transforms' stamps say so without working out the pose.
            var (t, stamp) = _staticPoses[i];
            var now = t.ChainStamp;
            if (now == stamp) continue;
            _staticPoses[i] = (t, now);
            SyncStatic(_statics[i]);
        }
    }

    /// <summary>Pushes one collider moved by code into the world at once (its body's, if it has one): cheaper
    /// than <see cref="SyncTransforms"/> when a single object moved and is queried in the same frame.</summary>
    public static void SyncTransform(Collider? c)
    {
        if (_world == null || c == null) return;
        if (c._pending) { c._pending = false; AddCollider(c); return; }
        if (c._body == null) return;
        if (c._attached != null)
        {
            var rb = c._attached;
            if (rb.Transform.Position != rb._syncPos || rb.Transform.Rotation != rb._syncRot) PushPose(rb, rb.Transform.Position != rb._syncPos);
        }
        else SyncStatic(c);
    }

    private static void SyncStatic(Collider c)
    {
        var t = c.Transform;
        var p = t.Position; var q = t.Rotation;
        if (p == c._syncPos && q == c._syncRot) return;
        var b = c._body!;
        UnindexStatic(c);
        b.Position = Jx.J(p);
        b.Orientation = Jx.J(q);
        c._syncPos = p; c._syncRot = q;
        if (!c._moved) { c._moved = true; _everMoved++; }
        if (!c._movedStep) { c._movedStep = true; _movedStatics.Add(c); }
        var tree = _world!.DynamicTree;
        foreach (var s in c._shapes) { tree.Update(s); s.UpdateWorldBoundingBox(0f); }
        IndexStatic(c, c._shapes);
    }

    private const float CcdSpeed = 8f;

    private static void Step(float dt)
    {
        if (_world == null) return;
        SyncTransforms();
        foreach (var rb in _bodies)
        {
            var b = rb._body!;
            if (rb.is_kinematic) { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; b.EnableCcd = false; continue; }
            // Continuous collision costs a sweep per contact pair: only bodies fast enough to cross a thin wall
            // within one step get it.
            var v = b.Velocity;
            b.EnableCcd = v.X * v.X + v.Y * v.Y + v.Z * v.Z > CcdSpeed * CcdSpeed;
        }
        // Crowds step on the library's worker threads (paused again at once, so that they do not spin while the
        // frame draws); small scenes stay on this thread.
        var parallel = _bodies.Count >= ParallelBodies;
        _world.Step(dt, parallel);
        if (parallel) Jitter2.Parallelization.ThreadPool.Instance.PauseWorkers();
        foreach (var rb in _bodies)
        {
            var b = rb._body!;
            if (!b.IsActive || rb.is_kinematic) continue;
            var p = Jx.V(b.Position); var q = Jx.Q(b.Orientation);
            rb.Transform.Position = p;
            if (!rb.freeze_rotation) rb.Transform.Rotation = q;
            // Store what the transform now reads back, so that rounding is not taken for a teleport.
            rb._syncPos = rb.Transform.Position; rb._syncRot = rb.Transform.Rotation;
        }
        foreach (var rb in _bodies) RefreshBounds(rb);
        TriggerPass();
    }

    /// <summary>From this many bodies on, the library steps on its worker threads.</summary>
    private const int ParallelBodies = 256;
}
