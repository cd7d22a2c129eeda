/*
 * Wraps sibling components and scene-wide objects in small methods, so that callers need no null
 * checks of their own. FindParts fills the sibling fields once, in Awake; Start then connects the
 * pointer and pause events, and OnDestroy takes them off. Route finding also lives here:
 * CalculateNavmesh asks for a path, and the callback stores the corners that UpdateAutoMoveTarget
 * steers through one by one.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;

namespace Gravelhorn;

// Where the character meets its siblings (meters, combat, crafting, jumping, swimming, climbing, riding, the
// interface, the controls, navigation): plain methods that ask the sibling component or the scene's owner and
// answer the neutral value (false, zero, none) where the character has no such sibling. The rest of the
// character calls only these.
public partial class PlayerCharacter
{
    /// <summary>
    /// Static, so characters with no stored record share this one.
    /// </summary>
    private static readonly PlayerCharacterData _no_data = new();

    // Siblings found when created.
    public PlayerCharacterAttribute? character_attr;
    /// <summary>
    /// Unlike Combat and Crafting, this is handed out without an Exists test, so a destroyed
    /// component is not turned into null here.
    /// </summary>
    public PlayerCharacterAttribute? Attributes => character_attr;
    public PlayerCharacterCombat? character_combat;
    /// <summary>
    /// The Exists test turns a destroyed component into null, so the null-conditional calls further
    /// down fall back to their neutral value.
    /// </summary>
    public PlayerCharacterCombat? Combat => character_combat.Exists() ? character_combat : null;
    public PlayerCharacterAnim? character_anim;
    public PlayerCharacterAnim? Animation => character_anim;
    public PlayerCharacterCraft? character_craft;
    public PlayerCharacterCraft? Crafting => character_craft.Exists() ? character_craft : null;
    public PlayerCharacterJump? character_jump;
    public PlayerCharacterJump? Jumping => character_jump.Exists() ? character_jump : null;
    public PlayerCharacterSwim? character_swim;
    public PlayerCharacterSwim? Swimming => character_swim.Exists() ? character_swim : null;
    public PlayerCharacterClimb? character_climb;
    public PlayerCharacterClimb? Climbing => character_climb.Exists() ? character_climb : null;
    public PlayerCharacterRide? character_ride;
    public PlayerCharacterRide? Riding => character_ride.Exists() ? character_ride : null;

    /// <summary>
    /// Runs from Awake, so a component added to the object later is not picked up unless its field
    /// is set separately.
    /// </summary>
    private void FindParts()
    {
        character_attr = GetComponent<PlayerCharacterAttribute>();
        character_combat = GetComponent<PlayerCharacterCombat>();
        character_anim = GetComponent<PlayerCharacterAnim>();
        character_craft = GetComponent<PlayerCharacterCraft>();
        character_jump = GetComponent<PlayerCharacterJump>();
        character_swim = GetComponent<PlayerCharacterSwim>();
        character_climb = GetComponent<PlayerCharacterClimb>();
        character_ride = GetComponent<PlayerCharacterRide>();
        rigid = GetComponent<Rigidbody>();
        // The capsule may sit on a child, which is why GetColliderCenter starts from the
        // collider's own transform.
        collide = GetComponentInChildren<CapsuleCollider>(true);
    }

    // Without a current world state (a bare test scene) the character writes into a record of its own.
    private PlayerCharacterData GetData() => PlayerCharacterData.Get(player_id) ?? _no_data;

    /// <summary>Kills the character through its combat: it stops and all its updates end. Without combat it cannot die.</summary>
    public void Kill() => Combat?.Kill();

    public bool IsDead() => Combat?.IsDead() ?? false;

    private static bool IsGamePaused() => TheGame.Get()?.IsPaused() ?? false;

    // Interface: full-screen panels, the selected slot, keyboard panel focus.
    private static bool IsFullPanelOpened() => TheUI.Get()?.IsFullPanelOpened() ?? false;
    /// <summary>
    /// -1 is also what auto_move_drop holds when nothing is to be dropped, so OnClickFloor can
    /// store the answer as it is.
    /// </summary>
    private int GetSelectedSlotIndex() => PlayerUI.Get(player_id)?.GetSelectedSlotIndex() ?? -1;
    private InventoryData? GetSelectedSlotInventory() => PlayerUI.Get(player_id)?.GetSelectedSlotInventory();
    private bool IsKeyPanelFocus() => KeyControlsUI.Get(player_id)?.IsPanelFocus() ?? false;

    // Meters and bonuses.
    private float GetBonusSpeedBoost() => character_attr?.GetBonusEffectTotal(BonusType.SpeedBoost) ?? 0f;
    /// <summary>
    /// A factor, so its neutral value is 1, while the boost above is added to 1 and is neutral at
    /// 0: (1 + 0) * 4 * 1 keeps the default speed of 4.
    /// </summary>
    private float GetSpeedMult() => character_attr?.GetSpeedMult() ?? 1f;

    // Jumping, swimming, climbing, riding.
    private float GetSwimSpeed() => Swimming?.swim_speed ?? move_speed;
    public bool IsJumping() => Jumping?.IsJumping() ?? false;
    public bool IsSwimming() => Swimming?.IsSwimming() ?? false;
    public bool IsClimbing() => Climbing?.IsClimbing() ?? false;
    private bool IsClimbMoving() => Climbing?.IsMoving() ?? false;
    public bool IsRiding() => Riding?.IsRiding() ?? false;
    private AnimalRide? GetRiddenAnimal() => Riding?.GetAnimal();
    private void Jump() => Jumping?.Jump();

    // Attacking.
    private void ClearAttackTarget() => auto_move_attack = null;
    private bool HasAttackTarget() => auto_move_attack.Exists();
    private bool CanAttackNow() => Combat?.can_attack ?? false;
    /// <summary>
    /// Without combat nothing may be attacked: Attack returns at once and UpdateAttackTarget drops
    /// a target that is still set.
    /// </summary>
    private bool CanAttackTarget(Destructible target) => Combat?.CanAttack(target) ?? false;
    private bool CanAutoAttackTarget(Destructible target) => Combat?.CanAutoAttack(target) ?? false;
    private bool HasRangedProjectile() => Combat?.HasRangedProjectile() ?? false;
    private void DoAttackNoTarget() => Combat?.DoAttackNoTarget();
    /// <summary>How fast the attack clip plays (the weapon's attack speed); 1 without combat.</summary>
    public float GetAttackAnimSpeed() => Combat?.GetAttackAnimSpeed() ?? 1f;

    // Crafting and building.
    public bool IsCrafting() => Crafting?.IsCrafting() ?? false;
    public bool IsBuildMode() => Crafting?.IsBuildMode() ?? false;
    private bool IsClickedBuild() => Crafting?.ClickedBuild() ?? false;
    /// <summary>
    /// With 0 the arrival test in Update can never hold, since no distance is below 0, so no build
    /// starts on arrival.
    /// </summary>
    private float GetBuildDistance() => Crafting?.GetCurrentBuildable()?.build_distance ?? 0f;
    private bool HasBuildableInHand() => Crafting?.GetCurrentBuildable() != null;
    private bool CanBuild() => Crafting?.CanBuild() ?? false;
    private void StartCraftBuilding() => Crafting?.StartCraftBuilding();
    private void StartCraftBuildingAt(Vector3 pos) => Crafting?.StartCraftBuilding(pos);
    private void TryBuildAt(Vector3 pos) => Crafting?.TryBuildAt(pos);
    private void CancelCrafting() => Crafting?.CancelCrafting();

    /// <summary>A spot chosen for building is abandoned, and its ghost with it.</summary>
    private void CancelClickedBuild()
    {
        // Build mode without a clicked spot is left alone, so that OnClickFloor can go on to place
        // the buildable.
        if (IsClickedBuild()) CancelCrafting();
    }

    /// <summary>
    /// Only the body is written; move keeps its value unless the caller resets it, as StopMove
    /// does.
    /// </summary>
    private void SetBodyVelocity(Vector3 v) { if (rigid.Exists()) rigid!.Velocity = v; }

    private void ClearSelectAndAttack()
    {
        auto_move_select = null;
        ClearAttackTarget();
    }

    /// <summary>
    /// A destroyed target counts as none, so ResumeAutoMove does not restart a walk to it.
    /// </summary>
    private bool HasSelectOrAttackTarget() => auto_move_select.Exists() || HasAttackTarget();

    /// <summary>What an auto-move follows: the attack target, else an <c>Interact</c> select target.</summary>
    private Transform? GetFollowedTarget()
    {
        if (auto_move_attack.Exists()) return auto_move_attack!.Transform;
        var s = auto_move_select;
        // Select targets of other types are not followed: the walk keeps the point that was fixed
        // when the order was given.
        if (s.Exists() && s!.type == SelectableType.Interact) return s.Transform;
        return null;
    }

    private void CalculateNavmesh()
    {
        // A request still open blocks a new one, so orders call ClearPathFlags first.
        if (!auto_move || !use_navmesh || calculating_path) return;
        // Must be set before FindPath: the callback can run inside that call and clears the flag,
        // and setting it afterwards would block later requests.
        calculating_path = true;
        path_found = false;
        path_index = 0;
        // Until corners arrive, and when the search fails, the character steers straight for the
        // target.
        auto_move_target_next = auto_move_target;
        FindPath(Transform.Position, auto_move_target);
    }

    // Answered at once; without a mesh it fails and the character steers straight. Only a complete path counts.
    private Action<NavMeshToolPath>? _on_path;

    private void FindPath(Vector3 from, Vector3 to)
    {
        // Created once and reused, so repeated path requests do not allocate a new delegate.
        _on_path ??= p => OnPathCalculated(p.success, p.path);
        NavMeshTool.CalculatePath(from, to, 1, _on_path);
    }

    private void OnPathCalculated(bool success, Vector3[] corners)
    {
        calculating_path = false;
        path_found = success;
        // Stored on failure too; UpdateAutoMoveTarget reads the corners only while path_found is
        // set.
        nav_paths = corners;
        path_index = 0;
    }

    private static Template? GetActionProgressTemplate() => AssetData.Get()?.action_progress;
    private static void SetProgressDuration(SceneObject progress, float duration)
    {
        // A progress object without the component is left as it is.
        var p = progress.GetComponent<ActionProgress>();
        if (p != null) p.duration = duration;
    }

    // Controls and camera.
    private bool IsKeyMoving() => PlayerControls.Get(player_id)?.IsMoving() ?? false;
    private Vector3 GetKeyMove() => PlayerControls.Get(player_id)?.GetMove() ?? Vector3.Zero;
    private Vector2 GetFreelook() => PlayerControls.Get(player_id)?.GetFreelook() ?? Vector2.Zero;
    private bool IsGamepadControls() => PlayerControls.Get(player_id)?.gamepad_controls ?? false;
    private static bool IsJoystickActive() => PlayerControlsMouse.Get()?.IsJoystickActive() ?? false;
    private static Vector2 GetJoystickDir() => PlayerControlsMouse.Get()?.GetJoystickDir() ?? Vector2.Zero;
    private static bool IsDoubleTouch() => PlayerControlsMouse.Get()?.IsDoubleTouch() ?? false;
    private bool IsManualMoveInput() => IsKeyMoving() || IsJoystickActive() || IsDoubleTouch();
    /// <summary>
    /// Without a camera the identity rotation makes keys and joystick act along the world axes.
    /// </summary>
    private static Quaternion GetCameraRotation() => TheCamera.Get()?.GetRotation() ?? Quaternion.Identity;
    private static bool IsCameraFreeRotation() => TheCamera.Get()?.IsFreeRotation() ?? false;

    private void SubscribeInput()
    {
        var mouse = PlayerControlsMouse.Get();
        if (mouse != null)
        {
            mouse.onClickFloor += OnClickFloor;
            mouse.onClickObject += OnClickObject;
            mouse.onClick += OnClick;
            mouse.onRightClick += OnRightClick;
            mouse.onHold += OnMouseHold;
            mouse.onRelease += OnMouseRelease;
            // The instance is remembered because Get may answer another one, or none, by the time
            // the character is destroyed.
            _subscribed_mouse = mouse;
        }
        var game = TheGame.Get();
        if (game != null) { game.onPause += OnPause; _subscribed_game = game; }
    }

    private PlayerControlsMouse? _subscribed_mouse;
    private TheGame? _subscribed_game;

    /// <summary>
    /// Without this, event sources that outlive the character would keep it reachable and go on
    /// calling its handlers.
    /// </summary>
    private void UnsubscribeInput()
    {
        // Still null when the character is destroyed before Start ran or when no mouse controls
        // existed; then there is nothing to remove.
        if (_subscribed_mouse != null)
        {
            var mouse = _subscribed_mouse;
            mouse.onClickFloor -= OnClickFloor;
            mouse.onClickObject -= OnClickObject;
            mouse.onClick -= OnClick;
            mouse.onRightClick -= OnRightClick;
            mouse.onHold -= OnMouseHold;
            mouse.onRelease -= OnMouseRelease;
            _subscribed_mouse = null;
        }
        if (_subscribed_game != null) { _subscribed_game.onPause -= OnPause; _subscribed_game = null; }
    }
}
