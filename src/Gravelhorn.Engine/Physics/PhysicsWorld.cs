using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Gravelhorn.Engine.Physics;

/// <summary>One hit of a ray or sphere cast.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    /// <summary>Surface normal at the hit, facing the caster's side of a solid; a triangle hit from below faces down.</summary>
    public Vector3 normal;
    public float distance;

    public readonly SceneObject Object => collider.Owner;
    public readonly Transform Transform => collider.Transform;
    public readonly Rigidbody? Rigidbody => collider.AttachedRigidbody;
}

/// <summary>Conversions between our maths and the physics library's.</summary>
internal static class Jx
{
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>What a physics-library body belongs to: a moving body, or one static collider.</summary>
internal sealed class BodyTag
{
    public Rigidbody? rb;
    /// <summary>The one collider of the body (static colliders, and bodies with a single collider).</summary>
    public Collider? single;
    public readonly List<Collider> colliders = new();
    public Dictionary<RigidBodyShape, Collider>? byShape;
}

/// <summary>
/// The physics world of the scene: rigid bodies and colliders (components), layer collision settings,
/// trigger bookkeeping and the queries the game calls. Installed into the frame loop on first use
/// (<see cref="Init"/>), so scenes without physics cost nothing. Everything runs on the main thread.
/// Layer masks are 32-bit: bit n stands for layer n. Queries skip trigger colliders unless asked, skip
/// disabled colliders, and never report a collider the query starts inside.
/// Queries see colliders where the last physics step (or <see cref="SyncTransforms"/>) put them.
/// </summary>
public static class PhysicsWorld
{
    private static World? _world;
    private static readonly Stepper _stepper = new();
    private static readonly LayerFilter _filter = new();
    private static readonly uint[] _collide = NewMatrix();
    private static readonly List<Collider> _statics = new();
    private static readonly Dictionary<Collider, int> _staticIndex = new();
    private static readonly List<Rigidbody> _bodies = new();
    private static readonly List<Collider> _triggers = new();
    private static readonly List<Collider> _pendingAdd = new();
    private static Dictionary<long, Pair> _pairs = new();
    private static Dictionary<long, Pair> _pairsNext = new();
    private static readonly List<TriggerEvent> _events = new();
    private static readonly List<RigidBodyShape> _shapeScratch = new();

    private readonly record struct Pair(Collider a, Collider b);
    private readonly record struct TriggerEvent(Collider a, SceneObject? aBody, Collider b, SceneObject? bBody, bool enter);

    /// <summary>Sets up the world and hooks it into the frame loop; called by the first body or collider.</summary>
    public static void Init()
    {
        if (_world != null) return;
        _world = new World
        {
            // The 50 Hz game step runs as two 100 Hz substeps: the solver wants steps of 1/60 s or less.
            SubstepCount = 2,
            BroadPhaseFilter = _filter,
        };
        // Static against static never collides: keeping such pairs out of the tree's pair set spares the first
        // seconds after a load a narrow phase over every obstacle standing in the terrain.
        var tree = _world.DynamicTree;
        var inner = tree.Filter;
        tree.Filter = (a, b) => inner(a, b) && !(IsStatic(a) && IsStatic(b));
        GameLoop.Physics = _stepper;
    }

    public static bool IsInitialized => _world != null;

    public static Vector3 Gravity
    {
        get { Init(); return Jx.V(_world!.Gravity); }
        set { Init(); _world!.Gravity = Jx.J(value); }
    }

    /// <summary>Colliders and bodies in the world (diagnostics and tests).</summary>
    public static int StaticColliderCount => _statics.Count;

    /// <summary>The colliders standing alone in the world (no body), after pending ones entered: navigation bakes from them.</summary>
    internal static IReadOnlyList<Collider> StaticColliders() { if (_world != null) SyncTransforms(); return _statics; }
    public static int BodyCount => _bodies.Count;

    // ------------------------------------------------------------------ layers

    private static uint[] NewMatrix() { var m = new uint[32]; Array.Fill(m, uint.MaxValue); return m; }

    /// <summary>Turns contacts between two layers off (or back on). Affects contacts and triggers, not queries.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31) { Log.Error($"IgnoreLayerCollision: no layer {layerA} or {layerB}"); return; }
        if (ignore)
        {
            _collide[layerA] &= ~(1u << layerB); _collide[layerB] &= ~(1u << layerA);
            // Contacts already made are kept by the solver until their cache is dropped.
            foreach (var rb in _bodies) rb._body?.ClearContactCache();
        }
        else
        {
            _collide[layerA] |= 1u << layerB; _collide[layerB] |= 1u << layerA;
            // Sleeping bodies would not notice a surface that became solid again.
            foreach (var rb in _bodies) rb._body?.SetActivationState(true);
        }
    }

