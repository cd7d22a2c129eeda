using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Gravelhorn.Engine.Physics;

// Trigger overlaps found after each step, and their enter and exit notices delivered to components.
public static partial class PhysicsWorld
{
    private static readonly List<Collider> _triggers = new();
    private static Dictionary<long, Pair> _pairs = new();
    private static Dictionary<long, Pair> _pairsNext = new();
    private static readonly List<TriggerEvent> _events = new();
    private readonly record struct Pair(Collider a, Collider b);
    private readonly record struct TriggerEvent(Collider a, SceneObject? aBody, Collider b, SceneObject? bBody, bool enter);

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
}
