using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Gravelhorn.Engine.Physics;

// Trigger overlaps found after each step, and their enter and exit notices delivered to components.
public static partial class PhysicsWorld
{
    private static readonly LiveList<Collider> _triggers = new();
    private static Dictionary<long, Pair> _pairs = new();
    private static Dictionary<long, Pair> _pairsNext = new();
    private static readonly List<TriggerEvent> _events = new();
    private readonly record struct Pair(Collider a, Collider b);
    private readonly record struct TriggerEvent(Collider a, SceneObject? aBody, Collider b, SceneObject? bBody, bool enter);

    private static long Key(Collider a, Collider b) => a._id < b._id ? ((long)a._id << 32) | (uint)b._id : ((long)b._id << 32) | (uint)a._id;

    /// <summary>
    /// Triggers meet colliders that move: those on a body, or static ones moved by code. An overlap of two colliders
    /// neither of which moved since the last pass cannot have changed, so it is kept as it was without a test; only
    /// pairs with a moving side are looked for. Static colliders moved by code count as moving in the first pass
    /// after their move and are then forgotten, so a map strewn with placed items costs nothing once they settled.
    /// </summary>
    private static bool Moves(Collider c) => c._attached != null || c._movedStep || (_retestTriggers && c._moved);

    /// <summary>The next pass tests every pair as if each static ever moved by code had just moved (layer settings
    /// changed, which may end or allow overlaps between colliders standing still).</summary>
    private static bool _retestTriggers;

    private static void TriggerPass()
    {
        _pairsNext.Clear();
        // Overlaps between colliders that stood still stay as they were.
        foreach (var (key, p) in _pairs)
            if (!Moves(p.a) && !Moves(p.b) && p.a._body != null && p.b._body != null && LayersCollide(p.a.Owner.Layer, p.b.Owner.Layer))
                _pairsNext[key] = p;
        if (_triggers.Count > 0)
        {
            foreach (var t in _triggers)
            {
                if (t._body == null || t._shapes.Count == 0) continue;
                var box = t._shapes[0].WorldBoundingBox;
                for (int i = 1; i < t._shapes.Count; i++) box = JBoundingBox.CreateMerged(box, t._shapes[i].WorldBoundingBox);
                // A trigger that stays put only meets what moves: no need to walk the ground under a lake.
                var moves = Moves(t);
                if (moves) Gather(box, _gathered, false);
                else GatherMoving(box, _gathered);
                foreach (var os in _gathered)
                {
                    var o = ColliderOf(os);
                    if (o != null && (moves || Moves(o))) TryPair(t, o, os);
                }
            }
        }
        // A static collider that entered the world meets the statics once moved by code, as those meet everything.
        if (_everMoved > 0)
            foreach (var c in _enteredStatics)
            {
                if (c._body == null || c._attached != null || Moves(c) || c._shapes.Count == 0) continue;
                var box = c._shapes[0].WorldBoundingBox;
                for (int i = 1; i < c._shapes.Count; i++) box = JBoundingBox.CreateMerged(box, c._shapes[i].WorldBoundingBox);
                Gather(box, _gathered, false, meshes: false);
                foreach (var os in _gathered)
                {
                    var o = ColliderOf(os);
                    if (o == null || !o._moved || Moves(o) || o._attached != null || !(c.is_trigger || o.is_trigger)) continue;
                    if (c.is_trigger) TryPair(c, o, os); else TryPair(o, c, c._shapes[0]);
                }
            }
        _enteredStatics.Clear();
        foreach (var (key, p) in _pairsNext)
            if (!_pairs.ContainsKey(key)) { Queue(p, true); p.a._pairCount++; p.b._pairCount++; }
        foreach (var (key, p) in _pairs)
            if (!_pairsNext.ContainsKey(key)) { Queue(p, false); p.a._pairCount--; p.b._pairCount--; }
        (_pairs, _pairsNext) = (_pairsNext, _pairs);
        _pairsNext.Clear();
        foreach (var c in _movedStatics) c._movedStep = false;
        _movedStatics.Clear();
        _retestTriggers = false;
    }

    /// <summary>An overlap of trigger <paramref name="t"/> with shape <paramref name="os"/> of collider <paramref name="o"/> joins the next pairs.</summary>
    private static void TryPair(Collider t, Collider o, RigidBodyShape os)
    {
        var tb = t._body;
        if (o == t || o._body == null || tb == null || o._body == tb) return;
        if (!LayersCollide(t.Owner.Layer, o.Owner.Layer)) return;
        var key = Key(t, o);
        if (_pairsNext.ContainsKey(key)) return;
        var ob = o._body;
        foreach (var ts in t._shapes)
        {
            if (!NarrowPhase.Overlap(ts, os, tb.Orientation, ob.Orientation, tb.Position, ob.Position)) continue;
            _pairsNext[key] = t._id < o._id ? new Pair(t, o) : new Pair(o, t);
            return;
        }
    }

    /// <summary>Static colliders that entered the world since the last pass, and how many in the world were ever moved by code.</summary>
    private static readonly List<Collider> _enteredStatics = new();
    private static int _everMoved;

    /// <summary>Static colliders moved by code since the last pass (in the order they moved).</summary>
    private static readonly List<Collider> _movedStatics = new();

    private static void GatherMoving(in JBoundingBox box, List<RigidBodyShape> into)
    {
        into.Clear();
        foreach (var i in MovingIn(box)) if (Overlaps(box, _moving[i].box)) into.Add(_moving[i].shape);
        if (_retestTriggers)
        {
            foreach (var c in _statics)
                if (c._moved) foreach (var s in c._shapes) if (Overlaps(box, s.WorldBoundingBox)) into.Add(s);
            return;
        }
        foreach (var c in _movedStatics)
            if (c._movedStep && c._body != null) foreach (var s in c._shapes) if (Overlaps(box, s.WorldBoundingBox)) into.Add(s);
    }

    private static void Queue(Pair p, bool enter)
        => _events.Add(new TriggerEvent(p.a, p.a._attached?.Owner, p.b, p.b._attached?.Owner, enter));

    /// <summary>A collider leaves the world: its open overlaps end, and the other sides hear of it.</summary>
    private static void EndPairsOf(Collider c)
    {
        if (c._pairCount <= 0 || _pairs.Count == 0) return;
        List<long>? gone = null;
        foreach (var (key, p) in _pairs)
            if (p.a == c || p.b == c) (gone ??= new List<long>()).Add(key);
        if (gone == null) return;
        foreach (var key in gone)
        {
            var p = _pairs[key];
            Queue(p, false);
            p.a._pairCount--; p.b._pairCount--;
            _pairs.Remove(key);
        }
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
}
