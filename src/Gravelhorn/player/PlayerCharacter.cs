using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// The player's avatar: movement on its rigid body, facing, ground and obstacle probes, walking to clicked
/// points and objects, using them on arrival, and the timed busy state that actions run through.
/// The sibling components on the same object (meters, combat, crafting, inventory, ...) are reached through it.
/// Split by topic: Movement, Interaction, Actions, Sleep, Inventory; where it meets its siblings is Seams.
/// </summary>
public partial class PlayerCharacter : Component
{
    // ------------------------------------------------------------ authored

    public int player_id;
    public float move_speed = 4f;
    public float move_accel = 8f;
    public float rotate_speed = 180f;
    public float fall_speed = 20f;
    public float fall_gravity = 40f;
    public float slope_angle_max = 45f;
    public float moving_threshold = 0.15f;
    public float ground_detect_dist = 0.1f;
    public int ground_layer = Layers.AllLayers;
    public bool use_navmesh;

    /// <summary>An animation name and its duration; the animation driver listens.</summary>
    public event Action<string, float>? onTriggerAnim;

    // ------------------------------------------------------------ run time

    public Vector3 move;
    public Vector3 facing;
    public Vector3 move_average;
    public Vector3 prev_pos;
    public Vector3 fall_vect;

    public bool auto_move;
    public Vector3 auto_move_target;
    public Vector3 auto_move_target_next;
    public int auto_move_drop = -1;
    public InventoryData? auto_move_drop_inventory;
    public float auto_move_timer;

    public Vector3 ground_normal = Vector3.UnitY;
    public bool controls_enabled = true;
    public bool movement_enabled = true;
    public bool is_grounded;
    public bool is_fronted;
    public bool is_action;
    public bool is_sleep;
    public bool is_fishing;
    /// <summary>A timed action shows the crafting motion (cooking).</summary>
    public bool is_craft_motion;
    public Routine? action_routine;
    public SceneObject? action_progress;
    public bool can_cancel_action;

    public Vector3[] nav_paths = Array.Empty<Vector3>();
    public int path_index;
    public bool calculating_path;
    public bool path_found;

    // ------------------------------------------------------------ class-wide

    private static readonly LiveList<PlayerCharacter> _players = new(static p => ref p._player_slot);
    private int _player_slot = -1;
    private static PlayerCharacter? _player_first;

    /// <summary>Every live player character, in creation order.</summary>
    public static IReadOnlyList<PlayerCharacter> players_list => _players;

    /// <summary>
    /// The character with the lowest id. A destroyed first character is never answered: the live one with the
    /// lowest id (earliest created on a tie) takes its place, so that after a death and a scene load the camera
    /// and the controls follow the new avatar rather than the dead one.
    /// </summary>
    public static PlayerCharacter? player_first
    {
        get
        {
            if (_player_first.Exists()) return _player_first;
            _player_first = null;
            foreach (var p in _players)
                if (p.Exists() && (_player_first == null || p.player_id < _player_first.player_id)) _player_first = p;
            return _player_first;
        }
    }

    public static PlayerCharacter? Get(int player_id)
    {
        foreach (var p in _players) if (p.Exists() && p.player_id == player_id) return p;
        return null;
    }

    public static PlayerCharacter? GetFirst() => player_first;
    public static IReadOnlyList<PlayerCharacter> GetAll() => _players;

    /// <summary>The character strictly within range and nearest to pos; the earlier one wins ties.</summary>
    public static PlayerCharacter? GetNearest(Vector3 pos, float range = 999f)
    {
        PlayerCharacter? best = null;
        var min = range;
        foreach (var p in _players)
        {
            if (!p.Exists()) continue;
            var d = Vector3.Distance(p.Transform.Position, pos);
            if (d < min) { min = d; best = p; }
        }
        return best;
    }

