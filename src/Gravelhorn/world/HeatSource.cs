using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>Warms the player character within its range (fires, torches). Only its values, its place and whether it is enabled matter.</summary>
public class HeatSource : Component
{
    public static readonly List<HeatSource> heat_list = new();

    public float heat = 50f;
    public float heat_weight = 1f;
    public float heat_range = 5f;

    protected override void Awake() => heat_list.Add(this);
    protected override void OnDestroy() => heat_list.Remove(this);
}
