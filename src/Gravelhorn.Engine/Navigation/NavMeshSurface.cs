namespace Gravelhorn.Engine.Navigation;

/// <summary>
/// Bakes the scene's navigation mesh from its static colliders (triggers and bodies left out) and makes it the one
/// path queries use. Built on demand (<see cref="BuildNavMesh"/>) or when started, with <see cref="build_on_start"/>:
/// then the colliders' triangles are gathered at once and baked on a worker thread, so the scene's first frame does
/// not wait for it. The mesh becomes the active one as soon as it is ready, or earlier at the first query that needs
/// it (which then waits for the bake): every query answers as if the bake had run at the start.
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

    private NavMesh? _mesh;
    private Task<NavMesh?>? _baking;

    /// <summary>The baked mesh (waits for a bake still running).</summary>
    public NavMesh? Mesh { get { Finish(true); return _mesh; } }

    /// <summary>Whether a bake started by <see cref="BeginBake"/> is still running.</summary>
    public bool IsBaking => _baking != null;

    public NavMeshSettings Settings => new()
    {
        agent_radius = agent_radius, agent_height = agent_height, max_slope = max_slope, step_height = step_height, cell_size = cell_size,
    };

    /// <summary>Bakes now; false (and no mesh) when there is nothing to walk on.</summary>
    public bool BuildNavMesh()
    {
        _baking = null;
        try { _mesh = NavMeshBuilder.BuildFromPhysics(Settings, layer_mask, static_only); }
        catch (Exception e) { Log.Error($"Navigation mesh of {Name} failed: {e.Message}"); _mesh = null; }
        NavMesh.Active = _mesh;
        return _mesh != null;
    }

    /// <summary>Gathers the colliders' triangles now and bakes them on a worker thread (see the class summary).</summary>
    public void BeginBake()
    {
        _baking = null;
        NavMeshBuilder.TriangleSink tris;
        try { tris = NavMeshBuilder.Gather(layer_mask, static_only); }
        catch (Exception e)
        {
            Log.Error($"Navigation mesh of {Name} failed: {e.Message}");
            _mesh = null;
            NavMesh.Active = null;
            return;
        }
        var settings = Settings;
        _mesh = null;
        _baking = Task.Run(() => NavMeshBuilder.Build(tris, settings));
        NavMesh.BakeStarted(this);
    }

    /// <summary>Takes the result of a running bake: when it is done, or (with <paramref name="wait"/>) waiting for it.</summary>
    internal void Finish(bool wait)
    {
        var task = _baking;
        if (task == null || !wait && !task.IsCompleted) return;
        _baking = null;
        try { _mesh = task.GetAwaiter().GetResult(); }
        catch (Exception e) { Log.Error($"Navigation mesh of {Name} failed: {e.Message}"); _mesh = null; }
        NavMesh.BakeEnded(this, _mesh);
    }

    /// <summary>Off, a surface started bakes in place, in the frame that starts it (the benchmark compares the two).</summary>
    internal static bool BakeBesideFrames = true;

    protected internal override void Start()
    {
        if (!build_on_start) return;
        if (BakeBesideFrames) BeginBake(); else BuildNavMesh();
    }

    protected internal override void Update() => Finish(false);

    protected internal override void OnDestroy()
    {
        // A bake still running is left to finish on its own; nothing takes its result.
        _baking = null;
        NavMesh.SurfaceGone(this, _mesh);
    }
}
