using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>Warms the player character within its range (fires, torches). Only its values, its place and whether it is enabled matter.</summary>
public class HeatSource : Component
{
    public static readonly LiveList<HeatSource> heat_list = new(static h => ref h.list_slot);
    private int list_slot = -1;

    public float heat = 50f;
    public float heat_weight = 1f;
    public float heat_range = 5f;

    protected override void Awake() => heat_list.Add(this);
    protected override void OnDestroy() => heat_list.Remove(this);
}