    // ------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        var first = player_first;
        if (first == null || player_id < first.player_id) _player_first = this;
        _players.Add(this);
        facing = Transform.Forward;
        prev_pos = Transform.Position;
        fall_vect = -Vector3.UnitY * fall_speed;
        FindParts();
    }

    protected override void Start()
    {
        SubscribeInput();
        if (player_id < 0)
            Log.Error("Player ID should be 0 or more: -1 is reserved to indicate neutral (no player)");
    }

    protected override void OnDestroy()
    {
        UnsubscribeInput();
        _players.Remove(this);
    }

    // ------------------------------------------------------------ properties

    public PlayerCharacterData Data => GetData();
    public PlayerCharacterData SaveData => GetData();

    // ------------------------------------------------------------ queries

    /// <summary>Where the character is: the ridden animal's position while riding one.</summary>
    public Vector3 GetPosition() => GetRiddenAnimal() is { } animal ? animal.Transform.Position : Transform.Position;

    public bool IsControlsEnabled() => controls_enabled && !IsFullPanelOpened();
    public bool IsMovementEnabled() => movement_enabled && !is_action && !IsRiding() && !IsClimbing();

    public float GetMoveSpeed() => (1f + GetBonusSpeedBoost()) * (IsSwimming() ? GetSwimSpeed() : move_speed) * GetSpeedMult();
    public Vector3 GetMove() => move;

    /// <summary>Movement direction scaled by the fraction of full speed (for animation).</summary>
    public Vector3 GetMoveNormalized()
    {
        var speed = GetMoveSpeed();
        var f = speed > 0f ? Math.Clamp(move.Length() / speed, 0f, 1f) : 0f;
        return MathX.Normalized(move) * f;
    }

    public bool IsMoving()
    {
        if (GetRiddenAnimal() is { } animal) return animal.IsMoving();
        if (IsClimbing()) return IsClimbMoving();
        var flat = new Vector2(move.X, move.Z).Length();
        return flat > GetMoveSpeed() * moving_threshold;
    }

    public Vector3 GetFacing() => facing;
    public bool IsGrounded() => is_grounded;
    public bool IsFronted() => is_fronted;
    public bool IsSleeping() => is_sleep;
    public bool IsFishing() => is_fishing;
    public bool IsDoingAction() => is_action;
    public bool IsAutoMove() => auto_move;
    public Vector3 GetAutoMoveTarget() => auto_move_target;
    public InventoryData? GetAutoDropInventory() => auto_move_drop_inventory;

    // ------------------------------------------------------------ movement orders

    public void MoveTo(Vector3 pos)
    {
        auto_move = true;
        auto_move_target = pos;
        auto_move_target_next = pos;
        ClearAutoTargets();
        auto_move_timer = 0f;
        ClearPathFlags();
        CalculateNavmesh();
    }

    public void UpdateMoveTo(Vector3 pos)
    {
        auto_move = true;
        auto_move_target = pos;
        auto_move_target_next = pos;
        ClearAutoTargets();
        ClearPathFlags();
    }

    public void StopMove()
    {
        auto_move = false;
        ClearAutoTargets();
        move = Vector3.Zero;
        SetBodyVelocity(Vector3.Zero);
    }

    public void StopAutoMove()
    {
        auto_move = false;
        ClearAutoTargets();
    }

    public void PauseAutoMove() => auto_move = false;

    public void ResumeAutoMove()
    {
        if (HasSelectOrAttackTarget()) auto_move = true;
    }

    public void FaceTorward(Vector3 pos)
    {
        var d = pos - Transform.Position;
        d.Y = 0f;
        if (d.Length() > 0.01f) facing = MathX.Normalized(d);
    }

    public void SetFallVect(Vector3 v) => fall_vect = v;

    public void EnableControls() => controls_enabled = true;
    public void DisableControls() { controls_enabled = false; StopAutoMove(); }
    public void EnableMovement() => movement_enabled = true;
    public void DisableMovement() { movement_enabled = false; StopAutoMove(); }

    private void ClearPathFlags()
    {
        calculating_path = false;
        path_found = false;
        path_index = 0;
    }

    private void ClearAutoTargets()
    {
        ClearSelectAndAttack();
        auto_move_drop = -1;
        auto_move_drop_inventory = null;
    }

    internal void RaiseTriggerAnim(string anim, float duration) => onTriggerAnim?.Invoke(anim, duration);
}
