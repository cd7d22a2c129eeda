/*
 * Answers ray, sphere-sweep and overlap queries against three stores: a cell grid of static shapes
 * with a side list of large ones, one query structure per static triangle mesh, and an index of
 * the moving bodies' shapes. A public query first lets pending work into the world, sets the layer
 * mask and trigger flag in static fields, narrows the candidates by bounds, then runs the exact
 * shape test. The remaining methods keep the stores in step with the world as statics come, go or
 * move and as bodies step. Filter fields and scratch lists are shared by the queries, and the
 * trigger pass uses the same gathering lists, so one walk must end before another starts.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Gravelhorn.Engine.Physics;

// Ray casts, sphere casts and overlaps over the static grid, the terrain meshes and the moving bodies.
public static partial class PhysicsWorld
{
    /// <summary>
    /// The filter of the running query. Each query sets both fields before its first call to
    /// Accept, and they keep their values until the next query overwrites them.
    /// </summary>
    private static int _qMask;
    private static bool _qTriggers;

    /// <summary>
    /// The collider is written out before it is tested, so it may be null or filtered out when the
    /// result is false.
    /// </summary>
    private static bool Accept(RigidBodyShape s, out Collider c)
    {
        c = ColliderOf(s)!;
        return Accept(c);
    }

    /// <summary>
    /// A collider without a body is not in the world, so it is refused even if a store or list
    /// still names it.
    /// </summary>
    private static bool Accept(Collider? c) => c != null && c._body != null && InMask(c.Owner.Layer, _qMask) && (_qTriggers || !c.is_trigger);

    /// <summary>
    /// Without a world each query comes back empty. Pending colliders are flushed first so that
    /// they can be hit, but transforms moved by code are not pushed here: that takes SyncTransforms
    /// or SyncTransform.
    /// </summary>
    private static bool Ready()
    {
        if (_world == null) return false;
        FlushPending();
        return true;
    }

    /// <summary>
    /// Scales the direction to length 1, so that ray parameters further on are distances in world
    /// units: (0, 0, 2) becomes (0, 0, 1). The negated comparisons also turn away NaN; an infinite
    /// maxDistance passes.
    /// </summary>
    private static bool Direction(Vector3 dir, float maxDistance, out Vector3 unit)
    {
        unit = default;
        var len = dir.Length();
        if (!(len > 1e-5f) || !float.IsFinite(len) || !(maxDistance > 0f)) return false;
        unit = dir / len;
        return true;
    }

    /// <summary>
    /// Boxes that only touch count as overlapping, since the comparisons include equality.
    /// </summary>
    private static bool Overlaps(in JBoundingBox a, in JBoundingBox b)
        => a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>Slab test of the segment origin + t·dir, t in [0, maxT], against a box.</summary>
    private static bool SegmentHitsBox(Vector3 o, Vector3 inv, float maxT, in JBoundingBox b, out float t0, out float t1)
    {
        // Each axis narrows the interval [t0, t1] in which the segment is inside the box. With o.X
        // = 0, inv.X = 1, maxT = 10 and a box from 2 to 3 on X, it becomes [2, 3]; an empty
        // interval (t0 > t1) is a miss.
        t0 = 0f; t1 = maxT;
        var lo = (b.Min.X - o.X) * inv.X; var hi = (b.Max.X - o.X) * inv.X;
        if (lo > hi) (lo, hi) = (hi, lo);
        // A direction with no X part has an infinite inv.X. The products are then infinities that
        // leave the interval alone or empty it, but 0 times infinity is NaN, and a NaN lo is
        // settled by the origin's position instead.
        if (!float.IsNaN(lo)) { t0 = MathF.Max(t0, lo); t1 = MathF.Min(t1, hi); } else if (o.X < b.Min.X || o.X > b.Max.X) return false;
        lo = (b.Min.Y - o.Y) * inv.Y; hi = (b.Max.Y - o.Y) * inv.Y;
        if (lo > hi) (lo, hi) = (hi, lo);
        if (!float.IsNaN(lo)) { t0 = MathF.Max(t0, lo); t1 = MathF.Min(t1, hi); } else if (o.Y < b.Min.Y || o.Y > b.Max.Y) return false;
        lo = (b.Min.Z - o.Z) * inv.Z; hi = (b.Max.Z - o.Z) * inv.Z;
        if (lo > hi) (lo, hi) = (hi, lo);
        if (!float.IsNaN(lo)) { t0 = MathF.Max(t0, lo); t1 = MathF.Min(t1, hi); } else if (o.Z < b.Min.Z || o.Z > b.Max.Z) return false;
        return t0 <= t1;
    }

    private static readonly QueryGrid _grid = new();
    private static readonly List<MeshQuery> _meshes = new();

    /// <summary>
    /// Puts a static collider into the store its shapes belong to; the first shape being a triangle
    /// decides for the whole collider. A query structure built ahead is taken as it is, otherwise
    /// one is built from the shapes at their present pose. _outsideCells ends up true when the
    /// cells do not list every shape.
    /// </summary>
    private static void IndexStatic(Collider c, List<RigidBodyShape> shapes, MeshQuery? built = null)
    {
        c._outsideCells = false;
        if (c.StaticOnly && shapes.Count > 0 && shapes[0] is TriangleShape)
        {
            c._mesh = built ?? new MeshQuery(c, shapes);
            _meshes.Add(c._mesh);
            c._outsideCells = true;
        }
        else foreach (var s in shapes) if (_grid.Add(s, c)) c._outsideCells = true;
        // Triggers that the cells do not list must look around themselves in the trigger pass,
        // hence this list. A moved static is indexed again, so it may already be in it. Triggers
        // on bodies stay out: their list keeps its place in the same _kindSlot.
        if (c.is_trigger && c._body != null && c._attached == null)
        {
            if (c._outsideCells) { if (!_outsideTriggers.Contains(c)) _outsideTriggers.Add(c); }
            else _outsideTriggers.Remove(c);
        }
    }

    /// <summary>
    /// Must run before a static's body or shapes change, with IndexStatic after, as SyncStatic
    /// does: the stores file shapes by their old bounds, and _mesh tells which store holds the
    /// collider.
    /// </summary>
    private static void UnindexStatic(Collider c)
    {
        if (c._mesh != null) { _meshes.Remove(c._mesh); c._mesh = null; }
        else foreach (var s in c._shapes) _grid.Remove(s);
    }

    private static readonly MovingIndex _moving = new();
    /// <summary>
    /// Scratch list that MovingAlong, MovingIn and All hand out. Its content lasts only until the
    /// next call of one of them.
    /// </summary>
    private static readonly List<int> _candidates = new();
    /// <summary>
    /// Set when the index no longer matches the bodies' shapes; the next call of Moving then
    /// rebuilds it. It starts true so that the first query fills the index.
    /// </summary>
    private static bool _dynamicDirty = true;

    /// <summary>Queries look at every moving shape in turn instead of the cells of the index: the walk the index
    /// must agree with (tests and the physics benchmark compare the two).</summary>
    internal static bool ScanMovingShapes { get; set; }

    /// <summary>Every shape on a moving body with its bounds, numbered in body order, refreshed after moves.</summary>
    private static MovingIndex Moving()
    {
        if (!_dynamicDirty) return _moving;
        _moving.Clear();
        foreach (var rb in _bodies)
        {
            // A body's shapes lie side by side from this number on, which RefreshBounds relies on:
            // bodies with 2 shapes and 1 shape start at 0 and 2.
            rb._dynIndex = _moving.Count;
            if (rb._body != null) foreach (var s in rb._body.Shapes) { s.UpdateWorldBoundingBox(0f); _moving.Add(new GridEntry(s, ColliderOf(s)!, s.WorldBoundingBox)); }
        }
        _dynamicDirty = false;
        return _moving;
    }

    /// <summary>New bounds of one body's shapes in the index (or a rebuild of it when the body's shapes changed).</summary>
    private static void RefreshBounds(Rigidbody rb)
    {
        var b = rb._body;
        // A dirty index will read all bounds anew when it is next used, so there is nothing to
        // update.
        if (_dynamicDirty || b == null) return;
        if (rb._dynIndex < 0 || rb._dynIndex + b.Shapes.Count > _moving.Count) { _dynamicDirty = true; return; }
        for (int i = 0; i < b.Shapes.Count; i++)
        {
            var s = b.Shapes[i];
            // Another shape at this place means the body's shapes or the numbering changed. Bounds
            // already written for earlier shapes do no harm, as the rebuild clears them.
            if (!ReferenceEquals(_moving[rb._dynIndex + i].shape, s)) { _dynamicDirty = true; return; }
            s.UpdateWorldBoundingBox(0f);
            _moving.SetBox(rb._dynIndex + i, s.WorldBoundingBox);
        }
    }

    /// <summary>The moving shapes a segment may meet, in body order.</summary>
    private static List<int> MovingAlong(Vector3 o, Vector3 d, float max)
    {
        var m = Moving();
        if (ScanMovingShapes) return All(m);
        m.AlongRay(o, d, max, _candidates);
        return _candidates;
    }

    /// <summary>The moving shapes whose bounds may meet a box, in body order.</summary>
    private static List<int> MovingIn(in JBoundingBox box)
    {
        var m = Moving();
        if (ScanMovingShapes) return All(m);
        m.Candidates(box, _candidates);
        return _candidates;
    }

    private static List<int> All(MovingIndex m)
    {
        _candidates.Clear();
        for (int i = 0; i < m.Count; i++) _candidates.Add(i);
        return _candidates;
    }

    /// <summary>
    /// The cheap box test comes first and reaches only as far as the best hit so far, so a near hit
    /// spares the exact test for what lies behind it. Strict comparisons keep the first of two
    /// equal hits, make a shape met again in another cell harmless, and drop hits at distance 0.
    /// </summary>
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
        // Zero components become infinities here on purpose; SegmentHitsBox is written for them.
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        var best = maxDistance; RigidBodyShape? shape = null; var n = JVector.Zero;
        // The cells are walked last: a hit found among moving shapes, large shapes or meshes
        // shortens best and lets the walk stop sooner.
        foreach (var i in MovingAlong(origin, d, maxDistance)) RayTest(_moving[i], origin, inv, jo, jd, maxDistance, ref best, ref shape, ref n);
        foreach (var e in _grid.Large) RayTest(e, origin, inv, jo, jd, maxDistance, ref best, ref shape, ref n);
        Collider? meshHit = null; var meshN = Vector3.Zero;
        foreach (var m in _meshes)
        {
            if (!SegmentHitsBox(origin, inv, MathF.Min(best, maxDistance), m.box, out var t0, out var t1) || !Accept(m.collider)) continue;
            var before = best;
            // Clearing shape makes the mesh the current winner. A nearer hit in the cells sets
            // shape again, and shape is looked at before meshHit below.
            if (m.Raycast(origin, d, t0, t1, ref best, out var mn) && best < before) { meshHit = m.collider; meshN = mn; shape = null; }
        }
        var walk = new CellWalk(origin, d, maxDistance, QueryGrid.Cell);
        while (walk.Next(out var cx, out var cz))
        {
            var cell = _grid.At(cx, cz);
            if (cell != null) foreach (var e in cell) RayTest(e, origin, inv, jo, jd, maxDistance, ref best, ref shape, ref n);
            // Later cells are entered farther along the ray, so they cannot hold a nearer hit:
            // with best at 3.2 and this cell entered at 4, the walk ends.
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
            // A collider can come up again through another shape or another cell. Its entry is
            // replaced only by a nearer hit: after 4, a hit at 2.5 replaces it and one at 6 is
            // dropped.
            var i = result.FindIndex(h => h.collider == c);
            if (i >= 0 && result[i].distance <= lambda) return;
            var h = new RaycastHit { collider = c, point = origin + d * lambda, normal = MathX.Normalized(Jx.V(n)), distance = lambda };
            if (i >= 0) result[i] = h; else result.Add(h);
        }
        foreach (var i in MovingAlong(origin, d, maxDistance)) Test(_moving[i]);
        foreach (var e in _grid.Large) Test(e);
        foreach (var m in _meshes)
        {
            if (!SegmentHitsBox(origin, inv, maxDistance, m.box, out var t0, out var t1) || !Accept(m.collider)) continue;
            var best = maxDistance;
            // No search for an earlier entry is needed: a mesh collider has one structure in
            // _meshes, and its shapes are not in the grid.
            if (m.Raycast(origin, d, t0, t1, ref best, out var mn))
                result.Add(new RaycastHit { collider = m.collider, point = origin + d * best, normal = mn, distance = best });
        }
        var walk = new CellWalk(origin, d, maxDistance, QueryGrid.Cell);
        // Unlike Raycast, the walk goes on past the first hit, since colliders behind it count
        // too.
        while (walk.Next(out var cx, out var cz))
            if (_grid.At(cx, cz) is { } cell) foreach (var e in cell) Test(e);
        result.Sort((x, y) => x.distance.CompareTo(y.distance));
        return result;
    }

    /// <summary>Static shapes whose bounds meet the box, the large ones and the moving bodies' shapes (a shape may repeat).</summary>
    private static void Gather(in JBoundingBox box, List<RigidBodyShape> into, bool filtered, Vector3 from = default, Vector3 to = default, float radius = -1f, bool meshes = true)
    {
        into.Clear();
        int x0 = QueryGrid.CellOf(box.Min.X), z0 = QueryGrid.CellOf(box.Min.Z), x1 = QueryGrid.CellOf(box.Max.X), z1 = QueryGrid.CellOf(box.Max.Z);
        // The product is taken as a long so that a huge box cannot overflow it. The limit equals
        // 256 by 256 cells.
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
        // Large and moving shapes, and those from the walk over all statics, are added without the
        // filter even when filtered is true, so queries must call Accept on what they get.
        foreach (var e in _grid.Large) if (Overlaps(box, e.box)) into.Add(e.shape);
        if (meshes) foreach (var m in _meshes) if (Overlaps(box, m.box) && (!filtered || Accept(m.collider))) m.Gather(box, into, from, to, radius);
        foreach (var i in MovingIn(box)) if (Overlaps(box, _moving[i].box)) into.Add(_moving[i].shape);
    }

    /// <summary>
    /// Refilled by each query and by the trigger pass; code looping over it must not start another
    /// query.
    /// </summary>
    private static readonly List<RigidBodyShape> _gathered = new();

    /// <summary>Sweeps a sphere from <paramref name="origin"/>; colliders it already touches at the start are skipped.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool includeTriggers = false)
    {
        hit = default;
        // An infinite distance is refused here, unlike in Raycast, because the box around the
        // whole sweep needs a finite end.
        if (!Ready() || !Direction(direction, maxDistance, out var d) || !(radius > 0f) || !float.IsFinite(maxDistance)) return false;
        _qMask = layerMask; _qTriggers = includeTriggers;
        var end = origin + d * maxDistance;
        var r = new Vector3(radius);
        // Holds the sphere along its whole path: radius 1 from the origin, 10 along X, gives (-1,
        // -1, -1) to (11, 1, 1).
        var box = new JBoundingBox(Jx.J(Vector3.Min(origin, end) - r), Jx.J(Vector3.Max(origin, end) + r));
        // Meshes are left out because each sweeps the sphere itself just below, which also
        // shortens best for the other shapes.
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
                // RoundSweep works from the collider's own measures, not from s, hence the limit
                // to a single shape. A miss also skips the general sweep, so a collider touched at
                // the start stays skipped.
                if (RoundSweep(c, origin, d, radius, ref best, out var rp, out var rn)) { shape = s; bestPoint = Jx.J(rp); bestN = Jx.J(rn); meshHit = null; }
                continue;
            }
            if (!s.Sweep(sphere, ident, jo, jd, out _, out var pB, out var n, out var lambda)) continue;
            if (!(lambda > 0f) || !(lambda < best)) continue;
            // The mesh hit must be cleared here, because it is looked at first when the result is
            // made.
            best = lambda; shape = s; bestPoint = pB; bestN = n; meshHit = null;
        }
        if (meshHit != null)
        {
            hit = new RaycastHit { collider = meshHit, point = meshPoint, normal = meshN, distance = best };
            return true;
        }
        if (shape == null) return false;
        var normal = MathX.Normalized(Jx.V(bestN));
        // The reported normal faces against the sweep: moving along +X, a normal of (0.8, 0.6, 0)
        // is turned into (-0.8, -0.6, 0).
        if (Vector3.Dot(normal, d) > 0f) normal = -normal;
        hit = new RaycastHit { collider = ColliderOf(shape)!, point = Jx.V(bestPoint), normal = normal, distance = best };
        return true;
    }

    /// <summary>
    /// Treats the moving sphere as a ray and adds its radius to the collider's. A sphere of radius
    /// 0.5 moving from 0 toward one of radius 1 at X = 10 stops at t = 10 - 1.5 = 8.5, and the
    /// contact point is 8.5 + 0.5 = 9.
    /// </summary>
    private static bool RoundSweep(Collider c, Vector3 o, Vector3 d, float r, ref float best, out Vector3 point, out Vector3 normal)
    {
        point = default; normal = default;
        Vector3 a, b; float rr;
        if (c is SphereCollider sc) { a = b = sc.WorldCenter; rr = sc.WorldRadius; }
        else { var cap = (CapsuleCollider)c; (a, b) = cap.Segment; rr = cap.WorldRadius; }
        // Works on a copy, so best stays untouched when the sphere turns out to touch the collider
        // at its start.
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
        // A negative or NaN radius gives an empty list; 0 is allowed and tested as a sphere of
        // radius 1e-4.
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
        // Negative half-sizes count by their magnitude, and a flat box keeps a thickness of at
        // least 1e-4 on each side.
        var half = Vector3.Max(new Vector3(MathF.Abs(halfExtents.X), MathF.Abs(halfExtents.Y), MathF.Abs(halfExtents.Z)), new Vector3(1e-4f));
        var q = MathX.NormalizeSafe(rotation);
        // Rotation comes first, then the move to the centre. The result is the axis-aligned box
        // around the turned one: half-sizes of 1 turned 45 degrees about Y reach about 1.414 along
        // X and Z.
        var bounds = Collider.BoxBounds(Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(center), -half, half);
        var box = new JBoundingBox(Jx.J(bounds.Min), Jx.J(bounds.Max));
        Overlap(new SupportPrimitives.Box(Jx.J(half)), Jx.J(q), Jx.J(center), box, layerMask, includeTriggers, result);
        return result;
    }

    public static List<Collider> OverlapBox(Vector3 center, Vector3 halfExtents, int layerMask = Layers.AllLayers, bool includeTriggers = false)
        => OverlapBox(center, halfExtents, Quaternion.Identity, layerMask, includeTriggers);

    private static void Overlap<T>(T shape, JQuaternion ori, JVector pos, JBoundingBox box, int mask, bool triggers, List<Collider> result) where T : ISupportMappable
    {
        // The filter must be set before Gather, which already applies it to the shapes in the
        // cells and to the meshes.
        _qMask = mask; _qTriggers = triggers;
        Gather(box, _gathered, true);
        foreach (var s in _gathered)
        {
            // One overlapping shape is enough, so further shapes of a collider already listed skip
            // the exact test, as do repeated shapes.
            if (!Accept(s, out var c) || result.Contains(c)) continue;
            var b = s.RigidBody;
            if (NarrowPhase.Overlap(shape, s, ori, b.Orientation, pos, b.Position)) result.Add(c);
        }
    }
}