    public static bool GetIgnoreLayerCollision(int layerA, int layerB)
        => (uint)layerA <= 31 && (uint)layerB <= 31 && (_collide[layerA] & (1u << layerB)) == 0;

    internal static bool LayersCollide(int a, int b) => (_collide[a] & (1u << b)) != 0;

    public static bool InMask(int layer, int mask) => (uint)layer <= 31 && (mask & (1 << layer)) != 0;

    // ------------------------------------------------------------------ registration

    private static bool IsStatic(IDynamicTreeProxy p) => p is RigidBodyShape s && s.RigidBody is { } b && b.MotionType == MotionType.Static;

    internal static Collider? ColliderOf(IDynamicTreeProxy? proxy)
    {
        if (proxy is not RigidBodyShape s || s.RigidBody?.Tag is not BodyTag t) return null;
        if (t.single != null) return t.single;
        return t.byShape != null && t.byShape.TryGetValue(s, out var c) ? c : null;
    }

    internal static void EnqueueCollider(Collider c)
    {
        Init();
        if (c._body != null || c._pending) return;
        c._pending = true;
        _pendingAdd.Add(c);
    }

    internal static void AddCollider(Collider c)
    {
        if (c._body != null || !c.IsAlive || !c.IsActiveAndEnabled) return;
        Init();
        c._pending = false;
        var rb = c.StaticOnly ? null : c.GetComponentInParent<Rigidbody>();
        if (rb != null && (!rb.IsAlive || !rb.Enabled)) rb = null;
        var shapes = _shapeScratch; shapes.Clear();
        try
        {
            if (rb != null)
            {
                EnsureBody(rb);
                var b = rb._body!;
                c.BuildShapes(shapes, rb.Transform.Position, rb.Transform.Rotation);
                if (shapes.Count == 0) return;
                var tag = (BodyTag)b.Tag!;
                tag.colliders.Add(c);
                if (tag.colliders.Count == 1) tag.single = c;
                else
                {
                    tag.single = null;
                    tag.byShape ??= new Dictionary<RigidBodyShape, Collider>();
                    foreach (var other in tag.colliders) foreach (var s in other._shapes) tag.byShape[s] = other;
                    foreach (var s in shapes) tag.byShape[s] = c;
                }
                b.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
                c._shapes.AddRange(shapes);
                c._body = b;
                c._attached = rb;
                _dynamicDirty = true;
                ApplyMass(rb);
            }
            else
            {
                var pos = c.Transform.Position; var rot = c.Transform.Rotation;
                c.BuildShapes(shapes, pos, rot);
                if (shapes.Count == 0) return;
                var b = _world!.CreateRigidBody();
                b.MotionType = MotionType.Static;
                b.Position = Jx.J(pos);
                b.Orientation = Jx.J(rot);
                b.Tag = new BodyTag { single = c };
                b.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
                // Static proxies never move by themselves: keep them out of the tree's per-step update.
                foreach (var s in shapes) { _world.DynamicTree.DeactivateProxy(s); s.UpdateWorldBoundingBox(0f); }
                IndexStatic(c, shapes);
                c._shapes.AddRange(shapes);
                c._body = b;
                c._attached = null;
                c._syncPos = pos; c._syncRot = rot;
                _staticIndex[c] = _statics.Count;
                _statics.Add(c);
            }
            if (c.is_trigger) _triggers.Add(c);
        }
        catch (Exception e)
        {
            Log.Error($"Collider {c} could not enter the physics world: {e.Message}");
        }
        finally { shapes.Clear(); }
    }

    internal static void RemoveCollider(Collider c)
    {
        c._pending = false;
        if (c._body == null) return;
        EndPairsOf(c);
        _triggers.Remove(c);
        var b = c._body;
        if (c._attached != null)
        {
            if (b.Tag is BodyTag tag)
            {
                tag.colliders.Remove(c);
                if (tag.byShape != null) foreach (var s in c._shapes) tag.byShape.Remove(s);
                tag.single = tag.colliders.Count == 1 ? tag.colliders[0] : null;
            }
            if (b.IsValid) b.RemoveShapes(c._shapes, MassInertiaUpdateMode.Preserve);
            _dynamicDirty = true;
            var rb = c._attached;
            c._body = null; c._attached = null;
            ApplyMass(rb);
        }
        else
        {
            if (_staticIndex.Remove(c, out var i))
            {
                var last = _statics[^1];
                _statics[i] = last;
                _statics.RemoveAt(_statics.Count - 1);
                if (last != c) _staticIndex[last] = i;
            }
            UnindexStatic(c);
            if (b.IsValid) _world!.Remove(b);
            c._body = null;
        }
        c._shapes.Clear();
        c._moved = false;
    }

    internal static void TriggerFlagChanged(Collider c)
    {
        // Rebuilding drops the contacts the collider had as a solid (or the overlaps it had as a trigger).
        if (c._body == null) return;
        RemoveCollider(c);
        AddCollider(c);
    }

