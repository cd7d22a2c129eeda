using System.Reflection;

namespace Gravelhorn.Engine;

/// <summary>Hooks the physics layer plugs into the fixed step.</summary>
public interface IPhysicsStepper
{
    void Step(float dt);
    void DispatchTriggers();
    /// <summary>Drops every body and trigger: the engine was reset.</summary>
    void Reset();
}

/// <summary>
/// The scene and the frame loop. Everything runs on one thread, in this order:
/// <list type="number">
/// <item>Creation: when a tree of objects is instanced (a template or a scene), every component of
/// the tree is constructed and filled first; then, for each active object in depth-first pre-order
/// (components stably sorted by execution order), <c>Awake</c> then <c>OnEnable</c>. Objects that start
/// inactive are created when first activated. <c>AddComponent</c> on an active object creates at once.</item>
/// <item>Frame: <see cref="InputPoll"/> fills the input snapshot.</item>
/// <item>Zero or more fixed steps of <see cref="FixedDeltaTime"/> from the accumulated frame time:
/// pending starts, <c>FixedUpdate</c> of every component, the physics step, then trigger events.</item>
/// <item>Pending starts, then <c>Update</c> of every component.</item>
/// <item><see cref="AfterUpdate"/> hooks (the interface dispatches its pointer events there, after the
/// pointer controls read the pointer during the updates).</item>
/// <item>Timed routines resume (they count real seconds).</item>
/// <item>Pending starts, then <c>LateUpdate</c> (camera, attached models).</item>
/// <item>End of frame: due destructions (<c>OnDisable</c>, <c>OnDestroy</c>, depth-first pre-order), then a
/// requested scene load (every root not kept across loads is destroyed, then the new scene is created).</item>
/// <item>The host draws the world, then world-space and screen interface.</item>
/// </list>
/// Within each phase components run by execution order (lower first), then by creation order.
/// Starts run in the same order; a component started in a frame's first start pass still gets that frame's
/// updates. An exception in a component is logged and the loop goes on.
/// </summary>
public static class GameLoop
{
    public const float FixedDeltaTime = 0.02f;
    /// <summary>Frame time above this is clamped so that a hitch cannot run the fixed steps away.</summary>
    public const float MaxDeltaTime = 0.1f;

    private static readonly LiveList<SceneObject> _roots = new(static o => ref o._rootSlot);
    private static long _seq;
    private static int _batchDepth;
    private static readonly List<Component> _batchAwake = new();
    private static readonly List<Component> _pendingStart = new();
    private static bool _pendingStartDirty;
    private static readonly List<Component> _all = new();
    private static bool _allDirty;
    private static readonly PhaseList _fixed = new(), _update = new(), _late = new();
    private static readonly List<(SceneObject? obj, Component? comp, double time)> _delayed = new();
    private static readonly List<SceneObject> _destroyNow = new();
    private static readonly List<Component> _destroyCompNow = new();
    private static double _accumulator;
    private static string? _sceneRequest;
    private static Action? _sceneSwitch;

    public static IPhysicsStepper? Physics { get; set; }
    /// <summary>Fills the input snapshot at the start of each frame.</summary>
    public static Action? InputPoll { get; set; } = Input.Poll;
    /// <summary>Runs after the frame updates (interface pointer dispatch).</summary>
    public static readonly List<Action> AfterUpdate = new();
    /// <summary>Runs after a scene was created (the physics layer rebuilds, the nav mesh rebakes).</summary>
    public static event Action<string>? SceneLoaded;
    /// <summary>Runs once a frame is over, scene load included (a recording writes the frame down).</summary>
    public static event Action? FrameEnded;
    /// <summary>Runs at the end of <see cref="Reset"/>: layers with static state (the interface's pointer state) clear it.</summary>
    public static event Action? WasReset;

    public static IReadOnlyList<SceneObject> Roots => _roots;
    public static int FrameCount => Time.FrameCount;

    internal static long NextSeq() => ++_seq;
    internal static void AddRoot(SceneObject o) { if (o._alive) _roots.Add(o); }
    internal static void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal static int RootIndex(SceneObject o) => _roots.IndexOf(o);
    internal static void MoveRoot(SceneObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        _roots.Insert(index, o);
    }

    // ---------------------------------------------------------------- creation

    /// <summary>Defers creation steps until the outermost batch ends: used while a tree is being instanced.</summary>
    internal static void BeginBatch() => _batchDepth++;

