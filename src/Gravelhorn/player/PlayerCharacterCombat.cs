using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Audio;

namespace Gravelhorn;

/// <summary>
/// The character's attacks and its vulnerability: which objects it may attack and which a click attacks rather than
/// uses, the timed attack (wind-up, strikes, wind-out, then the cooldown), melee hits in reach at the moment of the
/// strike or arrows paid from the ammunition it carries, the damage it deals and takes (attack bonus, armour,
/// invulnerability), the wear of its gear per use, and its death. The character core walks it into range.
/// </summary>
public class PlayerCharacterCombat : Component
{
    // ------------------------------------------------------------ authored

    public bool can_attack = true;
    public int hand_damage = 5;
    public int base_armor;
    public float attack_range = 1.2f;
    public float attack_cooldown = 1f;
    public float attack_windup = 0.7f;
    public float attack_windout = 0.4f;
    public float attack_energy = 1f;
    public Template? hit_fx;
    public Template? death_fx;
    public AudioClip? hit_sound;
    public AudioClip? death_sound;

    /// <summary>An attack starts, with its target (none when shooting without one) and whether it is ranged.</summary>
    public event Action<Destructible?, bool>? onAttack;
    /// <summary>A melee strike hit its target.</summary>
    public event Action<Destructible>? onAttackHit;
    /// <summary>The character lost health.</summary>
    public event Action? onDamaged;
    /// <summary>The character died.</summary>
    public event Action? onDeath;

    /// <summary>The camera shake of a hit taken.</summary>
    public const float HitShakeIntensity = 2f;
    public const float HitShakeDuration = 0.5f;

    /// <summary>The value <see cref="attack_timer"/> holds while an attack runs, so no cooldown counts during it.</summary>
    public const float AttackingTimer = -10f;

    // ------------------------------------------------------------ run time

    public PlayerCharacter? character;
    public PlayerCharacterAttribute? character_attr;
    public Routine? attack_routine;
    /// <summary>Seconds counted towards the next attack while the character is not busy.</summary>
    public float attack_timer;
    public bool is_dead;
    public bool is_attacking;

    protected override void Awake()
    {
        character = GetComponent<PlayerCharacter>();
        character_attr = GetComponent<PlayerCharacterAttribute>();
    }

    private PlayerCharacterInventory? Inventory => character.Exists() ? character!.Inventory : null;

    // ------------------------------------------------------------ frame

    protected override void Update()
    {
        if (is_dead || !character.Exists() || (TheGame.Get()?.IsPaused() ?? false)) return;
        var c = character!;
        if (!c.is_action) attack_timer += Time.DeltaTime;

        // The target stays set when it steps out of reach: the character attacks again whenever it is back in range.
        var target = c.GetAutoAttackTarget();
        if (target == null || c.is_action || !IsAttackTargetInRange(target)) return;
        c.FaceTorward(target.Transform.Position);
        c.PauseAutoMove();
        if (attack_timer > GetAttackCooldown()) DoAttack(target);
    }

    // ------------------------------------------------------------ who may be attacked

    /// <summary>
    /// Whether the character may attack the target at all: it must be attackable; a target that needs a tool is
    /// attacked only with an item of that group equipped, and allies without such a need never.
    /// </summary>
    public bool CanAttack(Destructible? target)
    {
        if (!can_attack || !target.Exists() || !target!.CanBeAttacked()) return false;
        if (target.required_item == null) return target.attack_group != AttackGroup.Ally;
        return Inventory?.EquipData.HasItemInGroup(target.required_item) == true;
    }

    /// <summary>
    /// Whether a click on the target attacks it rather than uses it: with its tool in hand, an enemy, or an object
    /// that offers nothing to use on its own. A tree clicked without an axe is used, with one it is chopped.
    /// </summary>
    public bool CanAutoAttack(Destructible? target)
    {
        if (!CanAttack(target)) return false;
        if (target!.required_item != null) return true;
        if (target.attack_group == AttackGroup.Enemy) return true;
        var select = target.GetSelectable();
        return !(select.Exists() && select!.CanAutoInteract());
    }

    // ------------------------------------------------------------ attacking

    /// <summary>Starts the attack sequence on the target; nothing while busy or dead.</summary>
    public void DoAttack(Destructible target)
    {
        if (is_dead || !character.Exists() || character!.is_action) return;
        attack_timer = AttackingTimer;
        attack_routine = StartRoutine(AttackRun(target));
    }

