using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Audio;
using Gravelhorn.Engine.Physics;
using Gravelhorn.Engine.Rendering;

namespace Gravelhorn;

/// <summary>How attackers treat a destructible. The numbers are authored.</summary>
public enum AttackGroup
{
    Neutral = 0,
    Ally = 10,
    Enemy = 20,
    CantAttack = 50,
}

/// <summary>
/// Hit points of a world object (a tree, a rock, a bush, a construction, a creature, a dig spot): it is damaged
/// through its armour, shakes, regenerates, and dies in a fixed order: loot around it, experience for every player,
/// its storage spilled, the death effects, then the world state learns that it is gone and the object goes after its
/// destroy delay. The hit points are kept under the object's "_hp" sub-id, so a half-chopped tree stays half-chopped
/// after a reload, and a dead object's id is in the removed objects, so it never comes back.
/// </summary>
public class Destructible : Component
{
    // ------------------------------------------------------------ authored

    /// <summary>Current hit points; the authored value is also the maximum.</summary>
    public int hp = 100;
    public int armor;
    /// <summary>Above 0.01 the object regains 1 hit point per game hour (whatever the value).</summary>
    public float hp_regen;
    public AttackGroup attack_group = AttackGroup.Neutral;
    public GroupData? team_group;
    /// <summary>The attacker must have an item of this group equipped to damage it.</summary>
    public GroupData? required_item;
    public bool attack_melee_only = true;
    /// <summary>Added to an attacker's reach when attacking it.</summary>
    public float hit_range = 1f;
    public int xp;
    public List<SData> loots = new();
    public bool shake_on_hit = true;
    /// <summary>Seconds between death and the removal of the scene object.</summary>
    public float destroy_delay;
    public SceneObject? attack_center;
    public Template? hp_bar;
    public Template? hit_fx;
    public Template? death_fx;
    public AudioClip? hit_sound;
    public AudioClip? death_sound;

    public event Action<PlayerCharacter>? onDamagedByPlayer;
    /// <summary>A creature hit it.</summary>
    public event Action<Character>? onDamagedByCharacter;
    public event Action? onDamaged;
    public event Action? onDeath;

    // ------------------------------------------------------------ run time

    public bool dead;
    public Selectable? select;
    public List<Collider> colliders = new();
    public UniqueID? unique_id;
    public Vector3 shake_center;
    public Vector3 shake_vector;
    public bool is_shaking;
    public float shake_timer;
    public float shake_intensity = 1f;
    public int max_hp;
    public float hp_regen_val;
    public HPBar? hbar;

    /// <summary>Hit and death effects and sounds play only within this distance of the camera's focus.</summary>
    public const float EffectRange = 20f;
    /// <summary>How far below the rest point a shake may still be returning before it ends.</summary>
    private const float ShakeSettleTime = -0.5f;

    private readonly List<MeshRenderer> _static_renderers = new();
    private bool _renderers_moving;

