using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>A workbench or similar: near it the character crafts the recipe groups it offers instead of its own.</summary>
public class CraftStation : Component
{
    public List<GroupData> craft_groups = new();
    public float range = 3f;

    public Selectable? select;
    public Buildable? buildable;

    private static readonly List<CraftStation> station_list = new();

    protected override void Awake()
    {
        station_list.Add(this);
        select = GetComponent<Selectable>();
        buildable = GetComponent<Buildable>();
    }

    protected override void Start()
    {
        if (select != null) select.onUse += OnUse;
    }

    protected override void OnDestroy()
    {
        station_list.Remove(this);
        if (select != null) select.onUse -= OnUse;
    }

    /// <summary>Using the station opens the user's crafting panel.</summary>
    private void OnUse(PlayerCharacter character)
    {
        var panel = CraftPanel.Get(character.player_id);
        if (panel != null && !panel.IsVisible()) panel.Show();
    }

    public bool HasCrafting() => craft_groups.Count > 0;

    /// <summary>
    /// The nearest station whose own range reaches pos, never one still being placed: a station is a candidate when
    /// it is nearer than both the best so far (from 99) and its range.
    /// </summary>
    public static CraftStation? GetNearestInRange(Vector3 pos)
    {
        CraftStation? best = null;
        var min = 99f;
        foreach (var station in station_list)
        {
            if (!station.Exists() || (station.buildable.Exists() && station.buildable!.IsBuilding())) continue;
            var d = Vector3.Distance(station.Transform.Position, pos);
            if (d < min && d < station.range)
            {
                min = d;
                best = station;
            }
        }
        return best;
    }

    public static IReadOnlyList<CraftStation> GetAll() => station_list;
}