    /// <summary>Shoots straight ahead without a target; only with a ranged weapon equipped and when not busy.</summary>
    public void DoAttackNoTarget()
    {
        if (is_dead || !character.Exists() || character!.is_action || !HasRangedWeapon()) return;
        attack_timer = AttackingTimer;
        attack_routine = StartRoutine(AttackRunNoTarget());
    }

    /// <summary>Stops a running attack at once: no further strike, the character is free and stands still.</summary>
    public void CancelAttack()
    {
        if (!is_attacking) return;
        StopAttackRoutine();
        if (character.Exists()) character!.StopAutoMove();
    }

    private void StopAttackRoutine()
    {
        if (attack_routine != null) StopRoutine(attack_routine);
        attack_routine = null;
        if (!is_attacking) return;
        is_attacking = false;
        attack_timer = 0f;
        if (character.Exists()) character!.SetDoingAction(false);
    }

    private IEnumerator<object?> AttackRun(Destructible target)
    {
        var c = character!;
        c.SetDoingAction(true);
        is_attacking = true;
        var ranged = target.Exists() && CanWeaponAttackRanged(target);
        c.FaceTorward(target.Exists() ? target.Transform.Position : c.Transform.Position);
        onAttack?.Invoke(target, ranged);

        yield return Wait.Seconds(GetAttackWindup());

        // Worn once per attack, however many strikes it deals.
        Inventory?.UpdateAllEquippedItemsDurability(true, -1f);
        var strikes = GetAttackStrikes(target);
        var interval = GetAttackStikesInterval(target);
        for (int i = 0; i < strikes; i++)
        {
            DoAttackStrike(target, ranged);
            yield return Wait.Seconds(interval);
        }

        attack_timer = 0f;
        yield return Wait.Seconds(GetAttackWindout());
        EndAttack();
    }

    private IEnumerator<object?> AttackRunNoTarget()
    {
        var c = character!;
        c.SetDoingAction(true);
        is_attacking = true;
        var cam = TheCamera.Get();
        var face = c.Transform.Position + c.facing;
        if (cam != null && cam.IsFreeRotation()) face = c.Transform.Position + cam.GetFacingFront();
        c.FaceTorward(face);
        onAttack?.Invoke(null, true);

        yield return Wait.Seconds(GetAttackWindup());

        Inventory?.UpdateAllEquippedItemsDurability(true, -1f);
        var strikes = GetAttackStrikes();
        var interval = GetAttackStikesInterval();
        for (int i = 0; i < strikes; i++)
        {
            DoRangedAttackStrike();
            yield return Wait.Seconds(interval);
        }

        attack_timer = 0f;
        yield return Wait.Seconds(GetAttackWindout());
        EndAttack();
    }

    private void EndAttack()
    {
        attack_routine = null;
        is_attacking = false;
        if (character.Exists()) character!.SetDoingAction(false);
    }

    /// <summary>
    /// One strike: an arrow at the target when the attack is ranged (nothing without ammunition), else a melee hit
    /// when the target is in reach at this moment; a target that stepped away during the wind-up is missed.
    /// </summary>
    public void DoAttackStrike(Destructible target, bool ranged)
    {
        if (!target.Exists() || target.IsDead()) return;
        var weapon = GetWeapon();
        if (ranged && weapon != null)
        {
            var ammo = GetAmmunition(weapon);
            if (ammo == null || !CanWeaponAttackRanged(target)) return;
            var from = GetProjectileSpawnPos();
            var dir = MathX.Normalized(target.GetCenter() - from);
            Shoot(ammo, weapon, from, dir);
            return;
        }
        if (!IsAttackTargetInRange(target)) return;
        target.TakeDamage(character!, GetAttackDamage(target));
        onAttackHit?.Invoke(target);
    }

    /// <summary>An arrow straight ahead: along the camera's view in free look (curving in from the aim point), else the character's forward.</summary>
    public void DoRangedAttackStrike()
    {
        var weapon = GetWeapon();
        if (weapon == null || !weapon.IsRangedWeapon() || !character.Exists()) return;
        var ammo = GetAmmunition(weapon);
        if (ammo == null) return;
        var cam = TheCamera.Get();
        var free = cam != null && cam.IsFreeRotation();
        var from = GetProjectileSpawnPos();
        var dir = free ? cam!.GetFacingDir() : character!.Transform.Forward;
        var projectile = Shoot(ammo, weapon, from, MathX.Normalized(dir));
        if (free) projectile?.SetInitialCurve(cam!.GetAimDir(character!, 10f), 10f);
    }

