/*
 * Puts colliders and rigid bodies into the Jitter world, takes them out again, and pushes their
 * pose, motion type and mass. A collider with a usable Rigidbody above it lends its shapes to that
 * body; otherwise it gets a static body of its own. Colliders can be queued, and bodies are queued
 * while static meshes are being prepared; FlushPending then adds the bodies before the colliders.
 * The BodyTag on each Jitter body leads from a shape back to its collider. A non-null _body on a
 * Collider or Rigidbody means it is in the world, and both add paths rely on that.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using Jitter2.LinearMath;

namespace Gravelhorn.Engine.Physics;

// Colliders and bodies entering and leaving the world, and the pose and mass pushed into the library.
public static partial class PhysicsWorld
{
    private static bool IsStatic(IDynamicTreeProxy p) => p is RigidBodyShape s && s.RigidBody is { } b && b.MotionType == MotionType.Static;

    /// <summary>
    /// Takes the quick route through tag.single when one collider owns the body, and looks the
    /// shape up in byShape when several share it. Returns null for a null proxy, a shape without a
    /// tagged body, or a shape that is not in the map.
    /// </summary>
    internal static Collider? ColliderOf(IDynamicTreeProxy? proxy)
    {
        if (proxy is not RigidBodyShape s || s.RigidBody?.Tag is not BodyTag t) return null;
        if (t.single != null) return t.single;
        return t.byShape != null && t.byShape.TryGetValue(s, out var c) ? c : null;
    }

    /// <summary>
    /// Only queues the collider; FlushPending does the adding. The _pending flag keeps repeated
    /// calls from queuing it twice.
    /// </summary>
    internal static void EnqueueCollider(Collider c)
    {
        Init();
        if (c._body != null || c._pending) return;
        c._pending = true;
        _pendingAdd.Add(c);
    }

    /// <summary>
    /// Adds at once, and does nothing for a collider already in the world, dead or inactive. A
    /// collider that builds no shapes also stays out, with _body still null. Exceptions are logged
    /// and not passed on, so callers must check _body to learn whether it entered.
    /// </summary>
    internal static void AddCollider(Collider c)
    {
        if (c._body != null || !c.IsAlive || !c.IsActiveAndEnabled) return;
        Init();
        c._pending = false;
        var rb = c.StaticOnly ? null : c.GetComponentInParent<Rigidbody>();
        // A dead or disabled body counts as none, so the collider becomes static; the search does
        // not go on to a body higher up.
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
                    // Going from one collider to two, the first has no map entries yet, so the
                    // shapes of all attached colliders are written. The new collider's _shapes is
                    // still empty here, which is why its shapes come from the scratch list on the
                    // next line.
                    foreach (var other in tag.colliders) foreach (var s in other._shapes) tag.byShape[s] = other;
                    foreach (var s in shapes) tag.byShape[s] = c;
                }
                // Preserve leaves the mass alone while shapes are attached; ApplyMass below then
                // sets it once from the full set of shapes.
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
                JBody b;
                MeshQuery? query = null;
                // A prepared entry already holds shapes, body and mesh query, so building is
                // skipped; both branches then share the same registration.
                if (TakePrepared(c) is { } ready)
                {
                    shapes.AddRange(ready.shapes);
                    b = ready.body!;
                    query = ready.query;
                }
                else
                {
                    c.BuildShapes(shapes, pos, rot);
                    if (shapes.Count == 0) return;
                    b = _world!.CreateRigidBody();
                    b.MotionType = MotionType.Static;
                    b.Position = Jx.J(pos);
                    b.Orientation = Jx.J(rot);
                    b.Tag = new BodyTag { single = c };
                    b.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
                    // Static proxies never move by themselves: keep them out of the tree's per-step update.
                    foreach (var s in shapes) { _world!.DynamicTree.DeactivateProxy(s); s.UpdateWorldBoundingBox(0f); }
                }
                IndexStatic(c, shapes, query);
                c._shapes.AddRange(shapes);
                c._body = b;
                c._attached = null;
                c._syncPos = pos; c._syncRot = rot;
                // The slot is read before the Add, so it is the collider's own index. _statics and
                // _staticPoses are parallel lists and must grow and shrink together.
                c._staticSlot = _statics.Count;
                _statics.Add(c);
                _staticPoses.Add((c.Transform, c.Transform.ChainStamp));
                _enteredStatics.Add(c);
            }
            if (c.is_trigger)
            {
                _triggers.Add(c);
                if (c._attached != null) _bodyTriggers.Add(c);
                else if (c._outsideCells) _outsideTriggers.Add(c);
            }
        }
        catch (Exception e)
        {
            Log.Error($"Collider {c} could not enter the physics world: {e.Message}");
        }
        finally { shapes.Clear(); }
    }

    /// <summary>
    /// Also cancels a queued add: the collider may stay in _pendingAdd, but FlushPending skips
    /// entries whose flag is clear.
    /// </summary>
    internal static void RemoveCollider(Collider c)
    {
        c._pending = false;
        if (c._body == null) return;
        EndPairsOf(c);
        _triggers.Remove(c); _bodyTriggers.Remove(c); _outsideTriggers.Remove(c);
        var b = c._body;
        if (c._attached != null)
        {
            if (b.Tag is BodyTag tag)
            {
                tag.colliders.Remove(c);
                if (tag.byShape != null) foreach (var s in c._shapes) tag.byShape.Remove(s);
                // With one collider left, the quick lookup works again; with none or several,
                // single must be null.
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
            var i = c._staticSlot;
            // The unsigned compare rejects a slot of -1 as well as one past the end, since -1
            // turns into a huge number.
            if ((uint)i < (uint)_statics.Count && _statics[i] == c)
            {
                var last = _statics[^1];
                // Removes by moving the last entry into the gap, so order is not kept. Removing A
                // from [A, B, C] gives [C, B], and C's slot changes from 2 to 0.
                _statics[i] = last;
                _statics.RemoveAt(_statics.Count - 1);
                _staticPoses[i] = _staticPoses[^1];
                _staticPoses.RemoveAt(_staticPoses.Count - 1);
                if (last != c) last._staticSlot = i;
            }
            c._staticSlot = -1;
            UnindexStatic(c);
            if (b.IsValid) _world!.Remove(b);
            c._body = null;
        }
        c._shapes.Clear();
        if (c._moved) _everMoved--;
        c._moved = false; c._movedStep = false;
    }

    internal static void TriggerFlagChanged(Collider c)
    {
        // Rebuilding drops the contacts the collider had as a solid (or the overlaps it had as a trigger).
        if (c._body == null) return;
        RemoveCollider(c);
        AddCollider(c);
    }

    /// <summary>
    /// Creates the Jitter body on first need and returns early if there is one, so a collider may
    /// bring its body in before AddBody runs.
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

        rb.ApplySettings(b);
        // Must be set before ApplyMotion and ApplyMass, which both return early while _body is
        // null.
        rb._body = b;
        rb._syncPos = rb.Transform.Position;
        rb._syncRot = rb.Transform.Rotation;
        ApplyMotion(rb);
        ApplyMass(rb);
        // Stored velocity goes in after ApplyMotion and only for non-kinematic bodies, as
        // ApplyMotion zeroes the velocity of kinematic ones.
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
        // While static meshes are built on a worker, a new body waits for the next flush (its colliders wait too).
        if (_preparing.Count != 0 && rb._body == null)
        {
            if (!rb._pendingBody) { rb._pendingBody = true; _pendingBodies.Add(rb); }
            return;
        }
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
        rb._pendingBody = false;
        var b = rb._body;
        if (b == null) return;
        if (b.Tag is BodyTag tag)
            foreach (var c in tag.colliders.ToArray())
            {
                EndPairsOf(c);
                _triggers.Remove(c); _bodyTriggers.Remove(c); _outsideTriggers.Remove(c);
                // _body must be null before EnqueueCollider, which ignores colliders that still
                // have one.
                c._body = null; c._attached = null; c._shapes.Clear(); c._moved = false; c._movedStep = false;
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
        if (_pendingBodies.Count != 0)
        {
            // Works on a copy with the list already cleared, because AddBody may queue a body
            // again while meshes are being prepared; that entry then waits for the next flush.
            var bodies = _pendingBodies.ToArray();
            _pendingBodies.Clear();
            foreach (var rb in bodies)
                if (rb._pendingBody) { rb._pendingBody = false; if (rb.IsAlive && rb.IsActiveAndEnabled) AddBody(rb); }
        }
        if (_pendingAdd.Count == 0) return;
        var list = _pendingAdd.ToArray();
        _pendingAdd.Clear();
        foreach (var c in list)
            if (c._pending) { c._pending = false; AddCollider(c); }
        if (_prepared.Count != 0) DropPrepared();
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
            // With shapes, Jitter derives the inertia from them for the given mass. Without shapes
            // there is nothing to derive it from, so a diagonal matrix is used: mass 2 gives 2 on
            // each axis. The false says the values are not inverses.
            if (b.Shapes.Count > 0) b.SetMassInertia(rb.mass);
            else b.SetMassInertia(JSymmetricMatrix.Identity * rb.mass, rb.mass, false);
        }
        catch (Exception e) { Log.Error($"Mass of {rb} could not be set: {e.Message}"); }
    }

    /// <summary>
    /// Compares the Transform with the last synced pose and writes only the differences. A teleport
    /// writes the position even if unchanged and clears cached contacts, so none carry over from
    /// the old place.
    /// </summary>
    internal static void PushPose(Rigidbody rb, bool teleport)
    {
        var b = rb._body;
        if (b == null) return;
        var p = rb.Transform.Position; var q = rb.Transform.Rotation;
        // The library redoes bounds and drops contacts on every write: write only what changed.
        if (p != rb._syncPos || teleport) b.Position = Jx.J(p);
        if (q != rb._syncRot) b.Orientation = Jx.J(q);
        if (teleport) b.ClearContactCache();
        rb._syncPos = p; rb._syncRot = q;
        // Characters turn every step: refresh only this body's bounds in the index of moving shapes.
        RefreshBounds(rb);
        if (!b.IsActive) b.SetActivationState(true);
    }
}