    private static void EnsureBody(Rigidbody rb)
    {
        if (rb._body != null) return;
        Init();
        var b = _world!.CreateRigidBody();
        b.Tag = new BodyTag { rb = rb };
        b.Position = Jx.J(rb.Transform.Position);
        b.Orientation = Jx.J(rb.Transform.Rotation);
        b.Damping = (0f, 0f);

        rb.ApplySettings(b);
        rb._body = b;
        rb._syncPos = rb.Transform.Position;
        rb._syncRot = rb.Transform.Rotation;
        ApplyMotion(rb);
        ApplyMass(rb);
        if (!rb.is_kinematic)
        {
            b.Velocity = Jx.J(rb.StoredVelocity);
            if (!rb.freeze_rotation) b.AngularVelocity = Jx.J(rb.StoredAngular);
        }
        _bodies.Add(rb);
        _dynamicDirty = true;
    }

    internal static void AddBody(Rigidbody rb)
    {
        if (!rb.IsAlive) return;
        EnsureBody(rb);
        // Colliders that entered the world before this body (or stood alone) now move with it.
        foreach (var c in rb.GetComponentsInChildren<Collider>())
            if (c._body != null && c._attached != rb && !c.StaticOnly && c.GetComponentInParent<Rigidbody>() == rb)
            {
                RemoveCollider(c);
                AddCollider(c);
            }
    }

    internal static void RemoveBody(Rigidbody rb)
    {
        var b = rb._body;
        if (b == null) return;
        if (b.Tag is BodyTag tag)
            foreach (var c in tag.colliders.ToArray())
            {
                EndPairsOf(c);
                _triggers.Remove(c);
                c._body = null; c._attached = null; c._shapes.Clear(); c._moved = false;
                // They may still stand alone (a body removed from a live object); decided at the next flush.
                EnqueueCollider(c);
            }
        if (b.IsValid) _world!.Remove(b);
        rb._body = null;
        _bodies.Remove(rb);
        _dynamicDirty = true;
    }

    private static void FlushPending()
    {
        if (_pendingAdd.Count == 0) return;
        var list = _pendingAdd.ToArray();
        _pendingAdd.Clear();
        foreach (var c in list)
            if (c._pending) { c._pending = false; AddCollider(c); }
    }

    internal static void ApplyMotion(Rigidbody rb)
    {
        var b = rb._body;
        if (b == null) return;
        b.MotionType = rb.is_kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AllowedMotion = rb.Motion;
        if (rb.is_kinematic) { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; }
        b.SetActivationState(true);
    }

    internal static void ApplyMass(Rigidbody rb)
    {
        var b = rb._body;
        if (b == null) return;
        try
        {
            if (b.Shapes.Count > 0) b.SetMassInertia(rb.mass);
            else b.SetMassInertia(JSymmetricMatrix.Identity * rb.mass, rb.mass, false);
        }
        catch (Exception e) { Log.Error($"Mass of {rb} could not be set: {e.Message}"); }
    }

    internal static void PushPose(Rigidbody rb, bool teleport)
    {
        var b = rb._body;
        if (b == null) return;
        var p = rb.Transform.Position; var q = rb.Transform.Rotation;
        b.Position = Jx.J(p);
        b.Orientation = Jx.J(q);
        if (teleport) b.ClearContactCache();
        rb._syncPos = p; rb._syncRot = q;
        // Characters turn every step: refresh only this body's bounds in the list of moving shapes.
        if (!_dynamicDirty && rb._dynIndex >= 0 && rb._dynIndex + b.Shapes.Count <= _dynamic.Count)
        {
            for (int i = 0; i < b.Shapes.Count; i++)
            {
                var s = b.Shapes[i];
                s.UpdateWorldBoundingBox(0f);
                _dynamic[rb._dynIndex + i] = _dynamic[rb._dynIndex + i] with { box = s.WorldBoundingBox };
            }
        }
        else _dynamicDirty = true;
        if (!b.IsActive) b.SetActivationState(true);
    }

    // ------------------------------------------------------------------ stepping

    /// <summary>Pushes transforms moved by code into the world (done before every step; call it before querying objects moved this frame).</summary>
    public static void SyncTransforms()
    {
        if (_world == null) return;
        FlushPending();
        foreach (var rb in _bodies)
        {
            var b = rb._body!;
            var p = rb.Transform.Position; var q = rb.Transform.Rotation;
            var moved = p != rb._syncPos;
            if (moved) { b.Position = Jx.J(p); b.ClearContactCache(); }
            if (q != rb._syncRot) b.Orientation = Jx.J(q);
            if (moved || q != rb._syncRot) { _dynamicDirty = true; if (!b.IsActive) b.SetActivationState(true); }
            rb._syncPos = p; rb._syncRot = q;
        }
        for (int i = 0; i < _statics.Count; i++) SyncStatic(_statics[i]);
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
        if (!c._moved) { c._moved = true; _movedStatics.Add(c); }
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
        _world.Step(dt, false);
        _dynamicDirty = true;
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
        TriggerPass();
    }