    /// <summary>The first stack of the weapon's ammunition group in the main inventory, the equipment or the bag.</summary>
    private ItemData? GetAmmunition(ItemData weapon)
        => weapon.projectile_group != null ? Inventory?.GetFirstItemInGroup(weapon.projectile_group)?.GetItem() : null;

    // Pays one unit of the ammunition and sends it flying with the weapon's damage (no bonus applies to arrows).
    private Projectile? Shoot(ItemData ammo, ItemData weapon, Vector3 from, Vector3 dir)
    {
        if (ammo.projectile_prefab == null)
        {
            Log.Error($"{ammo.SourceFile}: ammunition '{ammo.id}' needs a projectile_prefab to be shot");
            return null;
        }
        Inventory?.UseItem(ammo, 1);
        var obj = ammo.projectile_prefab.Instantiate(from, MathX.LookRotation(dir, Vector3.UnitY));
        var projectile = obj.GetComponent<Projectile>();
        if (projectile == null)
        {
            Log.Error($"{ammo.projectile_prefab.Path}: a projectile template needs a Projectile component");
            GameLoop.Destroy(obj);
            return null;
        }
        projectile.shooter = character;
        projectile.dir = dir;
        projectile.damage = weapon.damage;
        return projectile;
    }

    // ------------------------------------------------------------ damage taken and death

    /// <summary>
    /// A hit on the character: the damage less the armour (at least 1), less the invulnerable share; what is left
    /// comes off the health, wears the worn gear, wakes the character and shakes the camera. Death comes from the
    /// meters once health is gone.
    /// </summary>
    public void TakeDamage(int damage)
    {
        if (is_dead || !character.Exists()) return;
        var invulnerable = GetBonus(BonusType.Invulnerable);
        var d = DamageTaken(damage, GetArmor(), invulnerable);
        if (d < 1) return;

        character_attr?.AddAttribute(AttributeType.Health, -d);
        Inventory?.UpdateAllEquippedItemsDurability(false, -1f);
        var c = character!;
        c.StopSleep();
        TheCamera.Get()?.Shake(HitShakeIntensity, HitShakeDuration);
        TheAudio.SFX("player", hit_sound, 0.8f);
        hit_fx?.Instantiate(c.Transform.Position, Quaternion.Identity);
        onDamaged?.Invoke();
    }

    /// <summary>
    /// Health lost to a hit: the damage less the armour but at least 1, then less the invulnerable share of that
    /// (halves to the even neighbour); 0 when the invulnerable share is above half.
    /// </summary>
    public static int DamageTaken(int damage, int armor, float invulnerable)
    {
        if (invulnerable > 0.5f) return 0;
        var d = damage - armor;
        if (d <= 1) d = 1;
        d -= MathX.RoundToInt(invulnerable * d);
        return Math.Max(d, 0);
    }

    /// <summary>The character dies: a running attack stops first (no strike or arrow after death), then it stands still for good.</summary>
    public void Kill()
    {
        if (is_dead) return;
        StopAttackRoutine();
        var c = character.Exists() ? character : null;
        c?.StopMove();
        is_dead = true;
        TheAudio.SFX("player", death_sound, 0.8f);
        var pos = c != null ? c.Transform.Position : Transform.Position;
        death_fx?.Instantiate(pos, Quaternion.Identity);
        onDeath?.Invoke();
    }

    // ------------------------------------------------------------ numbers

    private float GetBonus(BonusType type) => character_attr?.GetBonusEffectTotal(type) ?? 0f;
    private float GetAttackMult() => character_attr?.GetAttackMult() ?? 1f;

    private ItemData? GetWeapon() => Inventory?.EquipData.GetEquippedWeaponData();

    /// <summary>The base armour and the armour of everything worn, raised by the armour bonus.</summary>
    public int GetArmor()
    {
        var a = base_armor;
        var equip = Inventory?.EquipData;
        if (equip != null)
            foreach (var stack in equip.items.Values)
                if (stack?.GetItem() is { } item) a += item.armor;
        return a + MathX.RoundToInt(GetBonus(BonusType.ArmorBoost) * a);
    }

    /// <summary>The weapon's damage when it can hit the target, else the hand's, raised by the attack bonus.</summary>
    public int GetAttackDamage(Destructible? target)
    {
        var weapon = GetWeapon();
        var d = weapon != null && CanWeaponHitTarget(target) ? weapon.damage : hand_damage;
        return MathX.RoundToInt((1f + GetBonus(BonusType.AttackBoost)) * d);
    }

    public bool HasRangedWeapon() => GetWeapon()?.IsRangedWeapon() == true;

