/*
 * Ties a named node of the scene tree to its components, active state and layer. The tree itself
 * lives in Transform, so searches through children or parents walk transforms and return to
 * objects by Owner. GameLoop holds the roots and does the work of creating components, spreading
 * active changes and destroying. Active state is a flag of the object's own plus a cached result
 * for the whole parent chain, which SetActive and Transform.SetParent both re-evaluate through
 * OnHierarchyActiveMaybeChanged.
 */
using System.Numerics;

namespace Gravelhorn.Engine;

/// <summary>An object of the scene: a name, a transform, a layer, an active flag and components.</summary>
public sealed class SceneObject
{
    internal bool _alive = true;
    internal bool _activeSelf = true;
    /// <summary>
    /// Cached result of this object's flag and its parents' flags; children read it from their
    /// parent instead of climbing to the root.
    /// </summary>
    internal bool _activeInHierarchy = true;
    internal readonly List<Component> _components = new();
    internal long _seq;
    /// <summary>
    /// Read and written through KeepAcrossLoads on the root only, so after a reparent the new
    /// root's value counts.
    /// </summary>
    internal bool _keep;
    internal bool _destroyQueued;
    private int _layer;

    /// <summary>
    /// The object joins the roots even when a parent is given, because SetParent takes a parentless
    /// transform out of the roots. SetParent also switches the new object off when the parent is
    /// inactive.
    /// </summary>
    public SceneObject(string name = "Object", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        _seq = GameLoop.NextSeq();
        GameLoop.AddRoot(this);
        if (parent != null) Transform.SetParent(parent, false);
        else _activeInHierarchy = true;
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    public bool IsAlive => _alive;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Authored as never moving (trees, rocks, walls): navigation meshes may be baked from it.</summary>
    public bool IsStatic { get; set; }

    /// <summary>Layer number 0 to 31.</summary>
    /// <summary>Place among the roots of the scene.</summary>
    internal int _rootSlot = -1;

    public int Layer
    {
        get => _layer;
        set
        {
            // Out-of-range values are clamped, not rejected: 40 becomes 31 and -3 becomes 0.
            // Physics hears only of a real change.
            var v = Math.Clamp(value, 0, 31);
            if (v == _layer) return;
            _layer = v;
            Physics.PhysicsWorld.LayerChanged(this);
        }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && _alive;

    /// <summary>Kept across scene loads (applies to the root of this object's tree).</summary>
    public bool KeepAcrossLoads { get => Transform.Root.Owner._keep; set => Transform.Root.Owner._keep = value; }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        // Must be read before the flag changes, since the comparison needs the old state.
        var was = ActiveInHierarchy;
        _activeSelf = active;
        OnHierarchyActiveMaybeChanged(was);
    }

    /// <summary>
    /// The caller passes the state from before its change. Under an inactive parent,
    /// SetActive(false) gives false before and after, so only the own flag is recorded and nothing
    /// propagates.
    /// </summary>
    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var parentActive = Transform.Parent == null || Transform.Parent.Owner._activeInHierarchy;
        var now = parentActive && _activeSelf;
        if (now == wasActive && now == _activeInHierarchy) return;
        GameLoop.PropagateActive(this, now);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        var c = GameLoop.CreateComponent(this, type);
        GameLoop.ComponentAdded(c);
        return c;
    }

    /// <summary>
    /// The first live match in list order wins; T may be an interface.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c._alive && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (c._alive && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c._alive && c is T t) list.Add(t);
        return list;
    }

    /// <summary>Depth-first pre-order over this object and its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, not just for itself.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform._children)
        {
            var r = child.Owner.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// All levels of the recursion fill the caller's one list, which keeps the order depth-first.
    /// </summary>
    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components) if (c._alive && c is T t) list.Add(t);
        foreach (var child in Transform._children) child.Owner.CollectInChildren(list, includeInactive);
    }

    /// <summary>This object first, then its parents up to the root.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var r = t.Owner.GetComponent<T>();
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>This object and its descendants, depth-first pre-order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        // The walk uses a copy of the children, so a caller may reparent or remove them meanwhile;
        // a child detached after the copy is still visited.
        foreach (var child in Transform._children.ToArray())
            foreach (var o in child.Owner.SelfAndDescendants()) yield return o;
    }

    public static SceneObject? Find(string name) => GameLoop.Find(name);
    public static void Destroy(SceneObject? o, float delay = 0f) => GameLoop.Destroy(o, delay);

    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => template.Instantiate(position, rotation, parent);

    public override string ToString() => Name;
}
