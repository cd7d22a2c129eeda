/*
 * Keeps the physics library's world in step with the scene's transforms and answers ray, sweep and
 * overlap queries against it. A collider enters either as shapes on a parent Rigidbody's body or
 * as a static body of its own, and the BodyTag on the library body leads from a shape back to its
 * collider. A step flushes queued colliders, pushes transforms, runs the solver, copies poses back
 * and compares trigger overlaps with the previous pass. The resulting events wait in a queue until
 * DispatchTriggers. Queries and the trigger pass share static scratch state, so they must not be
 * nested.
 */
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
    /// <summary>
    /// Null in a default hit, which is what a failed cast hands out, so the properties below may be
    /// read only after the cast returned true.
    /// </summary>
    public Collider collider;
    public Vector3 point;
    /// <summary>Surface normal at the hit, facing the caster's side of a solid; a triangle hit from below faces down.</summary>
    public Vector3 normal;
    /// <summary>
    /// Length travelled along the normalised direction. For a sphere cast it is the path of the
    /// centre: a sphere of radius 1 dropped from height 5 onto a floor at 0 reports 4, not 5.
    /// </summary>
    public float distance;

    public readonly SceneObject Object => collider.Owner;
    public readonly Transform Transform => collider.Transform;
    /// <summary>
    /// Null when the collider stands in the world as a static body of its own.
    /// </summary>
    public readonly Rigidbody? Rigidbody => collider.AttachedRigidbody;
}

/// <summary>Conversions between our maths and the physics library's.</summary>
internal static class Jx
{
    /// <summary>
    /// The conversions copy component by component, with no change of axes or scale, so a round
    /// trip gives the value back.
    /// </summary>
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>What a physics-library body belongs to: a moving body, or one static collider.</summary>
internal sealed class BodyTag
{
    /// <summary>
    /// Set for a moving body; null on the tag of a static collider.
    /// </summary>
    public Rigidbody? rb;
    /// <summary>The one collider of the body (static colliders, and bodies with a single collider).</summary>
    public Collider? single;
    /// <summary>
    /// Filled for moving bodies alone; a static collider's tag leaves it empty and relies on the
    /// single field.
    /// </summary>
    public readonly List<Collider> colliders = new();
    /// <summary>
    /// Created when a second collider joins the body. It is consulted only while the single field
    /// is null.
    /// </summary>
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
public static class Physics
{
    /// <summary>
    /// Null before Init and again after Reset; queries then answer "nothing" instead of creating a
    /// world.
    /// </summary>
    private static World? _world;
    private static readonly Stepper _stepper = new();
    private static readonly LayerFilter _filter = new();
    /// <summary>
    /// Row a, bit b is set when layers a and b collide. Both rows are written on a change, so the
    /// matrix stays symmetric and the order of arguments does not matter.
    /// </summary>
    private static readonly uint[] _collide = NewMatrix();
    private static readonly List<Collider> _statics = new();
    /// <summary>
    /// Position of each static collider in the list above, so that removal needs no search. The two
    /// must be changed together.
    /// </summary>
    private static readonly Dictionary<Collider, int> _staticIndex = new();
    private static readonly List<Rigidbody> _bodies = new();
    private static readonly List<Collider> _triggers = new();
    /// <summary>
    /// Colliders waiting for the next flush. Membership counts only while the collider's pending
    /// flag is set, so clearing the flag is enough to cancel an entry.
    /// </summary>
    private static readonly List<Collider> _pendingAdd = new();
    /// <summary>
    /// Overlaps found by the last trigger pass, by pair key. The second dictionary collects the
    /// current pass; the two are then swapped, which reuses their storage.
    /// </summary>
    private static Dictionary<long, Pair> _pairs = new();
    private static Dictionary<long, Pair> _pairsNext = new();
    private static readonly List<TriggerEvent> _events = new();
    /// <summary>
    /// Scratch for tree queries, shared by the trigger pass and the public queries; each user
    /// clears it first.
    /// </summary>
    private static readonly List<IDynamicTreeProxy> _candidates = new();
    private static readonly List<RigidBodyShape> _shapeScratch = new();

    private readonly record struct Pair(Collider a, Collider b);
    /// <summary>
    /// Holds the bodies' owners as they were when the event was queued, because a collider leaving
    /// the world loses its link to the body before the event is delivered.
    /// </summary>
    private readonly record struct TriggerEvent(Collider a, SceneObject? aBody, Collider b, SceneObject? bBody, bool enter);