    /// <summary>
    /// A ranged weapon is equipped and its ammunition is carried: the kind is the first of the group in the main
    /// inventory (only there), and one of it anywhere counts.
    /// </summary>
    public bool HasRangedProjectile()
    {
        var weapon = GetWeapon();
        var inv = Inventory;
        if (weapon == null || !weapon.IsRangedWeapon() || weapon.projectile_group == null || inv == null) return false;
        var ammo = inv.InventoryData.GetFirstItemInGroup(weapon.projectile_group)?.GetItem();
        return ammo != null && inv.CountItem(ammo) > 0;
    }

    /// <summary>A melee weapon hits anything; a ranged one only what it can shoot at.</summary>
    public bool CanWeaponHitTarget(Destructible? target)
    {
        var weapon = GetWeapon();
        if (weapon == null) return false;
        if (weapon.IsMeleeWeapon()) return true;
        return weapon.IsRangedWeapon() && CanWeaponAttackRanged(target);
    }

    public bool CanWeaponAttackRanged(Destructible? target)
        => target.Exists() && target!.CanAttackRanged() && HasRangedProjectile();

    public float GetAttackRange(Destructible? target)
    {
        var weapon = GetWeapon();
        return weapon != null && CanWeaponHitTarget(target) ? weapon.range : attack_range;
    }

    public float GetTargetAttackRange(Destructible? target) => GetAttackRange(target) + (target.Exists() ? target!.hit_range : 0f);

    public bool IsAttackTargetInRange(Destructible? target)
        => target.Exists() && character.Exists()
           && Vector3.Distance(character!.Transform.Position, target!.Transform.Position) < GetTargetAttackRange(target);

    public int GetAttackStrikes(Destructible? target)
    {
        var weapon = GetWeapon();
        return weapon != null && CanWeaponHitTarget(target) ? Math.Max(weapon.strike_per_attack, 1) : 1;
    }

    public int GetAttackStrikes()
    {
        var weapon = GetWeapon();
        return weapon != null ? Math.Max(weapon.strike_per_attack, 1) : 1;
    }

    public float GetAttackStikesInterval(Destructible? target)
    {
        var weapon = GetWeapon();
        return weapon != null && CanWeaponHitTarget(target) ? MathF.Max(weapon.strike_interval, 0.01f) : 0.01f;
    }

    public float GetAttackStikesInterval()
    {
        var weapon = GetWeapon();
        return weapon != null ? MathF.Max(weapon.strike_interval, 0.01f) : 0.01f;
    }

    public float GetAttackCooldown()
    {
        var weapon = GetWeapon();
        return (weapon != null ? weapon.attack_cooldown : attack_cooldown) / GetAttackMult();
    }

    public float GetAttackAnimSpeed()
    {
        var weapon = GetWeapon();
        var mult = GetAttackMult();
        return weapon != null && weapon.attack_anim_speed > 0.01f ? weapon.attack_anim_speed * mult : mult;
    }

    // The weapon's model may carry its own wind-up and wind-out (a slow two-handed chop).
    private EquipItem? TimingModel()
    {
        var model = Inventory?.GetEquippedWeaponMesh();
        return model != null && model.override_timing ? model : null;
    }

    public float GetAttackWindup() => (TimingModel()?.attack_windup ?? attack_windup) / GetAttackAnimSpeed();
    public float GetAttackWindout() => (TimingModel()?.attack_windout ?? attack_windout) / GetAttackAnimSpeed();

    /// <summary>Where arrows leave: the attachment point of the weapon's slot and side, else a metre over the feet.</summary>
    public Vector3 GetProjectileSpawnPos()
    {
        var weapon = GetWeapon();
        var attach = weapon != null ? Inventory?.GetEquipAttachment(weapon.equip_slot, weapon.equip_side) : null;
        if (attach.Exists()) return attach!.Transform.Position;
        var pos = character.Exists() ? character!.Transform.Position : Transform.Position;
        return pos + Vector3.UnitY;
    }

    // ------------------------------------------------------------ kill counts

    public int CountTotalKilled(CraftData? craftable)
        => craftable != null && character.Exists() ? character!.Data.GetKillCount(craftable.id) : 0;

    public void ResetKillCount(CraftData? craftable)
    {
        if (craftable != null && character.Exists()) character!.Data.ResetKillCount(craftable.id);
    }

    public void ResetKillCount()
    {
        if (character.Exists()) character!.Data.ResetKillCount();
    }

    public bool IsAttacking() => is_attacking;
    public bool IsDead() => is_dead;
    public PlayerCharacter? GetCharacter() => character;
}