    internal static void EndBatch()
    {
        if (--_batchDepth > 0) return;
        var list = _batchAwake.ToArray();
        _batchAwake.Clear();
        // Creation runs object by object in pre-order; the list already is in that order.
        // Within the whole batch, an explicit execution order moves a component earlier.
        var sorted = list.Select((c, i) => (c, i)).OrderBy(t => t.c._order).ThenBy(t => t.i).Select(t => t.c).ToList();
        foreach (var c in sorted) AwakeOne(c);
    }

    private static readonly Dictionary<Type, int> _orderCache = new();
    private static readonly Dictionary<Type, (bool f, bool u, bool l)> _overrides = new();

    internal static Component CreateComponent(SceneObject owner, Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        c.Owner = owner;
        c._seq = NextSeq();
        c._order = OrderOf(type);
        owner._components.Add(c);
        return c;
    }

    internal static int OrderOf(Type type)
    {
        if (_orderCache.TryGetValue(type, out var o)) return o;
        o = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        _orderCache[type] = o;
        return o;
    }

    /// <summary>Schedules or runs the creation step of a freshly added component.</summary>
    internal static void ComponentAdded(Component c)
    {
        if (!c.Owner.ActiveInHierarchy) return; // created on first activation
        if (_batchDepth > 0) _batchAwake.Add(c);
        else AwakeOne(c);
    }

    private static void AwakeOne(Component c)
    {
        if (!c._alive || c._awoken || !c.Owner.ActiveInHierarchy) return;
        c._awoken = true;
        _all.Add(c);
        var ov = OverridesOf(c.GetType());
        if (ov.f) _fixed.Add(c);
        if (ov.u) _update.Add(c);
        if (ov.l) _late.Add(c);
        Guard(c, "Awake", static x => x.Awake());
        if (c._alive && c._enabled && c.Owner.ActiveInHierarchy) CallEnable(c);
        if (c._alive) { _pendingStart.Add(c); _pendingStartDirty = true; }
    }

    private static (bool f, bool u, bool l) OverridesOf(Type t)
    {
        if (_overrides.TryGetValue(t, out var o)) return o;
        static bool Has(Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
        }
        o = (Has(t, "FixedUpdate"), Has(t, "Update"), Has(t, "LateUpdate"));
        _overrides[t] = o;
        return o;
    }

    internal static void CallEnable(Component c)
    {
        if (c._onEnableCalled || !c._awoken) return;
        c._onEnableCalled = true;
        Guard(c, "OnEnable", static x => x.OnEnable());
    }

    internal static void CallDisable(Component c)
    {
        if (!c._onEnableCalled) return;
        c._onEnableCalled = false;
        Guard(c, "OnDisable", static x => x.OnDisable());
    }

    internal static void PropagateActive(SceneObject root, bool active)
    {
        // Collect first: callbacks may change the hierarchy.
        var objs = new List<SceneObject>();
        void Walk(SceneObject o, bool parentActive)
        {
            var now = parentActive && o._activeSelf;
            if (o._activeInHierarchy == now && o != root) return;
            o._activeInHierarchy = now;
            objs.Add(o);
            foreach (var ch in o.Transform._children) Walk(ch.Owner, now);
        }
        var parentActive = root.Transform.Parent == null || root.Transform.Parent.Owner._activeInHierarchy;
        Walk(root, parentActive);
        if (active)
        {
            BeginBatch();
            foreach (var o in objs)
                foreach (var c in o._components.ToArray())
                {
                    if (!c._alive) continue;
                    if (!c._awoken) _batchAwake.Add(c);
                    else if (c._enabled) CallEnable(c);
                }
            EndBatch();
        }
        else
        {
            foreach (var o in objs)
                foreach (var c in o._components.ToArray())
                {
                    if (!c._alive) continue;
                    CallDisable(c);
                    c.StopAllRoutines();
                }
        }
    }

    // ---------------------------------------------------------------- destruction

    /// <summary>Destroys an object and its children at the end of this frame, or at the end of the frame in which the delay (real seconds) has passed. A second call does nothing.</summary>
    public static void Destroy(SceneObject? o, float delay = 0f)
    {
        if (o is null || !o._alive || o._destroyQueued) return;
        if (delay <= 0f) { o._destroyQueued = true; _destroyNow.Add(o); }
        else
        {
            foreach (var d in _delayed) if (d.obj == o) return;
            _delayed.Add((o, null, Time.Now + delay));
        }
    }

    public static void Destroy(Component? c, float delay = 0f)
    {
        if (c is null || !c._alive) return;
        if (delay <= 0f) { if (!_destroyCompNow.Contains(c)) _destroyCompNow.Add(c); }
        else
        {
            foreach (var d in _delayed) if (d.comp == c) return;
            _delayed.Add((null, c, Time.Now + delay));
        }
    }