    /// <summary>Sets up the world and hooks it into the frame loop; called by the first body or collider.</summary>
    public static void Init()
    {
        // Callers may call this freely: an existing world is kept as it is.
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
        // The library's own filter is held in a local, so the new one adds to its rule rather than
        // replacing it.
        var inner = tree.Filter;
        tree.Filter = (a, b) => inner(a, b) && !(IsStatic(a) && IsStatic(b));
        // From here the frame loop reaches the private Step, DispatchTriggers and Reset through
        // this object.
        Engine.Physics = _stepper;
    }

    public static bool IsInitialized => _world != null;

    /// <summary>
    /// Even reading this creates the world. The value lives in the library's world, so Reset
    /// discards it together with that world.
    /// </summary>
    public static Vector3 Gravity
    {
        get { Init(); return Jx.V(_world!.Gravity); }
        set { Init(); _world!.Gravity = Jx.J(value); }
    }

    /// <summary>Colliders and bodies in the world (diagnostics and tests).</summary>
    public static int StaticColliderCount => _statics.Count;
    public static int BodyCount => _bodies.Count;

    // ------------------------------------------------------------------ layers

    private static uint[] NewMatrix() { var m = new uint[32]; Array.Fill(m, uint.MaxValue); return m; }

    /// <summary>Turns contacts between two layers off (or back on). Affects contacts and triggers, not queries.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        // The cast to uint folds both range checks into one: -1 becomes 4294967295 and fails like
        // 32 does.
        if ((uint)layerA > 31 || (uint)layerB > 31) { Log.Error($"IgnoreLayerCollision: no layer {layerA} or {layerB}"); return; }
        if (ignore)
        {
            // Ignoring layers 3 and 5 clears bit 5 of row 3 and bit 3 of row 5.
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

    /// <summary>
    /// Layers outside 0 to 31 answer false, that is, "not ignored".
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layerA, int layerB)
        => (uint)layerA <= 31 && (uint)layerB <= 31 && (_collide[layerA] & (1u << layerB)) == 0;

    /// <summary>
    /// No range check here: a layer outside 0 to 31 as the first argument throws on the array
    /// access.
    /// </summary>
    internal static bool LayersCollide(int a, int b) => (_collide[a] & (1u << b)) != 0;

    /// <summary>
    /// Mask 40 (binary 101000) accepts layers 3 and 5. The comparison is with zero, not "greater
    /// than zero", because the bit of layer 31 makes the int negative.
    /// </summary>
    public static bool InMask(int layer, int mask) => (uint)layer <= 31 && (mask & (1 << layer)) != 0;

    // ------------------------------------------------------------------ registration

    private static bool IsStatic(IDynamicTreeProxy p) => p is RigidBodyShape s && s.RigidBody is { } b && b.MotionType == MotionType.Static;

    /// <summary>
    /// Finds the collider behind a tree proxy. A body with one collider answers without a lookup;
    /// with several, the shape map decides. Null means the proxy is not a tagged body's shape or is
    /// not in the map.
    /// </summary>
    internal static Collider? ColliderOf(IDynamicTreeProxy? proxy)
    {
        if (proxy is not RigidBodyShape s || s.RigidBody?.Tag is not BodyTag t) return null;
        if (t.single != null) return t.single;
        return t.byShape != null && t.byShape.TryGetValue(s, out var c) ? c : null;
    }

    /// <summary>
    /// Puts building off until the next flush, which a step, SyncTransforms or a query brings
    /// about.
    /// </summary>
    internal static void EnqueueCollider(Collider c)
    {
        Init();
        // A collider already in the world or already queued is left alone, which makes repeated
        // calls harmless.
        if (c._body != null || c._pending) return;
        c._pending = true;
        _pendingAdd.Add(c);
    }

