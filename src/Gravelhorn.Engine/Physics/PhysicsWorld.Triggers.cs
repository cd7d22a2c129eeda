using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Gravelhorn.Engine.Physics;

// Trigger overlaps found after each step, and their enter and exit notices delivered to components.
public static partial class PhysicsWorld
{
    private static readonly LiveList<Collider> _triggers = new(static c => ref c._triggerSlot);
    /// <summary>Triggers on bodies, and still static ones the cells of the static grid do not list: those a pass
    /// looks around (with the static triggers moved since the last pass).</summary>
    private static readonly LiveList<Collider> _bodyTriggers = new(static c => ref c._kindSlot), _outsideTriggers = new(static c => ref c._kindSlot);
    private static int _passNumber;
    /// <summary>The open overlaps, each under the key of its two colliders; every collider lists the keys of its own.</summary>
    private static readonly Dictionary<long, Pair> _pairs = new();
    private static readonly List<TriggerEvent> _events = new();
    private readonly record struct Pair(Collider a, Collider b);
    private readonly record struct TriggerEvent(Collider a, SceneObject? aBody, Collider b, SceneObject? bBody, bool enter);

    private static long Key(Collider a, Collider b) => a._id < b._id ? ((long)a._id << 32) | (uint)b._id : ((long)b._id << 32) | (uint)a._id;

    /// <summary>
    /// Triggers meet colliders that move: those on a body, or static ones moved by code. An overlap of two colliders
    /// neither of which moved since the last pass cannot have changed, so it stays open without a test; a pass tests
    /// only the open overlaps of what moved and looks for new ones around it. Static colliders moved by code count as
    /// moving in the first pass after their move and are then forgotten, so a map strewn with placed items costs
    /// what its few movers cost.
    /// </summary>
    private static bool Moves(Collider c) => c._attached != null || c._movedStep || (_retestTriggers && c._moved);

    /// <summary>The next pass tests every pair as if each static ever moved by code had just moved (layer settings
    /// changed, which may end or allow overlaps between colliders standing still).</summary>
    private static bool _retestTriggers;

    /// <summary>Every pass tests the statics ever moved by code as moving (the trigger benchmark's peer): the same
    /// overlaps at the cost of a rule without the per-pass reset.</summary>
    internal static bool TestEveryMovedStatic { get; set; }

    /// <summary>An object's layer changed: overlaps of colliders standing still may end or begin.</summary>
    internal static void LayerChanged(SceneObject o)
    {
        if (_worldRaw == null) return;
        foreach (var c in o._components)
            if (c is Collider col && col._body != null) { _retestTriggers = true; return; }
    }

    /// <summary>An overlap found by a pass: the trigger's place in the list and the order it was found in there.</summary>
    private readonly record struct Found(int trigger, int order, long key, Pair pair);
    private static readonly List<Found> _found = new();
    private static readonly HashSet<long> _foundKeys = new();
    /// <summary>Open overlaps this pass tests again (those with a moving side), in the order they were met.</summary>
    private static readonly List<long> _retest = new();
    private static readonly HashSet<long> _retestSet = new();

