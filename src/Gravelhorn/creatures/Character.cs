using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Audio;
using Gravelhorn.Engine.Physics;

namespace Gravelhorn;

/// <summary>
/// The body of every creature that is not a player: it walks on its rigid body toward a point, a target it follows or
/// one it flees, optionally along navigation paths, turns away from what its three front rays meet, handles slopes and
/// falling, bites with a simple timed attack, dies, and is kept in the world state, as a creature the player created
/// (its own record) or as one placed in the scene (its last pose). Behaviours beside it (wild animals, pets) drive it
/// only through its orders; nothing else moves its body.
/// Split by topic: movement and probes in Movement, the attack cycle in Attack.
/// </summary>
public partial class Character : Craftable
{
    // ------------------------------------------------------------ authored

    public CharacterData? data;
    /// <summary>Off: the body never moves.</summary>
    public bool move_enabled = true;
    /// <summary>Units per second at full speed; behaviours overwrite it (walk or run).</summary>
    public float move_speed = 2f;
    /// <summary>Degrees per second of turning.</summary>
    public float rotate_speed = 250f;
    /// <summary>Horizontal speed above which the creature counts as moving; twice it is the arrival radius.</summary>
    public float moving_threshold = 0.15f;
    public bool avoid_obstacles = true;
    public bool use_navmesh;
    /// <summary>Downward speed while not grounded; below 0.01 there is no falling, slope blocking or ground following.</summary>
    public float fall_speed = 20f;
    public float slope_angle_max = 45f;
    public float ground_detect_dist = 0.1f;
    public int ground_layer = Layers.AllLayers;
    /// <summary>Seconds between ground and front probes.</summary>
    public float ground_refresh_rate = 0.2f;
    public bool attack_enabled = true;
    public int attack_damage = 10;
    /// <summary>Reach of a strike, added to the target's hit range.</summary>
    public float attack_range = 1f;
    /// <summary>Seconds after the previous attack before a new one can start.</summary>
    public float attack_cooldown = 3f;
    /// <summary>Seconds from the start of an attack to its strike.</summary>
    public float attack_windup = 0.5f;
    /// <summary>Seconds from the start of an attack to its end.</summary>
    public float attack_duration = 1f;
    public AudioClip? attack_audio;
    /// <summary>A follow without an attack target stops within this distance.</summary>
    public float follow_distance = 3f;
    /// <summary>Seconds a dead body lies before it sinks away, when its destructible's destroy delay leaves time for it.</summary>
    public const float SinkTime = 1.2f;

    /// <summary>An attack starts.</summary>
    public event Action? onAttack;
    /// <summary>The creature's destructible was damaged.</summary>
    public event Action? onDamaged;
    /// <summary>The creature died.</summary>
    public event Action? onDeath;

    // ------------------------------------------------------------ run time

    /// <summary>Created or respawned by code, as opposed to placed in the scene by its author.</summary>
    public bool was_spawned;
    public Rigidbody? rigid;
    public Selectable? selectable;
    public Destructible? destruct;
    public Buildable? buildable;
    public UniqueID? unique_id;
    public List<Collider> colliders = new();
    public Vector3 bounds_extent;
    public Vector3 bounds_center_offset;
    public string current_scene = "";

    public Vector3 moving;
    public Vector3 facing;
    public SceneObject? target;
    public Destructible? attack_target;
    public PlayerCharacter? attack_player;
    public Vector3 move_target;
    public Vector3 move_target_avoid;
    public Vector3 move_average;
    public Vector3 prev_pos;
    public float move_timer;
    public float attack_timer;

    public bool is_moving;
    public bool is_escaping;
    public bool is_attacking;
    public bool is_stuck;
    public bool attack_hit;
    public bool direct_move;
    public bool is_grounded;
    public bool is_fronted;
    public bool is_fronted_center;
    public bool is_fronted_left;
    public bool is_fronted_right;
    public float front_dist;
    public Vector3 ground_normal = Vector3.UnitY;
    public float grounded_dist;
    public float grounded_dist_average;
    public float avoid_angle;
    public float avoid_side = 1f;