    /// <summary>
    /// Builds the collider's shapes and puts them into the world at once. If no shapes come out,
    /// its _body stays null and it counts as outside the world.
    /// </summary>
    internal static void AddCollider(Collider c)
    {
        if (c._body != null || !c.IsAlive || !c.IsActiveAndEnabled) return;
        Init();
        c._pending = false;
        var rb = c.StaticOnly ? null : c.GetComponentInParent<Rigidbody>();
        // Under a dead or disabled Rigidbody the collider is treated as static.
        if (rb != null && (!rb.IsAlive || !rb.Enabled)) rb = null;
        var shapes = _shapeScratch; shapes.Clear();
        try
        {
            if (rb != null)
            {
                // The first collider to arrive may create the body, before the Rigidbody itself is
                // added through AddBody.
                EnsureBody(rb);
                var b = rb._body!;
                c.BuildShapes(shapes, rb.Transform.Position, rb.Transform.Rotation);
                if (shapes.Count == 0) return;
                var tag = (BodyTag)b.Tag!;
                tag.colliders.Add(c);
                // The first collider takes the fast path. From the second on, single is cleared
                // and every shape must be found through the map.
                if (tag.colliders.Count == 1) tag.single = c;
                else
                {
                    tag.single = null;
                    tag.byShape ??= new Dictionary<RigidBodyShape, Collider>();
                    // Enters the shapes of colliders that came before the map was needed. The new
                    // collider is already in this list but its own _shapes is still empty, hence
                    // the separate loop for its shapes.
                    foreach (var other in tag.colliders) foreach (var s in other._shapes) tag.byShape[s] = other;
                    foreach (var s in shapes) tag.byShape[s] = c;
                }
                // Preserve leaves mass and inertia untouched here; ApplyMass sets them below, once
                // the new shapes are on the body.
                b.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
                c._shapes.AddRange(shapes);
                c._body = b;
                c._attached = rb;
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
                foreach (var s in shapes) _world.DynamicTree.DeactivateProxy(s);
                c._shapes.AddRange(shapes);
                c._body = b;
                c._attached = null;
                // Remembers the pose just used, so the next SyncTransforms does not take the
                // collider for a moved one.
                c._syncPos = pos; c._syncRot = rot;
                // The count before Add is the index the collider is about to get.
                _staticIndex[c] = _statics.Count;
                _statics.Add(c);
            }
            if (c.is_trigger) _triggers.Add(c);
        }
        catch (Exception e)
        {
            // The error is logged and not passed on, so the remaining colliders of a flush still
            // get their turn.
            Log.Error($"Collider {c} could not enter the physics world: {e.Message}");
        }
        finally { shapes.Clear(); }
    }

    /// <summary>
    /// Takes a collider out of the world, or just cancels its queued entry if it has not entered
    /// yet.
    /// </summary>
    internal static void RemoveCollider(Collider c)
    {
        c._pending = false;
        if (c._body == null) return;
        // Must run while _attached is still set: the exit events record the body's owner from it.
        EndPairsOf(c);
        _triggers.Remove(c);
        var b = c._body;
        if (c._attached != null)
        {
            if (b.Tag is BodyTag tag)
            {
                tag.colliders.Remove(c);
                if (tag.byShape != null) foreach (var s in c._shapes) tag.byShape.Remove(s);
                // With one collider left the fast path returns; with two or more the map stays in
                // charge, and with none both lead to null.
                tag.single = tag.colliders.Count == 1 ? tag.colliders[0] : null;
            }
            if (b.IsValid) b.RemoveShapes(c._shapes, MassInertiaUpdateMode.Preserve);
            var rb = c._attached;
            c._body = null; c._attached = null;
            // The remaining shapes now determine the inertia. It works from the local rb because
            // the collider's link has just been cleared.
            ApplyMass(rb);
        }
        else
        {
            if (_staticIndex.Remove(c, out var i))
            {
                // Removal by moving the last entry into the gap: taking B out of A, B, C, D gives
                // A, D, C, and D's index becomes 1. If the collider is itself last, its index must
                // not be written back.
                var last = _statics[^1];
                _statics[i] = last;
                _statics.RemoveAt(_statics.Count - 1);
                if (last != c) _staticIndex[last] = i;
            }
            if (b.IsValid) _world!.Remove(b);
            c._body = null;
        }
        c._shapes.Clear();
        // A static collider that enters again counts as unmoved for triggers until code moves it
        // again.
        c._moved = false;
    }

    internal static void TriggerFlagChanged(Collider c)
    {
        // Rebuilding drops the contacts the collider had as a solid (or the overlaps it had as a trigger).
        if (c._body == null) return;
        // Leaving queues exits for open overlaps; entering again reads is_trigger afresh and so
        // decides whether the collider joins the trigger list.
        RemoveCollider(c);
        AddCollider(c);
    }