    private static void TriggerPass()
    {
        _found.Clear(); _foundKeys.Clear(); _retest.Clear(); _retestSet.Clear();
        if (_retestTriggers) foreach (var key in _pairs.Keys) Retest(key);
        else
        {
            foreach (var rb in _bodies)
                if (rb._body?.Tag is BodyTag tag) foreach (var c in tag.colliders) RetestPairsOf(c);
            foreach (var c in MovedStatics()) RetestPairsOf(c);
        }
        if (_triggers.Count > 0)
        {
            // Moving triggers look around themselves; so do the few still ones the cells do not hold.
            if (++_passNumber == int.MaxValue) _passNumber = 1;
            if (_retestTriggers) for (int ti = 0; ti < _triggers.Count; ti++) LookAround(_triggers[ti], ti);
            else
            {
                foreach (var t in _bodyTriggers) LookAround(t, -1);
                foreach (var t in _outsideTriggers) LookAround(t, -1);
                foreach (var t in MovedStatics()) if (t.is_trigger) LookAround(t, -1);
            }
            // A still trigger meets only what moves: each moving shape looks for the still triggers in its cells
            // (when the cells hold any: triggers on bodies and those outside the cells were looked around above).
            if (_triggers.Count > _bodyTriggers.Count + _outsideTriggers.Count)
            {
                var moving = Moving();
                var order = 0;
                for (int i = 0; i < moving.Count; i++, order++) MeetStillTriggers(moving[i].collider, moving[i].shape, moving[i].box, order);
                foreach (var c in MovedStatics())
                    foreach (var s in c._shapes) MeetStillTriggers(c, s, s.WorldBoundingBox, order++);
            }
            // In the order a walk over the triggers would have found them.
            _found.Sort(static (x, y) => x.trigger != y.trigger ? x.trigger.CompareTo(y.trigger) : x.order.CompareTo(y.order));
        }
        // A static collider that entered the world meets the statics once moved by code, as those meet everything.
        if (_everMoved > 0)
            foreach (var c in _enteredStatics)
            {
                if (c._body == null || c._attached != null || Moves(c) || c._shapes.Count == 0) continue;
                Gather(BoundsOf(c), _gathered, false, meshes: false);
                foreach (var os in _gathered)
                {
                    var o = ColliderOf(os);
                    if (o == null || !o._moved || Moves(o) || o._attached != null || !(c.is_trigger || o.is_trigger)) continue;
                    if (c.is_trigger) TryPair(c, o, os, 0, 0); else TryPair(o, c, c._shapes[0], 0, 0);
                }
            }
        _enteredStatics.Clear();

        // Overlaps found that were not open begin; open ones tested again and not found end.
        foreach (var f in _found)
        {
            if (!_foundKeys.Add(f.key) || _pairs.ContainsKey(f.key)) continue;
            Queue(f.pair, true);
            Open(f.key, f.pair);
        }
        foreach (var key in _retest)
            if (!_foundKeys.Contains(key) && _pairs.TryGetValue(key, out var p)) { Queue(p, false); Close(key, p); }
        foreach (var c in _movedStatics) c._movedStep = false;
        _movedStatics.Clear();
        _retestTriggers = TestEveryMovedStatic;
    }

    /// <summary>Pairs of a trigger that moves, or that the cells do not hold, with what it meets in its bounds.</summary>
    private static void LookAround(Collider t, int ti)
    {
        if (t._body == null || t._shapes.Count == 0 || t._pass == _passNumber) return;
        var moves = Moves(t);
        if (!moves && !OutsideCells(t)) return;
        t._pass = _passNumber;
        if (ti < 0) ti = _triggers.IndexOf(t);
        var box = BoundsOf(t);
        if (moves) Gather(box, _gathered, false);
        else GatherMoving(box, _gathered);
        for (int k = 0; k < _gathered.Count; k++)
        {
            var os = _gathered[k];
            var o = ColliderOf(os);
            if (o != null && (moves || Moves(o))) TryPair(t, o, os, ti, k);
        }
    }

    private static void Retest(long key) { if (_retestSet.Add(key)) _retest.Add(key); }

    private static void RetestPairsOf(Collider c)
    {
        if (c._pairKeys == null) return;
        foreach (var key in c._pairKeys) Retest(key);
    }

    private static void Open(long key, Pair p)
    {
        _pairs[key] = p;
        (p.a._pairKeys ??= new List<long>(2)).Add(key);
        (p.b._pairKeys ??= new List<long>(2)).Add(key);
    }

    private static void Close(long key, Pair p)
    {
        _pairs.Remove(key);
        p.a._pairKeys?.Remove(key);
        p.b._pairKeys?.Remove(key);
    }

