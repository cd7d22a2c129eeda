using System.Collections;
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Gravelhorn.Engine.Rendering;

namespace Gravelhorn;

/// <summary>How an object is reached and whether it can be used. The numbers are authored.</summary>
public enum SelectableType
{
    /// <summary>Reached at the object's position.</summary>
    Interact = 0,
    /// <summary>Reached at the closest point of its colliders' bounds.</summary>
    InteractBound = 5,
    /// <summary>Bounds point for range and nearest queries, the clicked point when clicked (water).</summary>
    InteractSurface = 10,
    /// <summary>Clicked and hovered, but offers nothing.</summary>
    CantInteract = 20,
    /// <summary>Ignored by clicks and interactions.</summary>
    CantSelect = 30,
}

/// <summary>
/// Every world object the player can point at, walk to and act on. Holds the use range, the actions,
/// the groups, the hover outline and the sleep switch, and keeps the class-wide registries that answer
/// the nearest queries.
/// </summary>
public partial class Selectable : Component
{
    // ------------------------------------------------------------ authored

    /// <summary>How the object is reached; a change moves it between the parts of the nearest queries' index.</summary>
    public SelectableType type
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            near_grid.Retype(this);
        }
    }
    private SelectableType _type = SelectableType.Interact;
    public float use_range = 2f;
    public List<SAction> actions = new();
    public List<GroupData> groups = new();
    public float active_range = 40f;
    public bool always_run_scripts;
    public SceneObject? outline;
    public bool generate_outline;
    public Material? outline_material;
    public bool dont_optimize;

    /// <summary>The player clicked the object.</summary>
    public event Action? onSelect;
    /// <summary>The object was used by a character (every time, after any action).</summary>
    public event Action<PlayerCharacter>? onUse;
    /// <summary>The object is going away through <see cref="Destroy(float)"/>; fired once.</summary>
    public event Action? onDestroy;

    // ------------------------------------------------------------ run time

    public List<Collider> colliders = new();
    public Destructible? destruct;
    /// <summary>The creature body on the object, or none.</summary>
    public Character? character;
    public UniqueID? unique_id;
    public Transform transf = null!;
    public bool is_hovered;
    public bool is_active = true;
    public List<Component> scripts = new();
    public List<GroupData> active_groups = new();

    private bool destroying;
    private bool in_active_list;
    private long reg_seq;

    // ------------------------------------------------------------ class-wide

    private static readonly LiveList<Selectable> selectable_list = new(static s => ref s.list_slot);
    private int list_slot = -1;
    private static readonly ActiveSet active_list = new();
    private static long reg_counter;
    public static SceneObject? fx_parent;

    // ------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        destruct = GetComponent<Destructible>();
        character = GetComponent<Character>();
        unique_id = GetComponent<UniqueID>();
        colliders = GetComponentsInChildren<Collider>(true);
        transf = Transform;
        reg_seq = ++reg_counter;
        selectable_list.Add(this);
        is_active = true;
        active_list.Add(this);
        scripts = new List<Component>();
        foreach (var c in Owner.Components)
            if (c.IsAlive && IsBehaviour(c)) scripts.Add(c);
        active_groups = groups != null ? new List<GroupData>(groups) : new List<GroupData>();
    }

    protected override void Start()
    {
        GenerateOutline();
        AddMergeHint();
    }

    protected override void Update()
    {
        if (outline.Exists() && outline!.ActiveSelf != is_hovered) outline.SetActive(is_hovered);
        if (is_hovered) FollowShownParts();
        // An object on its way out (a felled tree falling), or one that ignores clicks, shows no outline.
        is_hovered = !destroying && type != SelectableType.CantSelect && (PlayerControlsMouse.Get()?.IsHighlighted(this) ?? false);
    }

    protected override void OnDestroy()
    {
        selectable_list.Remove(this);
        active_list.Remove(this);
    }

    // Engine components (renderers, colliders, lights) keep running while asleep: only game behaviours sleep.
    private static bool IsBehaviour(Component c) => c.GetType().Assembly != typeof(Component).Assembly;

    // ------------------------------------------------------------ outline and merge hint

    private void GenerateOutline()
    {
        if (!generate_outline || outline_material == null) return;
        var renderers = GetComponentsInChildren<MeshRenderer>(true);
        foreach (var render in renderers)
        {
            if (render.outline) continue;
            // A render-only copy: it must never register a second selectable, block a ray or run a script.
            var copy = new SceneObject("OutlineMesh");
            copy.Layer = render.Owner.Layer;
            copy.Transform.Position = render.Transform.Position;
            copy.Transform.Rotation = render.Transform.Rotation;
            copy.Transform.LocalScale = render.Transform.LossyScale;
            var r = copy.AddComponent<MeshRenderer>();
            r.mesh = render.mesh;
            var slots = Math.Max(1, render.materials.Count);
            for (int i = 0; i < slots; i++) r.materials.Add(outline_material);
            r.outline = true;
            r.cast_shadows = false;
            r.receive_shadows = false;
            r.is_static = false;
            _outlineCopies.Add((render, r));
            if (outline.Exists()) copy.Transform.SetParent(outline!.Transform, true);
            else
            {
                copy.Transform.SetParent(transf, true);
                outline = copy;
            }
        }
    }

    // The copies are made once, of every part, shown or hidden (a bush's fruit): while the outline shows, each copy
    // shows exactly when its part does, so a harvested bush is outlined bare and a grown fruit joins the outline.
    private readonly List<(MeshRenderer part, MeshRenderer copy)> _outlineCopies = new();

    private void FollowShownParts()
    {
        foreach (var (part, copy) in _outlineCopies)
        {
            if (!part.IsAlive || !copy.IsAlive) continue;
            copy.visible = part.visible && part.IsActiveAndEnabled;
        }
    }

    private void AddMergeHint()
    {
        if (groups == null || groups.Count == 0) return;
        if (!TheGame.IsMobile() && !PlayerControls.IsAnyGamePad()) return;
        var fx = AssetData.Get()?.item_merge_fx;
        if (fx == null) return;
        if (!fx_parent.Exists()) fx_parent = new SceneObject("FX");
        var obj = fx.Instantiate(transf.Position, fx.Rotation, fx_parent!.Transform);
        foreach (var c in obj.GetComponentsInChildren<ISelectableEffect>(true)) c.SetTarget(this);
    }

    // ------------------------------------------------------------ operations

    public void Select() => onSelect?.Invoke();

    /// <summary>Called by a character that has walked within use range; pos is the interaction point.</summary>
    public void Use(PlayerCharacter character, Vector3 pos)
    {
        if (!Enabled || destroying) return;
        // The item selected in the player's interface is applied first, when it has a merge action for this object.
        var ui = character.Exists() ? PlayerUI.Get(character.player_id) : null;
        var slot = ui?.GetSelectedSlot();
        var merge = slot?.GetItem()?.FindMergeAction(this);
        var auto = FindAutoAction(character);
        if (slot != null && merge != null && merge.CanDoAction(character, slot, this))
        {
            merge.DoAction(character, slot, this);
            ui!.CancelSelection();
        }
        else if (auto != null) auto.DoAction(character, this);
        else if (actions.Count > 0) ui?.GetWorldSelector()?.Show(character, this, pos);
        onUse?.Invoke(character);
    }

    public AAction? FindAutoAction(PlayerCharacter character)
    {
        foreach (var a in actions)
            if (a is AAction auto && auto.CanDoAction(character, this)) return auto;
        return null;
    }

    /// <summary>Wakes the object or puts it to sleep.</summary>
    public void SetActive(bool visible, bool turn_off_gameobject)
    {
        if (visible == is_active) return;
        if (!visible && dont_optimize) return;
        if (turn_off_gameobject)
        {
            if (!always_run_scripts) Owner.SetActive(visible);
            Enabled = visible;
        }
        else
        {
            Enabled = visible;
            if (!always_run_scripts)
                foreach (var s in scripts)
                    if (s.IsAlive) s.Enabled = visible;
        }
        is_active = visible;
        is_hovered = false;
        if (visible && !destroying) active_list.Add(this);
        else active_list.Remove(this);
    }

    /// <summary>
    /// Ends the scene object after delay real seconds and tells the listeners at once. Acts once; from
    /// then on the object is no longer clicked, used or found by the queries.
    /// </summary>
    public void Destroy(float delay)
    {
        if (destroying) return;
        destroying = true;
        is_hovered = false;
        active_list.Remove(this);
        GameLoop.Destroy(Owner, delay);
        onDestroy?.Invoke();
    }

    public Transform GetTransform() => transf;
    public Destructible? GetDestructible() => destruct.Exists() ? destruct : null;
    public Character? GetCharacter() => character.Exists() ? character : null;
    public Vector3 GetPosition() => transf.Position;
    public bool IsHovered() => is_hovered;
    public bool IsActive() => is_active && Enabled;
    public bool IsDestroying() => destroying;
    public bool AreScriptsActive() => is_active || always_run_scripts;
    public bool CanBeClicked() => is_active && Enabled && !destroying && type != SelectableType.CantSelect;
    public bool CanBeInteracted() => is_active && Enabled && !destroying && type != SelectableType.CantInteract && type != SelectableType.CantSelect;
    public bool CanAutoInteract() => CanBeInteracted() && (onUse != null || actions.Count > 0);

    public void AddGroup(GroupData group)
    {
        if (group != null && !active_groups.Contains(group)) active_groups.Add(group);
    }

    public void RemoveGroup(GroupData group) => active_groups.Remove(group);

    /// <summary>Groups are the same asset, not equal ids.</summary>
    public bool HasGroup(GroupData group)
    {
        if (group == null) return false;
        var list = active_groups;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], group)) return true;
        return false;
    }

    public bool HasGroup(IEnumerable<GroupData>? list)
    {
        if (list == null) return false;
        foreach (var g in list)
            if (HasGroup(g)) return true;
        return false;
    }

    public bool IsInUseRange(Vector3 pos) => Vector3.Distance(pos, GetClosestInteractPoint(pos)) <= use_range;

    public bool IsNearCamera(float distance)
    {
        var focus = TheCamera.Get()?.GetTargetPos() ?? Camera.Main?.Transform.Position;
        return focus.HasValue && Vector3.Distance(transf.Position, focus.Value) < distance;
    }

    public Vector3 GetClosestInteractPoint(Vector3 pos) =>
        type is SelectableType.InteractBound or SelectableType.InteractSurface ? GetClosestPoint(pos) : transf.Position;

    public Vector3 GetClosestInteractPoint(Vector3 pos, Vector3 click_pos) => type switch
    {
        SelectableType.InteractSurface => click_pos,
        SelectableType.InteractBound => GetClosestPoint(pos),
        _ => transf.Position,
    };

    /// <summary>The point of the colliders' world bounds nearest to pos, or the object's position.</summary>
    public Vector3 GetClosestPoint(Vector3 pos)
    {
        var best = transf.Position;
        var min = Vector3.Distance(best, pos);
        foreach (var c in colliders)
        {
            // A disabled collider has no bounds in the world; it must not pull the point anywhere.
            if (!c.Exists() || !c.IsActiveAndEnabled) continue;
            var p = c.Bounds.ClosestPoint(pos);
            var d = Vector3.Distance(p, pos);
            if (d < min) { min = d; best = p; }
        }
        return best;
    }

    /// <summary>The object's persistent id, or "" when it has none.</summary>
    public string GetUID() => unique_id.Exists() ? unique_id!.unique_id ?? "" : "";

    // ------------------------------------------------------------ class-wide queries

    private static bool Usable(Selectable s) => s.Enabled && s.Owner.ActiveInHierarchy;

    // Straight-line distance on scalars: the query loop stays in registers (a vector argument kept across
    // the rare call for a child's world position was spilled and reloaded badly, doubling the query cost).
    private static float Dist(Vector3 a, float px, float py, float pz)
    {
        float dx = a.X - px, dy = a.Y - py, dz = a.Z - pz;
        return MathF.Sqrt(dx * dx + dy * dy + dz * dz);
    }

    public static Selectable? GetNearest(Vector3 pos, float range = 999f) => Nearest(pos, range, new AnyFilter());

    public static Selectable? GetNearestHover(Vector3 pos, float range = 999f) => Nearest(pos, range, new HoverFilter());

    /// <summary>The nearest object the character could use without choosing; large surfaces count 2 farther.</summary>
    public static Selectable? GetNearestAutoInteract(Vector3 pos, float range = 999f) => Nearest(pos, range, new AutoInteractFilter());

    public static Selectable? GetNearestGroup(GroupData group, Vector3 pos, float range = 999f) => Nearest(pos, range, new GroupFilter(group));

    public static Selectable? GetNearestGroup(IEnumerable<GroupData> groups, Vector3 pos, float range = 999f)
        => Nearest(pos, range, new GroupsFilter(groups as IReadOnlyCollection<GroupData> ?? groups.ToList()));

    /// <summary>
    /// What sets the nearest queries apart. A scan filters in the order of cost: <see cref="Wants"/> reads the
    /// selectable's own fields, then comes the distance, and only for a candidate nearer than the best so far
    /// <see cref="Accepts"/> looks further (other objects, lists). A member filtered out never changes the best, so the
    /// answer is the same as filtering first.
    /// </summary>
    private interface INearFilter
    {
        bool Wants(Selectable s);
        /// <summary>Whether objects reached at a bounds point are measured to it rather than to their position.</summary>
        bool ToBounds { get; }
        /// <summary>Added to the distance of a large surface.</summary>
        float SurfaceExtra { get; }
        bool Accepts(Selectable s);
    }

    private readonly struct AnyFilter : INearFilter
    {
        public bool Wants(Selectable s) => s.Enabled;
        public bool ToBounds => false;
        public float SurfaceExtra => 0f;
        public bool Accepts(Selectable s) => true;
    }

    private readonly struct HoverFilter : INearFilter
    {
        public bool Wants(Selectable s) => s.is_hovered && s.Enabled;
        public bool ToBounds => false;
        public float SurfaceExtra => 0f;
        public bool Accepts(Selectable s) => true;
    }

    private readonly struct AutoInteractFilter : INearFilter
    {
        public bool Wants(Selectable s) => s.CanBeInteracted();
        public bool ToBounds => true;
        public float SurfaceExtra => 2f;
        public bool Accepts(Selectable s) => s.onUse != null || s.actions.Count > 0;
    }

    // A bounds point costs more than the group test: objects reached at one are tested for the group first.
    private readonly struct GroupFilter(GroupData group) : INearFilter
    {
        public bool Wants(Selectable s) => s.Enabled && (s.IsPlain() || s.HasGroup(group));
        public bool ToBounds => true;
        public float SurfaceExtra => 1f;
        public bool Accepts(Selectable s) => !s.IsPlain() || s.HasGroup(group);
    }

    private readonly struct GroupsFilter(IReadOnlyCollection<GroupData> groups) : INearFilter
    {
        public bool Wants(Selectable s) => s.Enabled && (s.IsPlain() || s.HasGroup(groups));
        public bool ToBounds => true;
        public float SurfaceExtra => 1f;
        public bool Accepts(Selectable s) => !s.IsPlain() || s.HasGroup(groups);
    }

    /// <summary>Answers the nearest queries by walking the whole active set instead of the index (the benchmark and tests compare the two).</summary>
    internal static bool WalkForNearest;

    /// <summary>
    /// The active member nearest to pos by straight-line distance, strictly within range; only a strictly nearer one
    /// replaces the best, so of two at the same distance the earlier registered wins. The filter is a struct so that
    /// each query compiles to its own loop.
    /// </summary>
    private static Selectable? Nearest<TFilter>(Vector3 pos, float range, TFilter filter) where TFilter : struct, INearFilter
        => WalkForNearest ? Walk(pos, range, filter) : near_grid.Nearest(pos, range, filter);

    /// <summary>The walk over the active set in registration order that defines the nearest queries' answers.</summary>
    private static Selectable? Walk<TFilter>(Vector3 pos, float range, TFilter filter) where TFilter : struct, INearFilter
    {
        Selectable? best = null;
        var min = range;
        float px = pos.X, py = pos.Y, pz = pos.Z;
        var items = active_list.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var s = items[i];
            if (!filter.Wants(s)) continue;
            var d = filter.ToBounds && !s.IsPlain() ? BoundsDist(s, px, py, pz) : Dist(s.transf.Position, px, py, pz);
            if (filter.SurfaceExtra != 0f && s.type == SelectableType.InteractSurface) d += filter.SurfaceExtra;
            if (d < min && s.Owner.ActiveInHierarchy && filter.Accepts(s)) { min = d; best = s; }
        }
        return best;
    }

    // Reached at its position rather than at a bounds point.
    private bool IsPlain() => type is not (SelectableType.InteractBound or SelectableType.InteractSurface);

    private static float BoundsDist(Selectable s, float px, float py, float pz)
    {
        var pos = new Vector3(px, py, pz);
        return Dist(s.GetClosestPoint(pos), px, py, pz);
    }

    public static Selectable? GetByUID(string uid)
    {
        if (string.IsNullOrEmpty(uid)) return null;
        foreach (var s in active_list.Items)
            if (Usable(s) && s.GetUID() == uid) return s;
        return null;
    }

    /// <summary>The active selectables, in registration order.</summary>
    public static IReadOnlyCollection<Selectable> GetAllActive() => active_list;

    /// <summary>Every live selectable, active or asleep, in registration order.</summary>
    public static IReadOnlyList<Selectable> GetAll() => selectable_list;

    /// <summary>
    /// The sleep pass: every selectable, active or asleep, stays awake within distance_mult × its active
    /// range of the reference point (ahead of the camera's focus) and sleeps beyond.
    /// </summary>
    public static void OptimizeAll(Vector3 ref_point, float distance_mult, bool turn_off_gameobjects)
    {
        for (int i = 0; i < selectable_list.Count; i++)
        {
            var s = selectable_list[i];
            var d = Vector3.Distance(s.transf.Position, ref_point);
            s.SetActive(d < distance_mult * s.active_range, turn_off_gameobjects);
        }
    }

    /// <summary>
    /// The active set, iterated in registration order so that ties go to the earlier object whatever
    /// the sleep pass did in between. Membership is a flag on the selectable; the ordered list is rebuilt
    /// lazily after removals, so a sleep pass that moves thousands of objects costs one rebuild.
    /// </summary>
    private sealed class ActiveSet : IReadOnlyCollection<Selectable>
    {
        private List<Selectable> list = new();
        private bool dirty;
        private int count;

        public int Count => count;

        public List<Selectable> Items
        {
            get
            {
                if (dirty)
                {
                    var fresh = new List<Selectable>(count);
                    foreach (var s in selectable_list) if (s.in_active_list) fresh.Add(s);
                    list = fresh;
                    dirty = false;
                }
                return list;
            }
        }

        public void Add(Selectable s)
        {
            if (s.in_active_list) return;
            s.in_active_list = true;
            count++;
            near_grid.Add(s);
            // The newest registration goes to the end; anything else needs the order restored.
            if (!dirty && (list.Count == 0 || list[^1].reg_seq < s.reg_seq)) list.Add(s);
            else dirty = true;
        }

        public void Remove(Selectable s)
        {
            if (!s.in_active_list) return;
            s.in_active_list = false;
            count--;
            near_grid.Remove(s);
            dirty = true;
        }

        public bool Contains(Selectable s) => s.in_active_list;

        public IEnumerator<Selectable> GetEnumerator() => Items.GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

/// <summary>An effect that points at one selectable (the merge hint made for it at start).</summary>
public interface ISelectableEffect
{
    void SetTarget(Selectable select);
}