    /// <summary>
    /// Creates the library body for a Rigidbody from its current transform, or does nothing if it
    /// has one.
    /// </summary>
    private static void EnsureBody(Rigidbody rb)
    {
        if (rb._body != null) return;
        Init();
        var b = _world!.CreateRigidBody();
        b.Tag = new BodyTag { rb = rb };
        b.Position = Jx.J(rb.Transform.Position);
        b.Orientation = Jx.J(rb.Transform.Rotation);
        b.Damping = (0f, 0f);
        // Fast characters and thrown things must not tunnel through thin walls.
        b.EnableCcd = true;
        rb.ApplySettings(b);
        // Must be set before ApplyMotion and ApplyMass, which return at once while _body is null.
        rb._body = b;
        rb._syncPos = rb.Transform.Position;
        rb._syncRot = rb.Transform.Rotation;
        ApplyMotion(rb);
        ApplyMass(rb);
        // Stored velocities go in after ApplyMotion. A kinematic body gets none, since ApplyMotion
        // has just zeroed its velocity.
        if (!rb.is_kinematic)
        {
            b.Velocity = Jx.J(rb.StoredVelocity);
            if (!rb.freeze_rotation) b.AngularVelocity = Jx.J(rb.StoredAngular);
        }
        _bodies.Add(rb);
    }

    /// <summary>
    /// Enters a body and takes over colliders below it that stand alone or hang on another body.
    /// Those whose parent lookup finds a different Rigidbody, as with nested bodies, stay where
    /// they are.
    /// </summary>
    internal static void AddBody(Rigidbody rb)
    {
        if (!rb.IsAlive) return;
        EnsureBody(rb);
        // Colliders that entered the world before this body (or stood alone) now move with it.
        foreach (var c in rb.GetComponentsInChildren<Collider>())
            if (c._body != null && c._attached != rb && !c.StaticOnly && c.GetComponentInParent<Rigidbody>() == rb)
            {
                // Leaving and entering again rebuilds the shapes against the new body's pose
                // instead of the collider's own.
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
                // Done before the link to the body is cleared, so that the exit events still name
                // its owner.
                EndPairsOf(c);
                _triggers.Remove(c);
                // _body has to be null before the collider is queued, or EnqueueCollider would
                // take it for one still in the world.
                c._body = null; c._attached = null; c._shapes.Clear(); c._moved = false;
                // They may still stand alone (a body removed from a live object); decided at the next flush.
                EnqueueCollider(c);
            }
        if (b.IsValid) _world!.Remove(b);
        rb._body = null;
        _bodies.Remove(rb);
    }

    private static void FlushPending()
    {
        if (_pendingAdd.Count == 0) return;
        // The list is copied and emptied first, so a collider queued while others are being added
        // waits for the next flush.
        var list = _pendingAdd.ToArray();
        _pendingAdd.Clear();
        // A cleared flag marks an entry that was cancelled or has entered meanwhile. It also stops
        // a second add when a collider was cancelled and queued again, and so stands in the list
        // twice.
        foreach (var c in list)
            if (c._pending) { c._pending = false; AddCollider(c); }
    }

    internal static void ApplyMotion(Rigidbody rb)
    {
        var b = rb._body;
        if (b == null) return;
        b.MotionType = rb.is_kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AllowedMotion = rb.Motion;
        // A kinematic body is placed by its transform, so no leftover velocity may carry it along.
        if (rb.is_kinematic) { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; }
        b.SetActivationState(true);
    }

    internal static void ApplyMass(Rigidbody rb)
    {
        var b = rb._body;
        if (b == null) return;
        try
        {
            // With shapes, the library works out the inertia from them for the given mass. Without
            // shapes there is nothing to derive it from, so the inertia is the mass on each
            // diagonal entry: mass 70 gives 70, 70, 70.
            if (b.Shapes.Count > 0) b.SetMassInertia(rb.mass);
            else b.SetMassInertia(JSymmetricMatrix.Identity * rb.mass, rb.mass, false);
        }
        catch (Exception e) { Log.Error($"Mass of {rb} could not be set: {e.Message}"); }
    }

