using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Animation;

namespace Gravelhorn;

/// <summary>
/// Shows the character's state on its model: every frame the lasting states become bools of the model's animator
/// (moving, crafting, sleeping, fishing, riding, swimming, climbing) and the walking direction relative to the facing
/// two floats; one-off events (taking, building, attacking, being hurt, dying, any animation an action asks for)
/// become triggers. It keeps no gameplay state. The parameter names are fields so that each model's controller can
/// use its own.
/// </summary>
public class PlayerCharacterAnim : Component
{
    public string move_anim = "Move";
    public string move_side_x = "MoveX";
    public string move_side_z = "MoveZ";
    public string attack_anim = "Attack";
    public string attack_speed = "AttackSpeed";
    public string take_anim = "Take";
    public string craft_anim = "Craft";
    public string build_anim = "Build";
    public string damaged_anim = "Damaged";
    public string death_anim = "Death";
    public string sleep_anim = "Sleep";
    public string fish_anim = "Fish";
    public string dig_anim = "Dig";
    public string water_anim = "Water";
    public string hoe_anim = "Hoe";
    public string ride_anim = "Ride";
    public string swim_anim = "Swim";
    public string climb_anim = "Climb";

    public PlayerCharacter? character;
    public Animator? animator;

    private PlayerCharacter? _subscribed_character;
    private PlayerCharacterInventory? _subscribed_inventory;
    private PlayerCharacterCombat? _subscribed_combat;

    protected override void Awake()
    {
        character = GetComponent<PlayerCharacter>();
        animator = GetComponentInChildren<Animator>(true);
        // Without a model to pose there is nothing to do.
        if (animator == null || character == null) Enabled = false;
    }

    protected override void Start()
    {
        if (character.Exists())
        {
            character!.onTriggerAnim += OnTriggerAnim;
            _subscribed_character = character;
        }
        var combat = GetComponent<PlayerCharacterCombat>();
        if (combat != null)
        {
            combat.onAttack += OnCombatAttack;
            combat.onDamaged += OnDamaged;
            combat.onDeath += OnDeath;
            _subscribed_combat = combat;
        }
        var inventory = GetComponent<PlayerCharacterInventory>();
        if (inventory != null)
        {
            inventory.onTakeItem += OnTake;
            inventory.onDropItem += OnDrop;
            _subscribed_inventory = inventory;
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed_character != null) _subscribed_character.onTriggerAnim -= OnTriggerAnim;
        if (_subscribed_inventory != null)
        {
            _subscribed_inventory.onTakeItem -= OnTake;
            _subscribed_inventory.onDropItem -= OnDrop;
        }
        if (_subscribed_combat != null)
        {
            _subscribed_combat.onAttack -= OnCombatAttack;
            _subscribed_combat.onDamaged -= OnDamaged;
            _subscribed_combat.onDeath -= OnDeath;
        }
        _subscribed_character = null;
        _subscribed_inventory = null;
        _subscribed_combat = null;
    }

    protected override void Update()
    {
        if (!animator.Exists() || !character.Exists()) return;
        // The pause menu freezes the model; a pause by the game's own flow (a fade, a cut) does not.
        var game = TheGame.Get();
        animator!.Enabled = !(game?.IsPausedByPlayer() ?? false);
        if (!animator.Enabled) return;
        var script_paused = game?.IsPausedByScript() ?? false;

        var c = character!;
        animator.SetBool(move_anim, c.IsMoving() && !script_paused);
        animator.SetBool(craft_anim, (c.IsCrafting() || c.is_craft_motion) && !script_paused);
        animator.SetBool(sleep_anim, c.is_sleep);
        animator.SetBool(fish_anim, c.is_fishing);
        animator.SetBool(ride_anim, c.IsRiding());
        animator.SetBool(swim_anim, c.IsSwimming());
        animator.SetBool(climb_anim, c.IsClimbing());

        var side = GetMoveSide(c.GetMoveNormalized(), c.GetFacing());
        animator.SetFloat(move_side_x, side.X);
        animator.SetFloat(move_side_z, side.Y);
    }

    /// <summary>
    /// The movement relative to the facing: (sideways share, forward share), each of length at most 1. Only the level
    /// part of the movement counts, so that walking straight up or down a slope, or falling, has no sideways share.
    /// </summary>
    public static Vector2 GetMoveSide(Vector3 move, Vector3 facing)
    {
        var m = new Vector3(move.X, 0f, move.Z);
        var f = new Vector3(facing.X, 0f, facing.Z);
        var a = MathX.SignedAngle(f, m, Vector3.UnitY) * MathX.Deg2Rad;
        var len = m.Length();
        return new Vector2(len * MathF.Sin(a), len * MathF.Cos(a));
    }

    // ------------------------------------------------------------ events

    public void OnTake(Item item) => Trigger(take_anim);
    public void OnDrop(Item item) { }
    public void OnBuild() => Trigger(build_anim);
    public void OnDamaged() => Trigger(damaged_anim);
    public void OnDeath() => Trigger(death_anim);
    public void OnJump() { }

    /// <summary>
    /// An attack starts: the weapon's model may name its own animation (a chop for an axe, a draw for a bow); the
    /// clip plays at the combat's attack speed.
    /// </summary>
    private void OnCombatAttack(Destructible? target, bool ranged) => OnAttack(ranged);

    public void OnAttack(bool ranged)
    {
        var name = attack_anim;
        var model = character.Exists() ? character!.Inventory?.GetEquippedWeaponMesh() : null;
        if (model != null)
        {
            var own = ranged ? model.attack_ranged_anim : model.attack_melee_anim;
            if (!string.IsNullOrEmpty(own)) name = own;
        }
        if (CanWrite()) animator!.SetFloat(attack_speed, character!.GetAttackAnimSpeed());
        Trigger(name);
    }

    /// <summary>An action asks for an animation by name; the duration is the clip's own business.</summary>
    public void OnTriggerAnim(string anim, float duration)
    {
        if (!string.IsNullOrEmpty(anim)) Trigger(anim);
    }

    /// <summary>The name this driver gives the animation field the actions read ("take_anim", "dig_anim", "water_anim"); "" for others.</summary>
    public string GetAnimName(string field) => field switch
    {
        "take_anim" => take_anim,
        "dig_anim" => dig_anim,
        "water_anim" => water_anim,
        _ => "",
    };

    // A frozen model takes no parameters: what happens behind the pause menu does not play when it closes.
    private bool CanWrite() => Enabled && animator.Exists() && animator!.Enabled;

    private void Trigger(string name)
    {
        if (string.IsNullOrEmpty(name) || !CanWrite()) return;
        animator!.SetTrigger(name);
    }
}