    public Vector3[] nav_paths = Array.Empty<Vector3>();
    public Vector3 path_destination;
    public int path_index;
    public bool follow_path;
    public bool calculating_path;
    public float navmesh_timer;
    public float ground_refesh_timer;

    // ------------------------------------------------------------ class-wide

    private static readonly LiveList<Character> _characters = new(static c => ref c.list_slot);
    private int list_slot = -1;

    /// <summary>Every live creature, in creation order.</summary>
    public static IReadOnlyList<Character> character_list => _characters;

    private Action<NavMeshToolPath>? _on_path;
    private Destructible? _subscribed;
    private Buildable? _subscribed_build;

    // ------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        base.Awake();
        _characters.Add(this);

        rigid = GetComponent<Rigidbody>();
        selectable = GetComponent<Selectable>();
        destruct = GetComponent<Destructible>();
        buildable = GetComponent<Buildable>();
        unique_id = GetComponent<UniqueID>();
        colliders = GetComponentsInChildren<Collider>(true);

        avoid_side = GameRandom.Shared.Value < 0.5f ? 1f : -1f;
        facing = Transform.Forward;
        use_navmesh = move_enabled && use_navmesh;
        current_scene = SceneNav.GetCurrentScene();
        move_target = Transform.Position;
        move_target_avoid = move_target;
        prev_pos = move_target;

        if (destruct != null)
        {
            destruct.onDamaged += OnDamaged;
            destruct.onDeath += OnDeath;
            _subscribed = destruct;
        }
        if (buildable != null)
        {
            buildable.onBuild += OnBuild;
            _subscribed_build = buildable;
        }