    /// <summary>An overlap of trigger <paramref name="t"/> with shape <paramref name="os"/> of collider <paramref name="o"/>
    /// is noted as found by trigger number <paramref name="ti"/> at <paramref name="order"/>.</summary>
    private static void TryPair(Collider t, Collider o, RigidBodyShape os, int ti, int order)
    {
        var tb = t._body;
        if (o == t || o._body == null || tb == null || o._body == tb) return;
        if (!LayersCollide(t.Owner.Layer, o.Owner.Layer)) return;
        var key = Key(t, o);
        // An open overlap of two colliders that both stood still is not asked about again.
        if (_pairs.ContainsKey(key) && !_retestSet.Contains(key)) return;
        var ob = o._body;
        foreach (var ts in t._shapes)
        {
            if (!NarrowPhase.Overlap(ts, os, tb.Orientation, ob.Orientation, tb.Position, ob.Position)) continue;
            _found.Add(new Found(ti, order, key, t._id < o._id ? new Pair(t, o) : new Pair(o, t)));
            return;
        }
    }

    private static JBoundingBox BoundsOf(Collider c)
    {
        var box = c._shapes[0].WorldBoundingBox;
        for (int i = 1; i < c._shapes.Count; i++) box = JBoundingBox.CreateMerged(box, c._shapes[i].WorldBoundingBox);
        return box;
    }

    /// <summary>A static trigger the cells of the static grid do not list (terrain-sized, or a triangle mesh).</summary>
    private static bool OutsideCells(Collider t) => t._attached == null && t._outsideCells;

    /// <summary>The still static triggers in the cells of a moving shape that overlap it.</summary>
    private static void MeetStillTriggers(Collider mover, RigidBodyShape shape, in JBoundingBox box, int order)
    {
        int x0 = QueryGrid.CellOf(box.Min.X), z0 = QueryGrid.CellOf(box.Min.Z), x1 = QueryGrid.CellOf(box.Max.X), z1 = QueryGrid.CellOf(box.Max.Z);
        if (!float.IsFinite(box.Min.X + box.Min.Z + box.Max.X + box.Max.Z) || (long)(x1 - x0 + 1) * (z1 - z0 + 1) > 4096)
        {
            // A mover the size of the map: look at every trigger.
            for (int ti = 0; ti < _triggers.Count; ti++) Meet(_triggers[ti], mover, shape, order);
            return;
        }
        if (!_grid.AnyTriggers) return;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                var cell = _grid.WithTriggersAt(x, z);
                if (cell == null) continue;
                foreach (var e in cell)
                    if (e.collider.is_trigger && Overlaps(box, e.box)) Meet(e.collider, mover, shape, order);
            }
    }

    private static void Meet(Collider t, Collider mover, RigidBodyShape shape, int order)
    {
        if (t == mover || t._attached != null || t._body == null || Moves(t) || OutsideCells(t)) return;
        var ti = _triggers.IndexOf(t);
        if (ti >= 0) TryPair(t, mover, shape, ti, order);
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
        foreach (var c in MovedStatics())
            foreach (var s in c._shapes) if (Overlaps(box, s.WorldBoundingBox)) into.Add(s);
    }

    /// <summary>The static colliders that count as moving in this pass, in the order they moved.</summary>
    private static IEnumerable<Collider> MovedStatics()
    {
        if (_retestTriggers)
        {
            foreach (var c in _statics) if (c._moved) yield return c;
            yield break;
        }
        foreach (var c in _movedStatics) if (c._movedStep && c._body != null) yield return c;
    }

    private static void Queue(Pair p, bool enter)
        => _events.Add(new TriggerEvent(p.a, p.a._attached?.Owner, p.b, p.b._attached?.Owner, enter));

    /// <summary>A collider leaves the world: its open overlaps end, and the other sides hear of it.</summary>
    private static void EndPairsOf(Collider c)
    {
        if (c._pairKeys == null || c._pairKeys.Count == 0) return;
        foreach (var key in c._pairKeys.ToArray())
            if (_pairs.TryGetValue(key, out var p)) { Queue(p, false); Close(key, p); }
        c._pairKeys.Clear();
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