    // ------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        shake_center = Transform.Position;
        unique_id = GetComponent<UniqueID>();
        select = GetComponent<Selectable>();
        colliders = GetComponentsInChildren<Collider>(true);
        max_hp = hp;
    }

    protected override void Start()
    {
        var pdata = PlayerData.Get();
        if (pdata != null && pdata.IsObjectRemoved(GetUID()))
        {
            GameLoop.Destroy(Owner);
            return;
        }
        if (HasUID() && pdata != null && pdata.HasCustomInt(GetHpUID())) hp = pdata.GetCustomInt(GetHpUID());
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true))
            if (r.is_static) _static_renderers.Add(r);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        UpdateShake(dt);

        if (hp >= 1 && hp < max_hp && hbar == null && hp_bar != null)
        {
            var bar = hp_bar.Instantiate(Transform.Position, Transform);
            hbar = bar.GetComponentInChildren<HPBar>(true);
            if (hbar != null) hbar.target = this;
            else Log.Error($"{hp_bar.Path}: a health bar template needs an HPBar component");
        }

        // Regenerated points are not written: only damage, healing and death change the saved value.
        if (!dead && hp_regen > 0.01f && hp < max_hp && !(TheGame.Get()?.IsPaused() ?? false))
        {
            hp_regen_val += (TheGame.Get()?.game_speed_per_sec ?? 0f) * dt;
            while (hp_regen_val >= 1f && hp < max_hp)
            {
                hp_regen_val -= 1f;
                hp += 1;
            }
        }
    }

    private void UpdateShake(float dt)
    {
        if (!is_shaking) return;
        shake_timer -= dt;
        if (shake_timer > 0f)
        {
            var t = shake_timer * MathF.PI;
            shake_vector = new Vector3(MathF.Cos(16f * t) * 0.02f, 0f, MathF.Sin(8f * t) * 0.01f);
            Transform.Position += shake_vector * shake_intensity;
        }
        else if (shake_timer > ShakeSettleTime)
        {
            var p = Transform.Position;
            Transform.Position = p + (shake_center - p) * MathF.Min(4f * dt, 1f);
        }
        else
        {
            is_shaking = false;
            if (!dead) SetRenderersMoving(false);
        }
    }

    // ------------------------------------------------------------ damage

    public void TakeDamage(PlayerCharacter attacker, int damage)
    {
        if (dead) return;
        ApplyDamage(damage);
        onDamagedByPlayer?.Invoke(attacker);
        if (hp <= 0) Kill();
    }

    public void TakeDamage(Character attacker, int damage)
    {
        if (dead) return;
        ApplyDamage(damage);
        onDamagedByCharacter?.Invoke(attacker);
        if (hp <= 0) Kill();
    }

    public void TakeDamage(int damage)
    {
        if (dead) return;
        ApplyDamage(damage);
        if (hp <= 0) Kill();
    }

    /// <summary>What one hit removes: the damage less the armour, but never less than 1.</summary>
    public static int DamageAfterArmor(int damage, int armor) => Math.Max(damage - armor, 1);

    private void ApplyDamage(int damage)
    {
        if (dead) return;
        hp -= DamageAfterArmor(damage, armor);
        PlayerData.Get()?.SetCustomInt(GetHpUID(), hp);
        if (shake_on_hit) ShakeFX(1f, 0.2f);
        if (IsNearCamera())
        {
            hit_fx?.Instantiate(Transform.Position, Quaternion.Identity);
            TheAudio.SFX("destruct", hit_sound, 0.8f);
        }
        onDamaged?.Invoke();
    }

    public void Heal(int value)
    {
        if (dead) return;
        hp = Math.Min(hp + value, max_hp);
        PlayerData.Get()?.SetCustomInt(GetHpUID(), hp);
    }

    // ------------------------------------------------------------ death

    public void Kill()
    {
        if (dead) return;
        SpawnLoots();
        GiveXPLoot();
        DropStorage();
        if (IsNearCamera())
        {
            death_fx?.Instantiate(Transform.Position, Quaternion.Identity);
            TheAudio.SFX("destruct", death_sound, 0.8f);
        }
        KillNoLoot();
    }

    /// <summary>Dies without loot, experience or spilled storage: the record, the callbacks and the removal.</summary>
    public void KillNoLoot()
    {
        if (dead) return;
        dead = true;
        hp = 0;
        foreach (var c in colliders)
            if (c.Exists()) c.Enabled = false;

        var pdata = PlayerData.Get();
        if (pdata != null)
        {
            var uid = GetUID();
            pdata.RemoveObject(uid);
            pdata.RemoveSpawnedObject(uid);
            pdata.RemoveCustomInt(GetHpUID());
        }

        SetRenderersMoving(true);
        onDeath?.Invoke();
        if (select.Exists()) select!.Destroy(destroy_delay);
        else GameLoop.Destroy(Owner, destroy_delay);
    }

    /// <summary>Kills the object after delay real seconds; a kill meanwhile makes this one do nothing.</summary>
    public void KillIn(float delay) => StartRoutine(KillAfter(delay));

    private IEnumerator<object?> KillAfter(float delay)
    {
        yield return Wait.Seconds(delay);
        Kill();
    }

    // ------------------------------------------------------------ loot

    public void SpawnLoots()
    {
        foreach (var entry in loots) SpawnLoot(entry, 1);
    }

    /// <summary>
    /// Drops one loot entry 0.5 to 1 away: an item as a dropped stack, a plant as a seedling, a spawn definition as its object, a loot line after a draw
    /// against its probability (at a point of its own). Kinds with no object in this world drop nothing.
    /// </summary>
    public void SpawnLoot(SData? item, int quantity)
    {
        if (item == null || quantity < 1) return;
        var pos = GetLootRandomPos();
        switch (item)
        {
            case ItemData idata:
                Item.Create(idata, pos, quantity);
                break;
            case ConstructionData cdata:
                Construction.Create(cdata, pos);
                break;
            case PlantData pdata:
                Plant.Create(pdata, pos, 0);
                break;
            case SpawnData sdata:
                Spawnable.Create(sdata, pos);
                break;
            case LootData loot:
                if (GameRandom.Shared.Value <= loot.probability) SpawnLoot(loot.item, loot.quantity);
                break;
        }
    }

    /// <summary>A point 0.5 to 1 away from the object in a random horizontal direction, at the object's height.</summary>
    public Vector3 GetLootRandomPos() => LootPoint(Transform.Position, GameRandom.Shared);

    public static Vector3 LootPoint(Vector3 center, GameRandom random)
    {
        var dist = random.Range(0.5f, 1f);
        var angle = random.Range(0f, MathF.Tau);
        return center + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * dist;
    }

    public void GiveXPLoot()
    {
        if (xp == 0) return;
        foreach (var player in PlayerCharacter.GetAll())
            if (player.Exists()) player.Data.GainXP(xp);
    }

    /// <summary>
    /// Spills the object's storage, one dropped stack per slot in slot order, with its durability and uid. Slots whose
    /// item cannot lie in the world stay in the storage; the storage itself is left as it is.
    /// </summary>
    public void DropStorage()
    {
        var pdata = PlayerData.Get();
        var uid = GetUID();
        // Looked up without creating: most objects that die have no storage.
        if (pdata == null || !pdata.HasInventory(uid)) return;
        var storage = pdata.GetInventory(InventoryType.Storage, uid);
        if (storage == null || storage.type != InventoryType.Storage) return;
        foreach (var slot in storage.items.Keys.OrderBy(k => k).ToArray())
        {
            var stack = storage.items[slot];
            var item = ItemData.Get(stack?.item_id);
            if (stack == null || item == null || stack.quantity < 1) continue;
            Item.Create(item, GetLootRandomPos(), stack.quantity, stack.durability, stack.uid);
        }
    }

    // ------------------------------------------------------------ shake and look

    public void ShakeFX(float intensity, float duration)
    {
        is_shaking = true;
        shake_center = Transform.Position;
        shake_intensity = intensity;
        shake_timer = duration;
        SetRenderersMoving(true);
    }

    /// <summary>
    /// The renderer keeps the placement of static meshes from their first frame: while the object moves (a shake, a
    /// fall) its meshes are drawn where they are each frame, and settle again afterwards.
    /// </summary>
    public void SetRenderersMoving(bool moving)
    {
        if (_renderers_moving == moving) return;
        _renderers_moving = moving;
        foreach (var r in _static_renderers)
            if (r.Exists()) r.is_static = !moving;
    }

    private bool IsNearCamera() => select.Exists() && select!.IsActive() && select.IsNearCamera(EffectRange);

    // ------------------------------------------------------------ queries

    public bool HasUID() => unique_id.Exists() && unique_id!.HasUID();
    public string GetUID() => unique_id.Exists() ? unique_id!.unique_id ?? "" : "";
    public string GetHpUID() => HasUID() ? GetUID() + "_hp" : "";
    public bool IsDead() => dead;
    public Vector3 GetCenter() => attack_center.Exists() ? attack_center!.Transform.Position : Transform.Position + Vector3.UnitY * 0.1f;
    public bool CanBeAttacked() => attack_group != AttackGroup.CantAttack && !dead;
    public bool CanAttackRanged() => CanBeAttacked() && !attack_melee_only;
    public int GetMaxHP() => max_hp;
    public Selectable? GetSelectable() => select;

    // ------------------------------------------------------------ class-wide

    /// <summary>The nearest destructible strictly within range that the character would attack on a click.</summary>
    public static Destructible? GetNearestAutoAttack(PlayerCharacter character, Vector3 pos, float range)
        => Nearest(pos, range, d => character.Combat?.CanAutoAttack(d) ?? false);

    /// <summary>The nearest destructible of an active, enabled selectable strictly within range.</summary>
    public static Destructible? GetNearest(Vector3 pos, float range) => Nearest(pos, range, null);

    private static Destructible? Nearest(Vector3 pos, float range, Func<Destructible, bool>? accept)
    {
        Destructible? best = null;
        var min = range;
        foreach (var s in Selectable.GetAllActive())
        {
            if (!s.Enabled) continue;
            var d = s.GetDestructible();
            if (d == null || !d.IsAlive) continue;
            var dist = Vector3.Distance(d.Transform.Position, pos);
            if (dist < min && (accept == null || accept(d))) { min = dist; best = d; }
        }
        return best;
    }
}