    // ------------------------------------------------------------------ triggers

    private static long Key(Collider a, Collider b) => a._id < b._id ? ((long)a._id << 32) | (uint)b._id : ((long)b._id << 32) | (uint)a._id;

    /// <summary>Triggers meet colliders that move: those on a body, or static ones moved by code.</summary>
    private static bool Moves(Collider c) => c._attached != null || c._moved;

    private static void TriggerPass()
    {
        _pairsNext.Clear();
        if (_triggers.Count > 0)
        {
            foreach (var t in _triggers)
            {
                if (t._body == null || t._shapes.Count == 0) continue;
                var box = t._shapes[0].WorldBoundingBox;
                for (int i = 1; i < t._shapes.Count; i++) box = JBoundingBox.CreateMerged(box, t._shapes[i].WorldBoundingBox);
                // A trigger that stays put only meets what moves: no need to walk the ground under a lake.
                if (Moves(t)) Gather(box, _gathered, false);
                else GatherMoving(box, _gathered);
                var tb = t._body;
                foreach (var os in _gathered)
                {
                    var o = ColliderOf(os);
                    if (o == null || o == t || o._body == null || o._body == tb) continue;
                    if (!Moves(t) && !Moves(o)) continue;
                    if (!LayersCollide(t.Owner.Layer, o.Owner.Layer)) continue;
                    var key = Key(t, o);
                    if (_pairsNext.ContainsKey(key)) continue;
                    var ob = o._body;
                    foreach (var ts in t._shapes)
                    {
                        if (!NarrowPhase.Overlap(ts, os, tb.Orientation, ob.Orientation, tb.Position, ob.Position)) continue;
                        _pairsNext[key] = t._id < o._id ? new Pair(t, o) : new Pair(o, t);
                        break;
                    }
                }
            }
        }
        foreach (var (key, p) in _pairsNext)
            if (!_pairs.ContainsKey(key)) Queue(p, true);
        foreach (var (key, p) in _pairs)
            if (!_pairsNext.ContainsKey(key)) Queue(p, false);
        (_pairs, _pairsNext) = (_pairsNext, _pairs);
        _pairsNext.Clear();
    }

    private static readonly List<Collider> _movedStatics = new();

    private static void GatherMoving(in JBoundingBox box, List<RigidBodyShape> into)
    {
        into.Clear();
        foreach (var e in DynamicShapes()) if (Overlaps(box, e.box)) into.Add(e.shape);
        if (_movedStatics.Count == 0) return;
        _movedStatics.RemoveAll(c => !c._moved || c._body == null);
        foreach (var c in _movedStatics)
            foreach (var s in c._shapes) if (Overlaps(box, s.WorldBoundingBox)) into.Add(s);
    }

    private static void Queue(Pair p, bool enter)
        => _events.Add(new TriggerEvent(p.a, p.a._attached?.Owner, p.b, p.b._attached?.Owner, enter));

    /// <summary>A collider leaves the world: its open overlaps end, and the other sides hear of it.</summary>
    private static void EndPairsOf(Collider c)
    {
        if (_pairs.Count == 0) return;
        List<long>? gone = null;
        foreach (var (key, p) in _pairs)
            if (p.a == c || p.b == c) (gone ??= new List<long>()).Add(key);
        if (gone == null) return;
        foreach (var key in gone) { Queue(_pairs[key], false); _pairs.Remove(key); }
    }

    private static void DispatchTriggers()
    {
        if (_events.Count == 0) return;
        var events = _events.ToArray();
        _events.Clear();
        foreach (var e in events)
        {
            Deliver(e.a.Owner, e.aBody, e.b, e.enter);
            Deliver(e.b.Owner, e.bBody, e.a, e.enter);
        }
    }

    private static void Deliver(SceneObject obj, SceneObject? body, Collider other, bool enter)
    {
        DeliverTo(obj, other, enter);
        if (body != null && body != obj) DeliverTo(body, other, enter);
    }