    /// <summary>
    /// Copies the transform into the body at once, without waiting for SyncTransforms. A teleport
    /// also drops cached contacts, which belong to the old place.
    /// </summary>
    internal static void PushPose(Rigidbody rb, bool teleport)
    {
        var b = rb._body;
        if (b == null) return;
        var p = rb.Transform.Position; var q = rb.Transform.Rotation;
        b.Position = Jx.J(p);
        b.Orientation = Jx.J(q);
        if (teleport) b.ClearContactCache();
        // Marks the pose as known, so the next SyncTransforms does not handle the same move again.
        rb._syncPos = p; rb._syncRot = q;
        if (!b.IsActive) b.SetActivationState(true);
    }

    // ------------------------------------------------------------------ stepping

    /// <summary>Pushes transforms moved by code into the world (done before every step; call it before querying objects moved this frame).</summary>
    public static void SyncTransforms()
    {
        if (_world == null) return;
        // Comes first so that queued colliders are in the lists walked below.
        FlushPending();
        foreach (var rb in _bodies)
        {
            var b = rb._body!;
            var p = rb.Transform.Position; var q = rb.Transform.Rotation;
            // Compared exactly: a difference from the last synced position means that code moved
            // the object. Such a move counts as a teleport and drops contacts; a rotation alone
            // keeps them.
            var moved = p != rb._syncPos;
            if (moved) { b.Position = Jx.J(p); b.ClearContactCache(); }
            if (q != rb._syncRot) b.Orientation = Jx.J(q);
            if ((moved || q != rb._syncRot) && !b.IsActive) b.SetActivationState(true);
            // Written last, because the wake-up test above still compares with the old rotation.
            rb._syncPos = p; rb._syncRot = q;
        }
        var tree = _world.DynamicTree;
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            var t = c.Transform;
            var p = t.Position; var q = t.Rotation;
            // An unmoved static collider costs two comparisons and no work in the tree.
            if (p == c._syncPos && q == c._syncRot) continue;
            var b = c._body!;
            b.Position = Jx.J(p);
            b.Orientation = Jx.J(q);
            c._syncPos = p; c._syncRot = q;
            // Lets this static collider take part in trigger overlaps from now on; the mark stays
            // until it leaves the world.
            c._moved = true;
            // These proxies were taken out of the tree's per-step update on entry, so their place
            // in the tree has to be refreshed by hand.
            foreach (var s in c._shapes) tree.Update(s);
        }
    }

