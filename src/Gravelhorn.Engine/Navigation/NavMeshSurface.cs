namespace Gravelhorn.Engine.Navigation;

/// <summary>
/// Bakes the scene's navigation mesh from its static colliders (triggers and bodies left out) and makes it the one
/// path queries use. Built on demand (<see cref="BuildNavMesh"/>) or when started, with <see cref="build_on_start"/>.
/// </summary>
public class NavMeshSurface : Component
{
    public float agent_radius = 0.5f;
    public float agent_height = 2f;
    public float max_slope = 45f;
    public float step_height = 0.4f;
    public float cell_size = 0.5f;
    /// <summary>Layers whose colliders make the surface.</summary>
    public int layer_mask = Layers.AllLayers;
    /// <summary>Only colliders of objects marked static ("static": true) count; bodies never do.</summary>
    public bool static_only;
    public bool build_on_start;

    public NavMesh? Mesh { get; private set; }

    public NavMeshSettings Settings => new()
    {
        agent_radius = agent_radius, agent_height = agent_height, max_slope = max_slope, step_height = step_height, cell_size = cell_size,
    };

    /// <summary>Bakes now; false (and no mesh) when there is nothing to walk on.</summary>
    public bool BuildNavMesh()
    {
        try { Mesh = NavMeshBuilder.BuildFromPhysics(Settings, layer_mask, static_only); }
        catch (Exception e) { Log.Error($"Navigation mesh of {Name} failed: {e.Message}"); Mesh = null; }
        NavMesh.Active = Mesh;
        return Mesh != null;
    }

    protected internal override void Start()
    {
        if (build_on_start) BuildNavMesh();
    }

    protected internal override void OnDestroy()
    {
        if (Mesh != null && NavMesh.Active == Mesh) NavMesh.Active = null;
    }
}