    /// <summary>Destroys an object at once, outside the frame's end (scene unload, tests).</summary>
    public static void DestroyImmediate(SceneObject o)
    {
        if (!o._alive) return;
        // A leaf (most of a large scene) goes without a list; a tree is collected first, hooks may change it.
        if (o.Transform._children.Count == 0)
        {
            KillComponents(o);
            o._alive = false; o._activeInHierarchy = false;
        }
        else
        {
            var objs = new List<SceneObject>();
            CollectTree(o, objs);
            foreach (var x in objs) KillComponents(x);
            foreach (var x in objs) { x._alive = false; x._activeInHierarchy = false; }
        }
        o.Transform.DetachForDestroy();
        _allDirty = true;
    }

    private static void KillComponents(SceneObject x)
    {
        // By index: a hook may add a component, which then goes too.
        var comps = x._components;
        for (int i = 0; i < comps.Count; i++) KillComponent(comps[i]);
    }

    /// <summary>An object and its descendants, depth-first pre-order.</summary>
    private static void CollectTree(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        var children = o.Transform._children;
        for (int i = 0; i < children.Count; i++) CollectTree(children[i].Owner, into);
    }

    private static void KillComponent(Component c)
    {
        if (!c._alive) return;
        if (c._awoken)
        {
            CallDisable(c);
            c.StopAllRoutines();
            Guard(c, "OnDestroy", static x => x.OnDestroy());
        }
        c._alive = false;
        _fixed.Remove(c); _update.Remove(c); _late.Remove(c);
        _allDirty = true;
    }

    private static void ProcessDestroys()
    {
        if (_delayed.Count > 0)
        {
            var now = Time.Now;
            for (int i = 0; i < _delayed.Count; i++)
            {
                var d = _delayed[i];
                if (d.time > now) continue;
                _delayed.RemoveAt(i--);
                if (d.obj != null) Destroy(d.obj);
                else if (d.comp != null) Destroy(d.comp);
            }
        }
        // Destroy hooks may destroy more; loop until settled.
        for (int guard = 0; guard < 16 && (_destroyNow.Count > 0 || _destroyCompNow.Count > 0); guard++)
        {
            var comps = _destroyCompNow.ToArray(); _destroyCompNow.Clear();
            foreach (var c in comps) { KillComponent(c); c.Owner._components.Remove(c); }
            var objs = _destroyNow.ToArray(); _destroyNow.Clear();
            foreach (var o in objs) DestroyImmediate(o);
        }
    }

    // ---------------------------------------------------------------- scenes

    internal static void RequestScene(string name, Action? onSwitch)
    {
        _sceneRequest = name;
        _sceneSwitch = onSwitch;
    }

    private static void ProcessSceneLoad()
    {
        if (_sceneRequest == null) return;
        var name = _sceneRequest;
        var onSwitch = _sceneSwitch;
        _sceneRequest = null;
        _sceneSwitch = null;
        UnloadAllExceptKept();
        if (onSwitch != null)
        {
            try { onSwitch(); } catch (Exception e) { Log.Error("Scene switch of " + name + " failed: " + e); }
        }
        Scenes.CreateScene(name);
        SceneLoaded?.Invoke(name);
    }

    internal static void UnloadAllExceptKept()
    {
        foreach (var r in _roots.ToArray()) if (!r._keep) DestroyImmediate(r);
        _delayed.RemoveAll(d => !(d.obj?.IsAlive ?? d.comp!.IsAlive));
        _destroyNow.Clear();
        _destroyCompNow.Clear();
        Services.DropSceneServices();
    }

    // ---------------------------------------------------------------- frame

    /// <summary>Runs one frame of <paramref name="deltaTime"/> real seconds.</summary>
    public static void Frame(float deltaTime)
    {
        Time.BeginFrame(Math.Clamp(deltaTime, 0f, MaxDeltaTime));
        InputPoll?.Invoke();

        _accumulator += Time.DeltaTime;
        while (_accumulator >= FixedDeltaTime - 1e-6)
        {
            _accumulator -= FixedDeltaTime;
            Time.InFixedStep = true;
            FlushStarts();
            _fixed.Run(static c => c.FixedUpdate(), "FixedUpdate");
            if (Physics != null)
            {
                try { Physics.Step(FixedDeltaTime); Physics.DispatchTriggers(); }
                catch (Exception e) { Log.Error("Physics step failed: " + e); }
            }
            Time.FixedTime += FixedDeltaTime;
            Time.InFixedStep = false;
        }

        FlushStarts();
        _update.Run(static c => c.Update(), "Update");
        foreach (var hook in AfterUpdate.ToArray())
        {
            try { hook(); } catch (Exception e) { Log.Error("After-update hook failed: " + e); }
        }
        Routines.Tick();
        FlushStarts();
        _late.Run(static c => c.LateUpdate(), "LateUpdate");

        ProcessDestroys();
        ProcessSceneLoad();
        if (_allDirty) { _all.RemoveAll(c => !c._alive); _allDirty = false; }
        Time.EndFrame();
        if (FrameEnded != null)
        {
            try { FrameEnded(); } catch (Exception e) { Log.Error("Frame end hook failed: " + e); }
        }
    }