        foreach (var c in colliders)
        {
            var b = c.Bounds;
            if (b.Extents.Length() > bounds_extent.Length())
            {
                bounds_extent = b.Extents;
                bounds_center_offset = b.Center - Transform.Position;
            }
        }
    }

    protected override void Start()
    {
        var pdata = PlayerData.Get();
        var uid = GetUID();
        if (!was_spawned && pdata != null && pdata.IsObjectRemoved(uid))
        {
            GameLoop.Destroy(Owner);
            return;
        }
        var placed = pdata?.GetSceneObject(uid);
        if (placed != null && placed.scene == current_scene)
        {
            Transform.SetPositionAndRotation(placed.pos, placed.rot);
            facing = MathX.Normalized(MathX.Flat(Transform.Forward));
            move_target = Transform.Position;
            move_target_avoid = move_target;
            prev_pos = move_target;
        }
        DetectGrounded();
    }

    protected override void OnDisable()
    {
        // Put to sleep by the distance pass: the body must not drift on with its last velocity.
        if (rigid.Exists()) rigid!.Velocity = Vector3.Zero;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _characters.Remove(this);
        if (_subscribed_build != null)
        {
            _subscribed_build.onBuild -= OnBuild;
            _subscribed_build = null;
        }
        if (_subscribed != null)
        {
            _subscribed.onDamaged -= OnDamaged;
            _subscribed.onDeath -= OnDeath;
            _subscribed = null;
        }
    }

    public override CraftData? GetData() => data;

    // ------------------------------------------------------------ movement orders

    public void MoveTo(Vector3 pos)
    {
        ClearTargets();
        Order(pos, direct: false, escaping: false);
        move_target_avoid = pos;
        CalculateNavmesh();
    }

    /// <summary>As <see cref="MoveTo"/>, straight at the point: no path and no avoidance.</summary>
    public void DirectMoveTo(Vector3 pos)
    {
        ClearTargets();
        Order(pos, direct: true, escaping: false);
        move_target_avoid = pos;
    }

    /// <summary>Walks straight along a direction, one unit ahead at a time (a rider's steering).</summary>
    public void DirectMoveToward(Vector3 dir)
    {
        ClearTargets();
        Order(Transform.Position + MathX.Normalized(dir), direct: true, escaping: false);
        move_target_avoid = move_target;
    }

    public void Follow(SceneObject? follow_target)
    {
        if (!follow_target.Exists()) return;
        ClearTargets();
        target = follow_target;
        Order(follow_target!.Transform.Position, direct: false, escaping: false);
        CalculateNavmesh();
    }

    /// <summary>Runs away from the target: the destination is the target's position mirrored through the creature.</summary>
    public void Escape(SceneObject? escape_target)
    {
        if (!escape_target.Exists()) return;
        ClearTargets();
        target = escape_target;
        var pos = Transform.Position;
        Order(pos - (escape_target!.Transform.Position - pos), direct: false, escaping: true);
    }

    public void Attack(PlayerCharacter? player)
    {
        if (!attack_enabled || !player.Exists() || player!.IsDead()) return;
        ClearTargets();
        target = player.Owner;
        attack_player = player;
        StartChase();
    }

    public void Attack(Destructible? victim)
    {
        if (!attack_enabled || !victim.Exists() || victim == destruct || !victim!.CanBeAttacked()) return;
        ClearTargets();
        target = victim.Owner;
        attack_target = victim;
        StartChase();
    }

    private void StartChase()
    {
        Order(target!.Transform.Position, direct: false, escaping: false);
        CalculateNavmesh();
    }

    /// <summary>A new move order toward dest: the order's clock starts again.</summary>
    private void Order(Vector3 dest, bool direct, bool escaping)
    {
        move_target = dest;
        move_timer = 0f;
        is_moving = true;
        is_escaping = escaping;
        direct_move = direct;
    }

    public void FaceTorward(Vector3 pos)
    {
        var d = MathX.Flat(pos - Transform.Position);
        if (d.Length() > 0.01f) facing = MathX.Normalized(d);
    }

    public void Stop()
    {
        ClearTargets();
        if (rigid.Exists()) rigid!.Velocity = Vector3.Zero;
        move_target = Transform.Position;
        is_moving = false;
        is_attacking = false;
        direct_move = false;
        move_timer = 0f;
    }

    /// <summary>Stops walking but keeps following, chasing or fleeing its target.</summary>
    public void StopMove()
    {
        move_target = Transform.Position;
        is_moving = false;
    }

    public void Kill()
    {
        if (destruct.Exists()) destruct!.Kill();
        else if (selectable.Exists()) selectable!.Destroy(0f);
        else GameLoop.Destroy(Owner);
    }

    private void ClearTargets()
    {
        target = null;
        attack_target = null;
        attack_player = null;
    }

    // ------------------------------------------------------------ queries

    public bool HasReachedMoveTarget() => HasReachedMoveTarget(2f * moving_threshold);
    public bool HasReachedMoveTarget(float distance) => Vector3.Distance(Transform.Position, move_target) < distance;

    public bool HasTarget() => target.Exists();
    public bool HasAttackTarget() => attack_enabled && target.Exists() && GetAttackTarget() != null;

    /// <summary>The object attacked: the player's, else the destructible's, else none.</summary>
    public SceneObject? GetAttackTarget()
    {
        if (attack_player.Exists()) return attack_player!.Owner;
        if (attack_target.Exists()) return attack_target!.Owner;
        return null;
    }

    public float GetAttackTargetHitRange() => attack_target.Exists() ? attack_range + attack_target!.hit_range : attack_range;

    /// <summary>In reach of its attack target now (whether or not an attack runs).</summary>
    public bool IsAttacking() => HasAttackTarget() && Vector3.Distance(Transform.Position, target!.Transform.Position) < GetAttackTargetHitRange();

    public bool IsMoving() => is_moving && new Vector2(moving.X, moving.Z).Length() > moving_threshold;
    public bool IsTryMoving() => is_moving;
    public bool IsDead() => destruct.Exists() && destruct!.dead;
    public Vector3 GetMove() => moving;
    public Vector3 GetFacing() => facing;
    public bool IsGrounded() => is_grounded;
    public bool IsFronted() => is_fronted;
    public bool IsFrontedLeft() => is_fronted_left;
    public bool IsFrontedRight() => is_fronted_right;
    public bool IsStuck() => is_stuck;

    public bool HasUID() => unique_id.Exists() && unique_id!.HasUID();
    public string GetUID() => unique_id.Exists() ? unique_id!.unique_id ?? "" : "";
    public string GetSubUID(string tag) => unique_id.Exists() ? unique_id!.GetSubUID(tag) : "";

    public bool HasGroup(GroupData group)
    {
        if (data != null) return data.HasGroup(group);
        return selectable.Exists() && selectable!.HasGroup(group);
    }

    public Selectable? GetSelectable() => selectable.Exists() ? selectable : null;
    public Destructible? GetDestructible() => destruct.Exists() ? destruct : null;
    public Buildable? GetBuildable() => buildable.Exists() ? buildable : null;
    /// <summary>Being placed in building mode: neither its mind nor its body runs.</summary>
    public bool IsBuildMode() => buildable.Exists() && buildable!.IsBuilding();

    /// <summary>The creature's own record when the player created or tamed it; none for a scene-placed one.</summary>
    public TrainedCharacterData? SaveData => PlayerData.Get()?.GetCharacter(GetUID());

    // ------------------------------------------------------------ damage and death

    private void OnDamaged() => onDamaged?.Invoke();

    private void OnDeath()
    {
        if (rigid.Exists())
        {
            rigid!.Velocity = Vector3.Zero;
            rigid.is_kinematic = true;
        }
        moving = Vector3.Zero;
        ClearTargets();
        move_target = Transform.Position;
        is_moving = false;
        is_attacking = false;
        foreach (var c in colliders)
            if (c.Exists()) c.Enabled = false;

        onDeath?.Invoke();

        if (data != null)
            foreach (var player in PlayerCharacter.GetAll())
                if (player.Exists()) player.Data.AddKillCount(data.id, 1);

        var pdata = PlayerData.Get();
        if (pdata != null)
        {
            var uid = GetUID();
            pdata.RemoveCharacter(uid);
            if (!was_spawned) pdata.RemoveObject(uid);
        }

        var delay = destruct.Exists() ? destruct!.destroy_delay : 0f;
        if (delay > SinkTime + 1f) StartRoutine(SinkAway(delay - SinkTime));
    }

    // The body lies where it fell, then sinks into the ground before it is removed.
    private IEnumerator<object?> SinkAway(float wait)
    {
        yield return Wait.Seconds(wait);
        var start = Transform.Position;
        var depth = MathF.Max(0.3f, bounds_extent.Y * 1.5f);
        for (var t = 0f; t < SinkTime; t += Time.DeltaTime)
        {
            Transform.Position = start - Vector3.UnitY * depth * (t / SinkTime);
            yield return Wait.Frame;
        }
    }

    // ------------------------------------------------------------ class-wide

    /// <summary>The creature nearest to pos strictly within range, dead ones included; the earlier one wins ties.</summary>
    public static new Character? GetNearest(Vector3 pos, float range = 999f)
    {
        Character? best = null;
        var min = range;
        foreach (var c in _characters)
        {
            var d = Vector3.Distance(c.Transform.Position, pos);
            if (d < min) { min = d; best = c; }
        }
        return best;
    }

    /// <summary>Living creatures strictly within range of pos.</summary>
    public static int CountInRange(Vector3 pos, float range)
    {
        var n = 0;
        foreach (var c in _characters)
            if (!c.IsDead() && Vector3.Distance(c.Transform.Position, pos) < range) n++;
        return n;
    }

    /// <summary>Living creatures of that kind strictly within range of pos.</summary>
    public static int CountInRange(CharacterData? data, Vector3 pos, float range)
    {
        var n = 0;
        foreach (var c in _characters)
            if (c.data == data && !c.IsDead() && Vector3.Distance(c.Transform.Position, pos) < range) n++;
        return n;
    }

    public static Character? GetByUID(string? uid)
    {
        if (string.IsNullOrEmpty(uid)) return null;
        foreach (var c in _characters)
            if (c.GetUID() == uid) return c;
        return null;
    }

    /// <summary>A new list of every creature of that kind, dead ones included.</summary>
    public static List<Character> GetAllOf(CharacterData? data)
    {
        var list = new List<Character>();
        foreach (var c in _characters)
            if (c.data == data) list.Add(c);
        return list;
    }

    public static new IReadOnlyList<Character> GetAll() => _characters;

    /// <summary>A new creature facing back toward the viewer (180° about the vertical), recorded at once.</summary>
    public static Character? Create(CharacterData? data, Vector3 pos) => Create(data, pos, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));

    /// <summary>
    /// A new creature of that kind, recorded in the world state under a fresh uid so that it comes back on every load.
    /// Nothing is recorded or made, with a content error, when the kind has no usable template.
    /// </summary>
    public static Character? Create(CharacterData? data, Vector3 pos, Quaternion rot)
    {
        if (data == null || !HasTemplate(data)) return null;
        var record = PlayerData.Get()?.AddCharacter(data.id, SceneNav.GetCurrentScene(), pos, rot);
        var c = Instantiate(data, data.character_prefab!, pos, rot, null);
        if (c == null)
        {
            if (record != null) PlayerData.Get()?.RemoveCharacter(record.uid);
            return null;
        }
        if (record != null) c.unique_id?.SetUID(record.uid);
        return c;
    }

    /// <summary>A creature being placed by the building mode, with its template's rotation; it is recorded once built.</summary>
    public static Character? CreateBuildMode(CharacterData? data, Vector3 pos)
    {
        if (data == null || !HasTemplate(data)) return null;
        return Instantiate(data, data.character_prefab!, pos, data.character_prefab!.Rotation, null);
    }

    /// <summary>
    /// Brings back a recorded creature of the current scene where it was. None for a missing record, one of another
    /// scene, or a kind that no longer exists; such records stay as they are.
    /// </summary>
    public static Character? Spawn(string uid, Transform? parent)
    {
        var record = PlayerData.Get()?.GetCharacter(uid);
        if (record == null || record.scene != SceneNav.GetCurrentScene()) return null;
        var data = CharacterData.Get(record.character_id);
        if (data == null || !HasTemplate(data)) return null;
        var c = Instantiate(data, data.character_prefab!, record.pos, record.rot, parent);
        c?.unique_id?.SetUID(record.uid);
        return c;
    }

    /// <summary>Placement is complete: the creature gets its own record and takes its uid.</summary>
    private void OnBuild()
    {
        var pdata = PlayerData.Get();
        if (data == null || pdata == null) return;
        var record = pdata.AddCharacter(data.id, current_scene, Transform.Position, Transform.Rotation);
        unique_id?.SetUID(record.uid);
        move_target = move_target_avoid = prev_pos = Transform.Position;
        facing = MathX.Normalized(MathX.Flat(Transform.Forward));
    }

    private static bool HasTemplate(CharacterData data)
    {
        if (data.character_prefab != null) return true;
        Log.Error($"{data.SourceFile}: creature '{data.id}' has no character_prefab: nothing is made");
        return false;
    }

    private static Character? Instantiate(CharacterData data, Template template, Vector3 pos, Quaternion rot, Transform? parent)
    {
        var obj = template.Instantiate(pos, rot, parent);
        var c = obj.GetComponent<Character>();
        if (c == null)
        {
            Log.Error($"{template.Path}: a creature template needs a Character component");
            GameLoop.Destroy(obj);
            return null;
        }
        c.data = data;
        c.was_spawned = true;
        return c;
    }
}