    private static void Step(float dt)
    {
        if (_world == null) return;
        SyncTransforms();
        // Kinematic velocities are zeroed before every step, so the solver cannot move these
        // bodies away from their transforms.
        foreach (var rb in _bodies)
            if (rb.is_kinematic) { rb._body!.Velocity = JVector.Zero; rb._body.AngularVelocity = JVector.Zero; }
        // The second argument turns off the library's multithreading, so the filter and its shared
        // lookups run on the calling thread.
        _world.Step(dt, false);
        foreach (var rb in _bodies)
        {
            var b = rb._body!;
            // A sleeping body has not moved, and a kinematic one takes its pose from the
            // transform, not the other way round.
            if (!b.IsActive || rb.is_kinematic) continue;
            var p = Jx.V(b.Position); var q = Jx.Q(b.Orientation);
            rb.Transform.Position = p;
            // With frozen rotation the transform keeps the rotation the game gave it.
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

    /// <summary>
    /// Finds the current trigger overlaps and queues an event for each difference from the last
    /// pass. Last pass A and B, now B and C: C enters, A exits, B stays silent.
    /// </summary>
    private static void TriggerPass()
    {
        _pairsNext.Clear();
        if (_triggers.Count > 0)
        {
            var tree = _world!.DynamicTree;
            foreach (var t in _triggers)
            {
                if (t._body == null || t._shapes.Count == 0) continue;
                // One box round all the trigger's shapes needs one tree query; the exact test
                // below sorts out false candidates.
                var box = t._shapes[0].WorldBoundingBox;
                for (int i = 1; i < t._shapes.Count; i++) box = JBoundingBox.CreateMerged(box, t._shapes[i].WorldBoundingBox);
                _candidates.Clear();
                tree.Query(_candidates, box);
                var tb = t._body;
                foreach (var proxy in _candidates)
                {
                    var o = ColliderOf(proxy);
                    // Skips the trigger itself and colliders on the same body, which would
                    // otherwise overlap for good.
                    if (o == null || o == t || o._body == null || o._body == tb) continue;
                    if (!Moves(t) && !Moves(o)) continue;
                    if (!LayersCollide(t.Owner.Layer, o.Owner.Layer)) continue;
                    var key = Key(t, o);
                    // The same pair can turn up again through another shape, or from the other
                    // side when both are triggers. The key puts the smaller id in the high half,
                    // so ids 7 and 3 give one key in either order.
                    if (_pairsNext.ContainsKey(key)) continue;
                    var os = (RigidBodyShape)proxy;
                    var ob = o._body;
                    foreach (var ts in t._shapes)
                    {
                        // The exact shape test; the first trigger shape that overlaps settles the
                        // pair.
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
        // After the swap this holds the previous pass's pairs; emptying it lets go of their
        // colliders.
        _pairsNext.Clear();
    }

    private static void Queue(Pair p, bool enter)
        => _events.Add(new TriggerEvent(p.a, p.a._attached?.Owner, p.b, p.b._attached?.Owner, enter));

    /// <summary>A collider leaves the world: its open overlaps end, and the other sides hear of it.</summary>
    private static void EndPairsOf(Collider c)
    {
        if (_pairs.Count == 0) return;
        // Created only when a pair is found, so a collider without overlaps costs no allocation.
        List<long>? gone = null;
        foreach (var (key, p) in _pairs)
            if (p.a == c || p.b == c) (gone ??= new List<long>()).Add(key);
        if (gone == null) return;
        // Taking the pair out as well as queuing its exit keeps the next trigger pass from
        // reporting the exit a second time.
        foreach (var key in gone) { Queue(_pairs[key], false); _pairs.Remove(key); }
    }

    private static void DispatchTriggers()
    {
        if (_events.Count == 0) return;
        // Handlers may remove colliders and so queue new events. Working on a copy with the queue
        // already emptied leaves those for the next dispatch.
        var events = _events.ToArray();
        _events.Clear();
        foreach (var e in events)
        {
            // Each side hears of the other: the owner of a is given b, and the reverse below.
            Deliver(e.a.Owner, e.aBody, e.b, e.enter);
            Deliver(e.b.Owner, e.bBody, e.a, e.enter);
        }
    }

    private static void Deliver(SceneObject obj, SceneObject? body, Collider other, bool enter)
    {
        DeliverTo(obj, other, enter);
        // The body's object hears of it as well, unless the collider sits on that same object,
        // which would then be told twice.
        if (body != null && body != obj) DeliverTo(body, other, enter);
    }

    private static void DeliverTo(SceneObject obj, Collider other, bool enter)
    {
        // Checked at delivery, since an object may have died or been switched off after the event
        // was queued; it then gets no exit either.
        if (!obj.IsAlive || !obj.ActiveInHierarchy) return;
        // A copy, because a handler may add or remove components. The check inside the loop skips
        // those that an earlier handler destroyed.
        foreach (var comp in obj._components.ToArray())
        {
            if (!comp.IsAlive) continue;
            if (enter) Engine.Guard(comp, "OnTriggerEnter", x => x.OnTriggerEnter(other));
            else Engine.Guard(comp, "OnTriggerExit", x => x.OnTriggerExit(other));
        }
    }

    /// <summary>
    /// Cuts every link from components to library bodies before disposing of the world. Open
    /// overlaps and queued events are dropped without exit calls.
    /// </summary>
    private static void Reset()
    {
        foreach (var c in _statics) { c._body = null; c._shapes.Clear(); c._moved = false; }
        foreach (var rb in _bodies)
        {
            if (rb._body?.Tag is BodyTag tag) foreach (var c in tag.colliders) { c._body = null; c._attached = null; c._shapes.Clear(); }
            rb._body = null;
        }
        // With the flag left set, EnqueueCollider would refuse these colliders in the next world.
        foreach (var c in _pendingAdd) c._pending = false;
        _statics.Clear(); _staticIndex.Clear(); _bodies.Clear(); _triggers.Clear(); _pendingAdd.Clear();
        _pairs.Clear(); _pairsNext.Clear(); _events.Clear();
        // Layer settings do not outlive a reset: every pair of layers collides again.
        Array.Fill(_collide, uint.MaxValue);
        if (_world != null)
        {
            try { _world.Dispose(); } catch (Exception e) { Log.Error("Physics world dispose failed: " + e.Message); }
            // Reached even if disposal fails, so the next Init builds a fresh world.
            _world = null;
        }
    }

    private sealed class Stepper : IPhysicsStepper
    {
        public void Step(float dt) => Physics.Step(dt);
        public void DispatchTriggers() => Physics.DispatchTriggers();
        public void Reset() => Physics.Reset();
    }

    private sealed class LayerFilter : IBroadPhaseFilter
    {
        /// <summary>
        /// False drops the pair before any contact is made. Shapes without a known collider pass.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = ColliderOf(proxyA); var b = ColliderOf(proxyB);
            if (a == null || b == null) return true;
            // Two static colliders never touch (obstacles standing in the terrain would be tested every step).
            if (a._attached == null && b._attached == null) return false;
            // Triggers make no contacts; TriggerPass finds their overlaps with its own queries.
            if (a.is_trigger || b.is_trigger) return false;
            return LayersCollide(a.Owner.Layer, b.Owner.Layer);
        }
    }

    // ------------------------------------------------------------------ queries

    private static int _qMask;
    /// <summary>
    /// The filter callbacks receive just the proxy, so each query leaves its mask and trigger
    /// choice in these fields before it touches the tree.
    /// </summary>
    private static bool _qTriggers;
    /// <summary>
    /// The delegates are kept in fields so that a cast does not allocate new ones.
    /// </summary>
    private static readonly DynamicTree.RayCastFilterPre _rayPre = Accept;
    /// <summary>
    /// A hit at distance zero or without a normal belongs to a shape the ray starts inside, and is
    /// refused.
    /// </summary>
    private static readonly DynamicTree.RayCastFilterPost _rayPost = static r => r.Lambda > 0f && r.Normal != JVector.Zero;
    private static readonly DynamicTree.SweepCastFilterPre _sweepPre = Accept;
    private static readonly DynamicTree.SweepCastFilterPost _sweepPost = static r => r.Lambda > 0f;

    private static bool Accept(IDynamicTreeProxy proxy)
    {
        var c = ColliderOf(proxy);
        return c != null && c._body != null && InMask(c.Owner.Layer, _qMask) && (_qTriggers || !c.is_trigger);
    }

    /// <summary>
    /// Brings in queued colliders but does not push moved transforms; for those the caller needs
    /// SyncTransforms first.
    /// </summary>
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
        // Written as negated comparisons so that NaN fails too. An infinite maxDistance is
        // allowed.
        if (!(len > 1e-5f) || !float.IsFinite(len) || !(maxDistance > 0f)) return false;
        // With unit length the library's lambda is a distance in world units: (0, 0, 4) becomes
        // (0, 0, 1).
        unit = dir / len;
        return true;
    }

    /// <summary>The first collider hit by the ray within <paramref name="maxDistance"/> (hits exactly at it excluded).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool includeTriggers = false)
    {
        hit = default;
        if (!Ready() || !Direction(direction, maxDistance, out var d)) return false;
        _qMask = layerMask; _qTriggers = includeTriggers;
        if (!_world!.DynamicTree.RayCast(Jx.J(origin), Jx.J(d), maxDistance, _rayPre, _rayPost, out var proxy, out var n, out var lambda)) return false;
        var c = ColliderOf(proxy);
        if (c == null) return false;
        hit = new RaycastHit { collider = c, point = origin + d * lambda, normal = MathX.Normalized(Jx.V(n)), distance = lambda };
        return true;
    }

    /// <summary>
    /// Note the other argument order: here the hit comes before distance and mask, which default to
    /// an unlimited ray and Layers.AllLayers.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllLayers, bool includeTriggers = false)
        => Raycast(origin, direction, maxDistance, layerMask, out hit, includeTriggers);

    /// <summary>Every collider the ray hits (the nearest hit of each), sorted by distance.</summary>
    public static List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask = Layers.AllLayers, bool includeTriggers = false)
    {
        var result = new List<RaycastHit>();
        if (!Ready() || !Direction(direction, maxDistance, out var d)) return result;
        _qMask = layerMask; _qTriggers = includeTriggers;
        _candidates.Clear();
        var jo = Jx.J(origin); var jd = Jx.J(d);
        // This tree query knows no length limit, so the distance is checked for each shape below.
        _world!.DynamicTree.Query(_candidates, jo, jd);
        foreach (var proxy in _candidates)
        {
            if (!Accept(proxy) || proxy is not RigidBodyShape s) continue;
            // Applies the same rules as the single ray: no start inside, and nothing at or beyond
            // maxDistance.
            if (!s.RayCast(jo, jd, out var n, out var lambda) || !(lambda > 0f) || !(lambda < maxDistance) || n == JVector.Zero) continue;
            var c = ColliderOf(proxy)!;
            var i = result.FindIndex(h => h.collider == c);
            // A collider of several shapes keeps its nearest hit: with hits at 5, 3 and 4, the 3
            // replaces the 5 and the 4 is dropped.
            if (i >= 0 && result[i].distance <= lambda) continue;
            var h = new RaycastHit { collider = c, point = origin + d * lambda, normal = MathX.Normalized(Jx.V(n)), distance = lambda };
            if (i >= 0) result[i] = h; else result.Add(h);
        }
        result.Sort((x, y) => x.distance.CompareTo(y.distance));
        return result;
    }

    /// <summary>Sweeps a sphere from <paramref name="origin"/>; colliders it already touches at the start are skipped.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool includeTriggers = false)
    {
        hit = default;
        // A radius of zero, below zero or NaN finds nothing.
        if (!Ready() || !Direction(direction, maxDistance, out var d) || !(radius > 0f)) return false;
        _qMask = layerMask; _qTriggers = includeTriggers;
        var jo = Jx.J(origin); var jd = Jx.J(d);
        if (!_world!.DynamicTree.SweepCastSphere(radius, jo, jd, maxDistance, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var n, out var lambda)) return false;
        var c = ColliderOf(proxy);
        if (c == null) return false;
        var normal = MathX.Normalized(Jx.V(n));
        // Turns the normal against the sweep, so callers can rely on it pointing back towards the
        // sphere.
        if (Vector3.Dot(normal, d) > 0f) normal = -normal;
        // The contact point is reported at the start pose; move it with the sweep.
        hit = new RaycastHit { collider = c, point = Jx.V(pointB) + d * lambda, normal = normal, distance = lambda };
        return true;
    }

    /// <summary>Colliders overlapping a sphere.</summary>
    public static List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = Layers.AllLayers, bool includeTriggers = false)
    {
        var result = new List<Collider>();
        if (!Ready() || !(radius >= 0f)) return result;
        // A zero radius is allowed and tested as a tiny sphere of 0.0001; negative and NaN radii
        // were turned away above.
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
        // Signs are dropped and flat sides get a minimum thickness: (-1, 0, 2) becomes (1, 0.0001,
        // 2).
        var half = Vector3.Max(new Vector3(MathF.Abs(halfExtents.X), MathF.Abs(halfExtents.Y), MathF.Abs(halfExtents.Z)), new Vector3(1e-4f));
        var q = MathX.NormalizeSafe(rotation);
        // World bounds of the turned box, used just to pick candidates; the exact test takes the
        // box with its rotation.
        var bounds = Collider.BoxBounds(Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(center), -half, half);
        var box = new JBoundingBox(Jx.J(bounds.Min), Jx.J(bounds.Max));
        Overlap(new SupportPrimitives.Box(Jx.J(half)), Jx.J(q), Jx.J(center), box, layerMask, includeTriggers, result);
        return result;
    }

    public static List<Collider> OverlapBox(Vector3 center, Vector3 halfExtents, int layerMask = Layers.AllLayers, bool includeTriggers = false)
        => OverlapBox(center, halfExtents, Quaternion.Identity, layerMask, includeTriggers);

    /// <summary>
    /// Shared by the sphere and box queries, which must have called Ready first. The box has to
    /// enclose the shape, or colliders outside it are missed.
    /// </summary>
    private static void Overlap<T>(T shape, JQuaternion ori, JVector pos, JBoundingBox box, int mask, bool triggers, List<Collider> result) where T : ISupportMappable
    {
        _qMask = mask; _qTriggers = triggers;
        _candidates.Clear();
        _world!.DynamicTree.Query(_candidates, box);
        foreach (var proxy in _candidates)
        {
            if (!Accept(proxy) || proxy is not RigidBodyShape s) continue;
            var c = ColliderOf(proxy)!;
            // Placed before the exact test, so further shapes of a collider already found cost no
            // more narrow-phase work and it is listed once.
            if (result.Contains(c)) continue;
            var b = s.RigidBody;
            if (NarrowPhase.Overlap(shape, s, ori, b.Orientation, pos, b.Position)) result.Add(c);
        }
    }
}
