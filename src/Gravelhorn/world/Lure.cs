using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>Something wild animals within its range are drawn to (bait): their wandering closes in on it.</summary>
public class Lure : Component
{
    /// <summary>Distance over which it draws animals.</summary>
    public float range = 10f;

    public Selectable? selectable;

    private static readonly LiveList<Lure> lure_list = new(static l => ref l.list_slot);
    private int list_slot = -1;

    protected override void Awake()
    {
        lure_list.Add(this);
        selectable = GetComponent<Selectable>();
    }

    protected override void OnDestroy() => lure_list.Remove(this);

    /// <summary>Removes the lure's object (eaten, taken).</summary>
    public void Kill()
    {
        if (selectable.Exists()) selectable!.Destroy(0f);
        else GameLoop.Destroy(Owner);
    }

    /// <summary>The nearest lure strictly within range of pos; the earlier one wins ties.</summary>
    public static Lure? GetNearest(Vector3 pos, float range = 999f)
    {
        Lure? best = null;
        var min = range;
        foreach (var l in lure_list)
        {
            var d = Vector3.Distance(l.Transform.Position, pos);
            if (d < min) { min = d; best = l; }
        }
        return best;
    }

    /// <summary>The nearest lure whose own range holds pos.</summary>
    public static Lure? GetNearestInRange(Vector3 pos)
    {
        Lure? best = null;
        var min = 999f;
        foreach (var l in lure_list)
        {
            var d = Vector3.Distance(l.Transform.Position, pos);
            if (d < l.range && d < min) { min = d; best = l; }
        }
        return best;
    }

    public static IReadOnlyList<Lure> GetAll() => lure_list;
}