    private static void FlushStarts()
    {
        if (_pendingStart.Count == 0) return;
        if (_pendingStartDirty)
        {
            var sorted = _pendingStart.OrderBy(c => c._order).ThenBy(c => c._seq).ToList();
            _pendingStart.Clear(); _pendingStart.AddRange(sorted);
            _pendingStartDirty = false;
        }
        // Starts may create more objects; those start in the same pass when they are ready. The components that
        // wait (disabled or inactive) close up at the front in one sweep, so a large scene starts in linear time.
        int keep = 0;
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (!c._alive) continue;
            if (!c._enabled || !c.Owner.ActiveInHierarchy) { _pendingStart[keep++] = c; continue; }
            c._started = true;
            Guard(c, "Start", static x => x.Start());
        }
        _pendingStart.RemoveRange(keep, _pendingStart.Count - keep);
        _pendingStartDirty = false;
    }

    internal static void Guard(Component c, string what, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Log.Error($"{what} of {c} failed: {e}"); }
    }

    private sealed class PhaseList
    {
        private readonly SortedDictionary<int, List<Component?>> _buckets = new();
        private bool _dirty;
        private int _running;

        public void Add(Component c)
        {
            if (!_buckets.TryGetValue(c._order, out var list)) _buckets[c._order] = list = new List<Component?>();
            list.Add(c);
        }

        // Dead components are skipped and swept after the next run, so that unloading
        // a large scene stays linear.
        public void Remove(Component c) => _dirty = true;

        public void Run(Action<Component> call, string what)
        {
            _running++;
            try
            {
                foreach (var list in _buckets.Values)
                {
                    var n = list.Count;
                    for (int i = 0; i < n; i++)
                    {
                        var c = list[i];
                        if (c == null || !c._alive || !c._started || !c._enabled || !c.Owner._activeInHierarchy) continue;
                        try { call(c); }
                        catch (Exception e) { Log.Error($"{what} of {c} failed: {e}"); }
                    }
                }
            }
            finally { _running--; }
            if (_dirty && _running == 0)
            {
                foreach (var list in _buckets.Values) list.RemoveAll(x => x == null || !x._alive);
                _dirty = false;
            }
        }
    }

    // ---------------------------------------------------------------- finding

    public static SceneObject? Find(string name)
    {
        foreach (var r in _roots.ToArray())
            foreach (var o in r.SelfAndDescendants())
                if (o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    /// <summary>The first live component of a type among the created ones, in creation order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _all)
            if (c._alive && c is T t && (includeInactive || c.Owner.ActiveInHierarchy)) return t;
        if (includeInactive)
            foreach (var r in _roots.ToArray())
            {
                var x = r.GetComponentInChildren<T>(true);
                if (x != null) return x;
            }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in _all)
            if (c._alive && c is T t && (includeInactive || c.Owner.ActiveInHierarchy)) list.Add(t);
        return list;
    }

    public static int ObjectCount => _roots.Sum(r => r.SelfAndDescendants().Count());

    /// <summary>Destroys everything, survivors included, clears the service registry and resets time: a clean slate for tests and the benchmark.</summary>
    public static void Reset()
    {
        foreach (var r in _roots.ToArray()) DestroyImmediate(r);
        _roots.Clear();
        _pendingStart.Clear(); _batchAwake.Clear(); _batchDepth = 0;
        _delayed.Clear(); _destroyNow.Clear(); _destroyCompNow.Clear();
        _all.Clear(); _accumulator = 0; _sceneRequest = null; _sceneSwitch = null;
        Routines.Clear();
        Input.Reset();
        Audio.Sound.Reset();
        Physics?.Reset();
        Time.Reset();
        Scenes.ResetActive();
        Services.Clear();
        WasReset?.Invoke();
    }
}
