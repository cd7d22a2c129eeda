using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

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
public static partial class PhysicsWorld
{
    private static World? _worldRaw;
    /// <summary>The library's world. Reading it first waits for the static bodies still being built on worker threads
    /// (<see cref="Prepare"/>), so nothing on this thread touches the world while they enter it.</summary>
    private static World? _world
    {
        get { if (_preparing.Count != 0) JoinPrepared(); return _worldRaw; }
        set => _worldRaw = value;
    }
    private static readonly Stepper _stepper = new();
    private static readonly LayerFilter _filter = new();
    private static readonly uint[] _collide = NewMatrix();
    private static readonly List<Collider> _statics = new();
    /// <summary>Beside each static collider: its transform and the transform chain's stamp when its pose was pushed,
    /// so that the check for statics moved by code reads one object per static.</summary>
    private static readonly List<(Transform t, long stamp)> _staticPoses = new();
    private static readonly LiveList<Rigidbody> _bodies = new(static b => ref b._bodySlot);
    private static readonly List<Collider> _pendingAdd = new();
    /// <summary>Bodies enabled while static meshes were being built ahead; they enter at the next flush.</summary>
    private static readonly List<Rigidbody> _pendingBodies = new();
    private static readonly List<RigidBodyShape> _shapeScratch = new();


    /// <summary>Sets up the world and hooks it into the frame loop; called by the first body or collider.</summary>
    public static void Init()
    {
        if (_worldRaw != null) return;
        _worldRaw = new World
        {
            // The 50 Hz game step runs as two 100 Hz substeps: the solver wants steps of 1/60 s or less.
            SubstepCount = 2,
            SolveMode = _repeatable ? SolveMode.Deterministic : SolveMode.Regular,
            BroadPhaseFilter = _filter,
        };
        // Static against static never collides: keeping such pairs out of the tree's pair set spares the first
        // seconds after a load a narrow phase over every obstacle standing in the terrain.
        var tree = _worldRaw.DynamicTree;
        var inner = tree.Filter;
        tree.Filter = (a, b) => inner(a, b) && !(IsStatic(a) && IsStatic(b));
        GameLoop.Physics = _stepper;
    }

    public static bool IsInitialized => _worldRaw != null;

    private static bool _repeatable;

    /// <summary>
    /// Contacts are solved in an order that repeats from run to run, so that the same steps give the same bodies
    /// (the library's faster default order does not repeat, even on one thread). Recordings and replays turn it on.
    /// </summary>
    public static bool Repeatable
    {
        get => _repeatable;
        set
        {
            _repeatable = value;
            if (_world != null) _world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
        }
    }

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
            _retestTriggers = true;
            // Contacts already made are kept by the solver until their cache is dropped.
            foreach (var rb in _bodies) rb._body?.ClearContactCache();
        }
        else
        {
            _collide[layerA] |= 1u << layerB; _collide[layerB] |= 1u << layerA;
            _retestTriggers = true;
            // Sleeping bodies would not notice a surface that became solid again.
            foreach (var rb in _bodies) rb._body?.SetActivationState(true);
        }
    }

    public static bool GetIgnoreLayerCollision(int layerA, int layerB)
        => (uint)layerA <= 31 && (uint)layerB <= 31 && (_collide[layerA] & (1u << layerB)) == 0;

    internal static bool LayersCollide(int a, int b) => (_collide[a] & (1u << b)) != 0;

    public static bool InMask(int layer, int mask) => (uint)layer <= 31 && (mask & (1 << layer)) != 0;


    private static void Reset()
    {
        DropPrepared();
        foreach (var c in _statics) { c._body = null; c._shapes.Clear(); c._moved = false; c._movedStep = false; c._mesh = null; }
        foreach (var p in _pairs.Values) { p.a._pairKeys?.Clear(); p.b._pairKeys?.Clear(); }
        foreach (var rb in _bodies)
        {
            if (rb._body?.Tag is BodyTag tag) foreach (var c in tag.colliders) { c._body = null; c._attached = null; c._shapes.Clear(); }
            rb._body = null;
        }
        foreach (var c in _pendingAdd) c._pending = false;
        foreach (var rb in _pendingBodies) rb._pendingBody = false;
        _pendingBodies.Clear();
        foreach (var c in _statics) c._staticSlot = -1;
        _statics.Clear(); _staticPoses.Clear(); _bodyTriggers.Clear(); _outsideTriggers.Clear(); _bodies.Clear(); _triggers.Clear(); _pendingAdd.Clear();
        _pairs.Clear(); _events.Clear(); _grid.Clear(); _meshes.Clear(); _moving.Reset(); _movedStatics.Clear(); _enteredStatics.Clear(); _everMoved = 0; _retestTriggers = TestEveryMovedStatic; _dynamicDirty = true;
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
}
