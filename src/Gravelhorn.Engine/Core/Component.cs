using System.Diagnostics.CodeAnalysis;
using Gravelhorn.Engine.Physics;

namespace Gravelhorn.Engine;

/// <summary>
/// Base of every behaviour attached to a <see cref="SceneObject"/>. The engine calls the
/// virtual entry points in the order written down in <see cref="GameLoop"/>.
/// </summary>
public abstract class Component
{
    internal bool _alive = true;
    internal bool _awoken;
    internal bool _started;
    internal bool _enabled = true;
    internal bool _onEnableCalled;
    internal long _seq;
    internal int _order;
    internal List<Routine>? _routines;

    public SceneObject Owner { get; internal set; } = null!;
    public Transform Transform => Owner.Transform;
    public string Name => Owner.Name;

    /// <summary>False once the component or its object was destroyed (at the end of the frame).</summary>
    public bool IsAlive => _alive;

    /// <summary>
    /// A disabled component gets no per-frame calls, but its public operations still work.
    /// Timed routines keep running while it is disabled.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!_alive || !_awoken) return;
            if (value && Owner.ActiveInHierarchy) GameLoop.CallEnable(this);
            else if (!value) GameLoop.CallDisable(this);
        }
    }

    public bool IsActiveAndEnabled => _alive && _enabled && Owner.ActiveInHierarchy;

    /// <summary>Created: runs when the object is instanced (or first activated), after all its siblings exist.</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    /// <summary>Started: once, before the first physics step or frame update of this component.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    /// <summary>Runs when the component or its object is destroyed, including at a scene unload.</summary>
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Owner.GetComponentInParent<T>();
    public List<T> GetComponents<T>() where T : class => Owner.GetComponents<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a timed routine owned by this component; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator<object?> body) => Routines.Start(this, body);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines()
    {
        if (_routines == null) return;
        foreach (var r in _routines.ToArray()) r.Stop();
        _routines.Clear();
    }

    public static void Destroy(Component? c, float delay = 0f) => GameLoop.Destroy(c, delay);
    public static void Destroy(SceneObject? o, float delay = 0f) => GameLoop.Destroy(o, delay);

    public override string ToString() => $"{GetType().Name} on {(Owner == null ? "?" : Owner.Name)}";
}

/// <summary>Components of a class with a lower order run earlier within each phase (creation, start, updates).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

public static class AliveExtensions
{
    /// <summary>Set and not destroyed: the test for "exists", "is set" and "is gone".</summary>
    public static bool Exists([NotNullWhen(true)] this Component? c) => c is not null && c._alive;
    public static bool Exists([NotNullWhen(true)] this SceneObject? o) => o is not null && o.IsAlive;
}