    private static void DeliverTo(SceneObject obj, Collider other, bool enter)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy) return;
        foreach (var comp in obj._components.ToArray())
        {
            if (!comp.IsAlive) continue;
            if (enter) GameLoop.Guard(comp, "OnTriggerEnter", x => x.OnTriggerEnter(other));
            else GameLoop.Guard(comp, "OnTriggerExit", x => x.OnTriggerExit(other));
        }
    }

    private static void Reset()
    {
        foreach (var c in _statics) { c._body = null; c._shapes.Clear(); c._moved = false; c._mesh = null; }
        foreach (var rb in _bodies)
        {
            if (rb._body?.Tag is BodyTag tag) foreach (var c in tag.colliders) { c._body = null; c._attached = null; c._shapes.Clear(); }
            rb._body = null;
        }
        foreach (var c in _pendingAdd) c._pending = false;
        _statics.Clear(); _staticIndex.Clear(); _bodies.Clear(); _triggers.Clear(); _pendingAdd.Clear();
        _pairs.Clear(); _pairsNext.Clear(); _events.Clear(); _grid.Clear(); _meshes.Clear(); _dynamic.Clear(); _movedStatics.Clear(); _dynamicDirty = true;
        Array.Fill(_collide, uint.MaxValue);
        if (_world != null)
        {
            try { _world.Dispose(); } catch (Exception e) { Log.Error("Physics world dispose failed: " + e.Message); }
            _world = null;
        }
    }

    private sealed class Stepper : IPhysicsStepper
    {
        public void Step(float dt) => PhysicsWorld.Step(dt);
        public void DispatchTriggers() => PhysicsWorld.DispatchTriggers();
        public void Reset() => PhysicsWorld.Reset();
    }

    private sealed class LayerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = ColliderOf(proxyA); var b = ColliderOf(proxyB);
            if (a == null || b == null) return true;
            // Two static colliders never touch (obstacles standing in the terrain would be tested every step).
            if (a._attached == null && b._attached == null) return false;
            if (a.is_trigger || b.is_trigger) return false;
            return LayersCollide(a.Owner.Layer, b.Owner.Layer);
        }
    }

    // ------------------------------------------------------------------ queries

    private static int _qMask;
    private static bool _qTriggers;

    private static bool Accept(RigidBodyShape s, out Collider c)
    {
        c = ColliderOf(s)!;
        return Accept(c);
    }

    private static bool Accept(Collider? c) => c != null && c._body != null && InMask(c.Owner.Layer, _qMask) && (_qTriggers || !c.is_trigger);

    private static bool Ready()
    {
        if (_world == null) return false;
        FlushPending();
        return true;
    }

    private static bool Direction(Vector3 dir, float maxDistance, out Vector3 unit)
    {
        unit = default;
        var len = dir.Length();
        if (!(len > 1e-5f) || !float.IsFinite(len) || !(maxDistance > 0f)) return false;
        unit = dir / len;
        return true;
    }

    private static bool Overlaps(in JBoundingBox a, in JBoundingBox b)
        => a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>Slab test of the segment origin + t·dir, t in [0, maxT], against a box.</summary>
    private static bool SegmentHitsBox(Vector3 o, Vector3 inv, float maxT, in JBoundingBox b, out float t0, out float t1)
    {
        t0 = 0f; t1 = maxT;
        var lo = (b.Min.X - o.X) * inv.X; var hi = (b.Max.X - o.X) * inv.X;
        if (lo > hi) (lo, hi) = (hi, lo);
        if (!float.IsNaN(lo)) { t0 = MathF.Max(t0, lo); t1 = MathF.Min(t1, hi); } else if (o.X < b.Min.X || o.X > b.Max.X) return false;
        lo = (b.Min.Y - o.Y) * inv.Y; hi = (b.Max.Y - o.Y) * inv.Y;
        if (lo > hi) (lo, hi) = (hi, lo);
        if (!float.IsNaN(lo)) { t0 = MathF.Max(t0, lo); t1 = MathF.Min(t1, hi); } else if (o.Y < b.Min.Y || o.Y > b.Max.Y) return false;
        lo = (b.Min.Z - o.Z) * inv.Z; hi = (b.Max.Z - o.Z) * inv.Z;
        if (lo > hi) (lo, hi) = (hi, lo);
        if (!float.IsNaN(lo)) { t0 = MathF.Max(t0, lo); t1 = MathF.Min(t1, hi); } else if (o.Z < b.Min.Z || o.Z > b.Max.Z) return false;
        return t0 <= t1;
    }

    /// <summary>Ray candidates: the moving bodies' shapes, the large statics, then the grid cells along the ray in order.</summary>
    private struct RayWalk
    {
        private readonly Vector3 _o, _d;
        private readonly float _max;
        private int _cx, _cz, _stepX, _stepZ, _guard;
        private float _tMaxX, _tMaxZ, _tDeltaX, _tDeltaZ;
        public float CellEnter;
        private bool _done;

        public RayWalk(Vector3 o, Vector3 d, float max)
        {
            _o = o; _d = d; _max = max; _guard = 0; _done = false; CellEnter = 0f;
            _cx = QueryGrid.CellOf(o.X); _cz = QueryGrid.CellOf(o.Z);
            _stepX = Math.Sign(d.X); _stepZ = Math.Sign(d.Z);
            _tDeltaX = d.X != 0f ? QueryGrid.Cell / MathF.Abs(d.X) : float.PositiveInfinity;
            _tDeltaZ = d.Z != 0f ? QueryGrid.Cell / MathF.Abs(d.Z) : float.PositiveInfinity;
            _tMaxX = d.X > 0f ? ((_cx + 1) * QueryGrid.Cell - o.X) / d.X : d.X < 0f ? (_cx * QueryGrid.Cell - o.X) / d.X : float.PositiveInfinity;
            _tMaxZ = d.Z > 0f ? ((_cz + 1) * QueryGrid.Cell - o.Z) / d.Z : d.Z < 0f ? (_cz * QueryGrid.Cell - o.Z) / d.Z : float.PositiveInfinity;
        }

        /// <summary>The next cell's shapes (possibly none); false when the ray has left <c>max</c> or gives up.</summary>
        public bool Next(out List<GridEntry>? cell)
        {
            cell = null;
            if (_done) return false;
            cell = _grid.At(_cx, _cz);
            var exit = MathF.Min(_tMaxX, _tMaxZ);
            if (exit > _max || ++_guard > 100_000) _done = true;
            else
            {
                CellEnter = exit;
                if (_tMaxX < _tMaxZ) { _cx += _stepX; _tMaxX += _tDeltaX; } else { _cz += _stepZ; _tMaxZ += _tDeltaZ; }
            }
            return true;
        }

        public readonly bool Finished => _done;
    }

    private static readonly QueryGrid _grid = new();
    private static readonly List<MeshQuery> _meshes = new();

    private static void IndexStatic(Collider c, List<RigidBodyShape> shapes)
    {
        if (c.StaticOnly && shapes.Count > 0 && shapes[0] is TriangleShape)
        {
            c._mesh = new MeshQuery(c, shapes);
            _meshes.Add(c._mesh);
        }
        else foreach (var s in shapes) _grid.Add(s, c);
    }

    private static void UnindexStatic(Collider c)
    {
        if (c._mesh != null) { _meshes.Remove(c._mesh); c._mesh = null; }
        else foreach (var s in c._shapes) _grid.Remove(s);
    }
    private static readonly List<GridEntry> _dynamic = new();
    private static bool _dynamicDirty = true;

    /// <summary>Every shape on a moving body (few: characters, creatures, projectiles) with its bounds, refreshed after moves.</summary>
    private static List<GridEntry> DynamicShapes()
    {
        if (!_dynamicDirty) return _dynamic;
        _dynamic.Clear();
        foreach (var rb in _bodies)
        {
            rb._dynIndex = _dynamic.Count;
            if (rb._body != null) foreach (var s in rb._body.Shapes) { s.UpdateWorldBoundingBox(0f); _dynamic.Add(new GridEntry(s, ColliderOf(s)!, s.WorldBoundingBox)); }
        }
        _dynamicDirty = false;
        return _dynamic;
    }

    private static void RayTest(in GridEntry e, Vector3 o, Vector3 inv, in JVector jo, in JVector jd, float max, ref float best, ref RigidBodyShape? bestShape, ref JVector bestN)
    {
        var s = e.shape;
        if (!SegmentHitsBox(o, inv, MathF.Min(best, max), e.box, out _, out _) || !Accept(e.collider)) return;
        if (!s.RayCast(jo, jd, out var n, out var lambda) || !(lambda > 0f) || !(lambda < best) || !(lambda < max) || n == JVector.Zero) return;
        best = lambda; bestShape = s; bestN = n;
    }

    /// <summary>The first collider hit by the ray within <paramref name="maxDistance"/> (hits exactly at it excluded).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool includeTriggers = false)
    {
        hit = default;
        if (!Ready() || !Direction(direction, maxDistance, out var d)) return false;
        _qMask = layerMask; _qTriggers = includeTriggers;
        var jo = Jx.J(origin); var jd = Jx.J(d);
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        var best = maxDistance; RigidBodyShape? shape = null; var n = JVector.Zero;
        foreach (var e in DynamicShapes()) RayTest(e, origin, inv, jo, jd, maxDistance, ref best, ref shape, ref n);
        foreach (var e in _grid.Large) RayTest(e, origin, inv, jo, jd, maxDistance, ref best, ref shape, ref n);
        Collider? meshHit = null; var meshN = Vector3.Zero;
        foreach (var m in _meshes)
        {
            if (!SegmentHitsBox(origin, inv, MathF.Min(best, maxDistance), m.box, out var t0, out var t1) || !Accept(m.collider)) continue;
            var before = best;
            if (m.Raycast(origin, d, t0, t1, ref best, out var mn) && best < before) { meshHit = m.collider; meshN = mn; shape = null; }
        }
        var walk = new RayWalk(origin, d, maxDistance);
        while (walk.Next(out var cell))
        {
            if (cell != null) foreach (var e in cell) RayTest(e, origin, inv, jo, jd, maxDistance, ref best, ref shape, ref n);
            if (best <= walk.CellEnter) break;
        }
        if (shape != null) hit = new RaycastHit { collider = ColliderOf(shape)!, point = origin + d * best, normal = MathX.Normalized(Jx.V(n)), distance = best };
        else if (meshHit != null) hit = new RaycastHit { collider = meshHit, point = origin + d * best, normal = meshN, distance = best };
        else return false;
        return true;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllLayers, bool includeTriggers = false)
        => Raycast(origin, direction, maxDistance, layerMask, out hit, includeTriggers);

    /// <summary>Every collider the ray hits (the nearest hit of each), sorted by distance.</summary>
    public static List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask = Layers.AllLayers, bool includeTriggers = false)
    {
        var result = new List<RaycastHit>();
        if (!Ready() || !Direction(direction, maxDistance, out var d)) return result;
        _qMask = layerMask; _qTriggers = includeTriggers;
        var jo = Jx.J(origin); var jd = Jx.J(d);
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        void Test(GridEntry e)
        {
            var s = e.shape;
            var c = e.collider;
            if (!SegmentHitsBox(origin, inv, maxDistance, e.box, out _, out _) || !Accept(c)) return;
            if (!s.RayCast(jo, jd, out var n, out var lambda) || !(lambda > 0f) || !(lambda < maxDistance) || n == JVector.Zero) return;
            var i = result.FindIndex(h => h.collider == c);
            if (i >= 0 && result[i].distance <= lambda) return;
            var h = new RaycastHit { collider = c, point = origin + d * lambda, normal = MathX.Normalized(Jx.V(n)), distance = lambda };
            if (i >= 0) result[i] = h; else result.Add(h);
        }
        foreach (var e in DynamicShapes()) Test(e);
        foreach (var e in _grid.Large) Test(e);
        foreach (var m in _meshes)
        {
            if (!SegmentHitsBox(origin, inv, maxDistance, m.box, out var t0, out var t1) || !Accept(m.collider)) continue;
            var best = maxDistance;
            if (m.Raycast(origin, d, t0, t1, ref best, out var mn))
                result.Add(new RaycastHit { collider = m.collider, point = origin + d * best, normal = mn, distance = best });
        }
        var walk = new RayWalk(origin, d, maxDistance);
        while (walk.Next(out var cell))
            if (cell != null) foreach (var e in cell) Test(e);
        result.Sort((x, y) => x.distance.CompareTo(y.distance));
        return result;
    }

    /// <summary>Static shapes whose bounds meet the box, the large ones and the moving bodies' shapes (a shape may repeat).</summary>
    private static void Gather(in JBoundingBox box, List<RigidBodyShape> into, bool filtered, Vector3 from = default, Vector3 to = default, float radius = -1f, bool meshes = true)
    {
        into.Clear();
        int x0 = QueryGrid.CellOf(box.Min.X), z0 = QueryGrid.CellOf(box.Min.Z), x1 = QueryGrid.CellOf(box.Max.X), z1 = QueryGrid.CellOf(box.Max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) <= 65536)
        {
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    var cell = _grid.At(x, z);
                    if (cell == null) continue;
                    foreach (var e in cell) if (Overlaps(box, e.box) && (!filtered || Accept(e.collider))) into.Add(e.shape);
                }
        }
        else
        {
            // A query box the size of the world: walk every static instead of every cell.
            foreach (var c in _statics) if (c._mesh == null) foreach (var s in c._shapes) if (Overlaps(box, s.WorldBoundingBox)) into.Add(s);
        }
        foreach (var e in _grid.Large) if (Overlaps(box, e.box)) into.Add(e.shape);
        if (meshes) foreach (var m in _meshes) if (Overlaps(box, m.box) && (!filtered || Accept(m.collider))) m.Gather(box, into, from, to, radius);
        foreach (var e in DynamicShapes()) if (Overlaps(box, e.box)) into.Add(e.shape);
    }

    private static readonly List<RigidBodyShape> _gathered = new();

    /// <summary>Sweeps a sphere from <paramref name="origin"/>; colliders it already touches at the start are skipped.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool includeTriggers = false)
    {
        hit = default;
        if (!Ready() || !Direction(direction, maxDistance, out var d) || !(radius > 0f) || !float.IsFinite(maxDistance)) return false;
        _qMask = layerMask; _qTriggers = includeTriggers;
        var end = origin + d * maxDistance;
        var r = new Vector3(radius);
        var box = new JBoundingBox(Jx.J(Vector3.Min(origin, end) - r), Jx.J(Vector3.Max(origin, end) + r));
        Gather(box, _gathered, true, meshes: false);
        var sphere = new SupportPrimitives.Sphere(radius);
        var jo = Jx.J(origin); var jd = Jx.J(d);
        var ident = JQuaternion.Identity;
        var best = maxDistance; RigidBodyShape? shape = null; JVector bestPoint = default, bestN = default;
        Collider? meshHit = null; Vector3 meshPoint = default, meshN = default;
        foreach (var m in _meshes)
        {
            if (!Overlaps(box, m.box) || !Accept(m.collider)) continue;
            if (m.SphereCast(origin, d, radius, box, ref best, out var mp, out var mn)) { meshHit = m.collider; meshPoint = mp; meshN = mn; }
        }
        foreach (var s in _gathered)
        {
            if (!Accept(s, out var c)) continue;
            // Round shapes are swept exactly here: a ray against the shape grown by the radius.
            if (c is SphereCollider or CapsuleCollider && c._shapes.Count == 1)
            {
                if (RoundSweep(c, origin, d, radius, ref best, out var rp, out var rn)) { shape = s; bestPoint = Jx.J(rp); bestN = Jx.J(rn); meshHit = null; }
                continue;
            }
            if (!s.Sweep(sphere, ident, jo, jd, out _, out var pB, out var n, out var lambda)) continue;
            if (!(lambda > 0f) || !(lambda < best)) continue;
            best = lambda; shape = s; bestPoint = pB; bestN = n; meshHit = null;
        }
        if (meshHit != null)
        {
            hit = new RaycastHit { collider = meshHit, point = meshPoint, normal = meshN, distance = best };
            return true;
        }
        if (shape == null) return false;
        var normal = MathX.Normalized(Jx.V(bestN));
        if (Vector3.Dot(normal, d) > 0f) normal = -normal;
        hit = new RaycastHit { collider = ColliderOf(shape)!, point = Jx.V(bestPoint), normal = normal, distance = best };
        return true;
    }

    private static bool RoundSweep(Collider c, Vector3 o, Vector3 d, float r, ref float best, out Vector3 point, out Vector3 normal)
    {
        point = default; normal = default;
        Vector3 a, b; float rr;
        if (c is SphereCollider sc) { a = b = sc.WorldCenter; rr = sc.WorldRadius; }
        else { var cap = (CapsuleCollider)c; (a, b) = cap.Segment; rr = cap.WorldRadius; }
        var t = best; var n = Vector3.Zero;
        var got = MeshQuery.Edge(o, d, rr + r, a, b, ref t, ref n, out var touchA);
        got |= MeshQuery.Edge(o, d, rr + r, b, a, ref t, ref n, out var touchB);
        if (touchA || touchB || !got || !(t < best)) return false;
        best = t;
        normal = n;
        point = o + d * t - n * r;
        return true;
    }

    /// <summary>Colliders overlapping a sphere.</summary>
    public static List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = Layers.AllLayers, bool includeTriggers = false)
    {
        var result = new List<Collider>();
        if (!Ready() || !(radius >= 0f)) return result;
        var sphere = new SupportPrimitives.Sphere(Math.Max(radius, 1e-4f));
        var box = new JBoundingBox(Jx.J(center - new Vector3(radius)), Jx.J(center + new Vector3(radius)));
        Overlap(sphere, JQuaternion.Identity, Jx.J(center), box, layerMask, includeTriggers, result);
        return result;
    }

    /// <summary>Colliders overlapping a box given by its centre, half-size and rotation.</summary>
    public static List<Collider> OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = Layers.AllLayers, bool includeTriggers = false)
    {
        var result = new List<Collider>();
        if (!Ready()) return result;
        var half = Vector3.Max(new Vector3(MathF.Abs(halfExtents.X), MathF.Abs(halfExtents.Y), MathF.Abs(halfExtents.Z)), new Vector3(1e-4f));
        var q = MathX.NormalizeSafe(rotation);
        var bounds = Collider.BoxBounds(Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(center), -half, half);
        var box = new JBoundingBox(Jx.J(bounds.Min), Jx.J(bounds.Max));
        Overlap(new SupportPrimitives.Box(Jx.J(half)), Jx.J(q), Jx.J(center), box, layerMask, includeTriggers, result);
        return result;
    }

    public static List<Collider> OverlapBox(Vector3 center, Vector3 halfExtents, int layerMask = Layers.AllLayers, bool includeTriggers = false)
        => OverlapBox(center, halfExtents, Quaternion.Identity, layerMask, includeTriggers);

    private static void Overlap<T>(T shape, JQuaternion ori, JVector pos, JBoundingBox box, int mask, bool triggers, List<Collider> result) where T : ISupportMappable
    {
        _qMask = mask; _qTriggers = triggers;
        Gather(box, _gathered, true);
        foreach (var s in _gathered)
        {
            if (!Accept(s, out var c) || result.Contains(c)) continue;
            var b = s.RigidBody;
            if (NarrowPhase.Overlap(shape, s, ori, b.Orientation, pos, b.Position)) result.Add(c);
        }
    }
}
