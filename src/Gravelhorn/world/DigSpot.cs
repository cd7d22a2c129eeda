/*
 * Keeps a static list of dig spots, joined in Awake and left in OnDestroy, from which the closest
 * can be looked up, and passes a dig on to the Destructible on the same object.
 */
using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>A spot that can be dug up: digging kills its destructible, which drops the spot's loot.</summary>
public class DigSpot : Component
{
    public Destructible? destruct;

    private static readonly List<DigSpot> dig_list = new();

    protected override void Awake()
    {
        dig_list.Add(this);
        destruct = GetComponent<Destructible>();
        if (destruct == null) Log.Error($"DigSpot on {Owner.Name}: a dig spot needs a Destructible beside it");
    }

    protected override void OnDestroy() => dig_list.Remove(this);

    public void Dig() => destruct?.Kill();

    /// <summary>
    /// The limit shrinks to each closer spot found; a spot exactly at range does not count, and
    /// null means none was near enough.
    /// </summary>
    public static DigSpot? GetNearest(Vector3 pos, float range = 999f)
    {
        DigSpot? best = null;
        var min = range;
        foreach (var spot in dig_list)
        {
            var d = Vector3.Distance(spot.Transform.Position, pos);
            if (d < min) { min = d; best = spot; }
        }
        return best;
    }

    public static List<DigSpot> GetAll() => dig_list;
}
