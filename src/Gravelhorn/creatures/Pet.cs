using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Animation;

namespace Gravelhorn;

/// <summary>What a pet is doing. The numbers are authored.</summary>
public enum PetState
{
    Idle = 0,
    Follow = 2,
    Attack = 5,
    Dig = 8,
    Pet = 10,
    MoveTo = 15,
    Dead = 20,
}

/// <summary>
/// A creature a player can tame. Untamed it idles and wanders around; tamed it belongs to its master, follows or
/// stays as told, runs after the master when it falls behind, and while following attacks enemies and digs up dig
/// spots near its master on its own. Taming makes a scene-placed creature a saved one, so the pet moves with the
/// world state. It moves and fights only through its creature body.
/// </summary>
public class Pet : Component
{
    // ------------------------------------------------------------ authored

    /// <summary>Farther than this from its master, a following pet runs after it.</summary>
    public float follow_range = 3f;
    /// <summary>Radius of its own initiative, around itself and around its master.</summary>
    public float detect_range = 5f;
    /// <summary>Radius of idle wandering; 0.1 or less: none.</summary>
    public float wander_range = 4f;
    /// <summary>Seconds after which a self-chosen attack may be broken off.</summary>
    public float action_duration = 10f;
    public bool can_attack;
    public bool can_dig;

    /// <summary>A strike of its body starts.</summary>
    public event Action? onAttack;
    public event Action? onDamaged;
    public event Action? onDeath;
    /// <summary>Petting: kept for listeners; the pet itself raises nothing here.</summary>
#pragma warning disable CS0067
    public event Action? onPet;
#pragma warning restore CS0067

    // ------------------------------------------------------------ run time

    public Character? character;
    public Destructible? destruct;
    public UniqueID? unique_id;
    public PetState state = PetState.Idle;
    public Vector3 start_pos;
    public Animator? animator;
    public Destructible? attack_target;
    public SceneObject? action_target;
    public Vector3 wander_target;
    public int master_player = -1;
    public bool follow;
    public float state_timer;
    /// <summary>The current attack or move was ordered, not chosen by the pet.</summary>
    public bool force_action;

    /// <summary>Seconds of petting before the pet goes back to its master or to idling.</summary>
    public const float PetTime = 2f;
    /// <summary>Seconds idle before a pet in follow mode takes up following again.</summary>
    public const float IdleFollowDelay = 2f;
    /// <summary>Seconds idle before an untamed or staying pet wanders.</summary>
    public const float IdleWanderDelay = 5f;
    /// <summary>Closer than this to its dig spot, the pet digs.</summary>
    public const float DigReach = 1f;
    /// <summary>Seconds of digging before the spot is dug up.</summary>
    public const float DigTime = 1f;
    /// <summary>A dig that takes longer than this is given up.</summary>
    public const float DigGiveUp = 10f;
    /// <summary>A target this much higher than the pet is out of its reach.</summary>
    public const float MaxTargetHeight = 10f;
    /// <summary>Horizontal speed from which the pet's gait is a run.</summary>
    public const float RunGaitSpeed = 3f;
    public const string MasterTag = "master";

    private Routine? _dig_routine;
    private bool _subscribed;

    private static readonly LiveList<Pet> pet_list = new(static p => ref p.list_slot);
    private int list_slot = -1;

    // ------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        pet_list.Add(this);
        character = GetComponent<Character>();
        destruct = GetComponent<Destructible>();
        unique_id = GetComponent<UniqueID>();
        animator = GetComponentInChildren<Animator>(true);
        start_pos = Transform.Position;
        wander_target = start_pos;
        if (character != null) character.onAttack += OnAttack;
        if (destruct != null)
        {
            destruct.onDamaged += OnTakeDamage;
            destruct.onDeath += OnKill;
        }
        _subscribed = true;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, GameRandom.Shared.Range(0f, 360f) * MathX.Deg2Rad);
        if (character != null) character.facing = MathX.Normalized(MathX.Flat(Transform.Forward));
        if (character == null) Log.Error($"Pet on {Owner.Name}: a pet needs a Character beside it");
    }

    protected override void Start()
    {
        var pdata = PlayerData.Get();
        if (pdata == null) return;
        // A tamed scene pet lives on as its saved copy.
        if (pdata.IsObjectRemoved(GetUID()))
        {
            GameLoop.Destroy(Owner);
            return;
        }
        var key = MasterKey();
        if (key.Length > 0 && pdata.HasCustomInt(key))
        {
            master_player = pdata.GetCustomInt(key);
            if (master_player >= 0)
            {
                StopAction();
                follow = true;
                ChangeState(PetState.Follow);
            }
        }
    }

    protected override void OnDestroy()
    {
        pet_list.Remove(this);
        if (!_subscribed) return;
        if (character != null) character.onAttack -= OnAttack;
        if (destruct != null)
        {
            destruct.onDamaged -= OnTakeDamage;
            destruct.onDeath -= OnKill;
        }
    }

    // ------------------------------------------------------------ taming and orders

    /// <summary>
    /// The player becomes the pet's master and the pet follows it once petted. A pet placed in the scene becomes a
    /// saved creature under a new id, and its scene copy is removed for later loads. Nothing for no player, a pet
    /// without a definition or id, or one that has a master already.
    /// </summary>
    public void TamePet(PlayerCharacter? player)
    {
        var pdata = PlayerData.Get();
        if (!player.Exists() || !character.Exists() || character!.data == null || HasMaster() || pdata == null) return;
        var uid = GetUID();
        if (uid.Length == 0) return;

        PetPet();
        follow = true;

        if (pdata.GetCharacter(uid) == null)
        {
            var record = pdata.AddCharacter(character.data.id, SceneNav.GetCurrentScene(), Transform.Position, Transform.Rotation);
            unique_id!.SetUID(record.uid);
            character.was_spawned = true;
            pdata.RemoveObject(uid);
            uid = record.uid;
        }

        master_player = player!.player_id;
        player.Data.AddPet(uid, character.data.id);
        pdata.SetCustomInt(MasterKey(), master_player);
    }

    public void UntamePet()
    {
        if (!HasMaster() || GetUID().Length == 0) return;
        StopAction();
        PlayerCharacterData.Get(master_player)?.RemovePet(GetUID());
        master_player = -1;
        PlayerData.Get()?.SetCustomInt(MasterKey(), -1);
    }

    public void Follow()
    {
        if (!HasMaster()) return;
        StopAction();
        follow = true;
        ChangeState(PetState.Follow);
    }

    public void StopFollow()
    {
        StopAction();
        follow = false;
        ChangeState(PetState.Idle);
    }

    public void PetPet()
    {
        StopAction();
        ChangeState(PetState.Pet);
        Trigger("Pet");
    }

    public void AttackTarget(Destructible? target)
    {
        if (!target.Exists() || !character.Exists()) return;
        attack_target = target;
        action_target = null;
        force_action = true;
        character!.Attack(target);
        ChangeState(PetState.Attack);
    }

    public void MoveToTarget(Vector3 pos)
    {
        if (!character.Exists()) return;
        force_action = true;
        attack_target = null;
        action_target = null;
        ChangeState(PetState.MoveTo);
        character!.MoveTo(pos);
    }

    public void StopAction()
    {
        if (character.Exists()) character!.Stop();
        force_action = false;
        follow = false;
        ChangeState(PetState.Idle);
        attack_target = null;
        action_target = null;
    }

    public void ChangeState(PetState next)
    {
        // A dig under way belongs to the dig it started in.
        StopDig();
        state = next;
        state_timer = 0f;
    }

    // ------------------------------------------------------------ frame

    protected override void Update()
    {
        var paused = TheGame.Get()?.IsPaused() ?? false;
        if (animator.Exists()) animator!.Enabled = !paused;
        if (character.Exists() && character!.IsBuildMode())
        {
            // Being placed: it idles where it is put down.
            start_pos = wander_target = Transform.Position;
            return;
        }
        if (paused || state == PetState.Dead || !character.Exists()) return;
        var c = character!;
        state_timer += Time.DeltaTime;

        if (state == PetState.Idle)
        {
            if (state_timer > IdleFollowDelay && follow && GetMaster() != null) ChangeState(PetState.Follow);
            else if (state_timer > IdleWanderDelay && wander_range > 0.1f)
            {
                state_timer = GameRandom.Shared.Range(-1f, 1f);
                FindWanderTarget();
                c.MoveTo(wander_target);
            }
            if (c.is_stuck) c.Stop();
        }

        if (state == PetState.Follow)
        {
            var master = GetMaster();
            if (master != null && !c.IsMoving() && PlayerIsFar(follow_range)) c.Follow(master.Owner);
            if (!follow) ChangeState(PetState.Idle);
            DetectAction();
        }

        if (state == PetState.Dig)
        {
            if (!action_target.Exists())
            {
                StopAction();
                return;
            }
            if (Vector3.Distance(Transform.Position, action_target!.Transform.Position) < DigReach && _dig_routine == null)
            {
                c.Stop();
                c.FaceTorward(action_target.Transform.Position);
                Trigger("Dig");
                _dig_routine = StartRoutine(DigRoutine());
            }
            if (state_timer > DigGiveUp) StopAction();
        }

        if (state == PetState.Attack)
        {
            if (!attack_target.Exists() || attack_target!.dead)
            {
                StopAction();
                return;
            }
            if (!force_action && state_timer > action_duration
                && (Vector3.Distance(attack_target.Transform.Position, Transform.Position) > detect_range || PlayerIsFar(2f * detect_range)))
                StopAction();
            else if (attack_target.Transform.Position.Y - Transform.Position.Y > MaxTargetHeight) StopAction();
        }

        if (state == PetState.MoveTo && c.HasReachedMoveTarget()) StopAction();

        if (state == PetState.Pet && state_timer > PetTime) ChangeState(HasMaster() ? PetState.Follow : PetState.Idle);

        if (animator.Exists())
        {
            var moving = c.IsMoving();
            animator!.SetBool("Move", moving);
            animator.SetBool("Run", moving && MathX.Flat(c.GetMove()).Length() > RunGaitSpeed);
        }
    }

    private void FindWanderTarget()
    {
        var d = GameRandom.Shared.Range(0f, wander_range);
        var a = GameRandom.Shared.Range(0f, 360f) * MathX.Deg2Rad;
        wander_target = Transform.Position + new Vector3(d * MathF.Cos(a), 0f, d * MathF.Sin(a));
    }

    /// <summary>
    /// Work near the master: the first selectable strictly within reach of the pet that is an enemy it can attack
    /// (one that needs no tool and can still be attacked: a fresh corpse is passed by), or a dig spot.
    /// </summary>
    private void DetectAction()
    {
        if (PlayerIsFar(detect_range) || !character.Exists()) return;
        var pos = Transform.Position;
        foreach (var s in Selectable.GetAllActive())
        {
            if (s.Owner == Owner || Vector3.Distance(s.transf.Position, pos) >= detect_range) continue;
            var other = s.GetDestructible();
            if (can_attack && other != null && other.attack_group == AttackGroup.Enemy && other.required_item == null && other.CanBeAttacked())
            {
                attack_target = other;
                action_target = null;
                character!.Attack(other);
                ChangeState(PetState.Attack);
                return;
            }
            if (can_dig && s.GetComponent<DigSpot>() != null)
            {
                attack_target = null;
                action_target = s.Owner;
                ChangeState(PetState.Dig);
                character!.MoveTo(s.transf.Position);
                return;
            }
        }
    }

    private IEnumerator<object?> DigRoutine()
    {
        yield return Wait.Seconds(DigTime);
        _dig_routine = null;
        if (action_target.Exists() && action_target!.GetComponent<DigSpot>() is { } spot) spot.destruct?.Kill();
        StopAction();
    }

    private void StopDig()
    {
        if (_dig_routine == null) return;
        StopRoutine(_dig_routine);
        _dig_routine = null;
    }

    // ------------------------------------------------------------ reactions

    private void OnAttack()
    {
        Trigger("Attack");
        onAttack?.Invoke();
    }

    private void OnTakeDamage()
    {
        if (IsDead()) return;
        onDamaged?.Invoke();
    }

    /// <summary>A dead pet leaves its master's record, so that no later start places it beside the master.</summary>
    private void OnKill()
    {
        StopDig();
        if (HasMaster())
        {
            var uid = GetUID();
            PlayerCharacterData.Get(master_player)?.RemovePet(uid);
        }
        state = PetState.Dead;
        Trigger("Death");
        onDeath?.Invoke();
    }

    private void Trigger(string name)
    {
        if (animator.Exists()) animator!.SetTrigger(name);
    }

    // ------------------------------------------------------------ queries

    public bool PlayerIsFar(float distance)
    {
        var master = GetMaster();
        return master != null && Vector3.Distance(master.Transform.Position, Transform.Position) > distance;
    }

    public PlayerCharacter? GetMaster()
    {
        if (master_player < 0) return null;
        var p = PlayerCharacter.Get(master_player);
        return p.Exists() ? p : null;
    }

    public bool HasMaster() => master_player >= 0;
    public bool IsFollow() => follow;
    public bool IsDead() => character.Exists() && character!.IsDead();
    public bool IsMoving() => character.Exists() && character!.IsMoving();
    public string GetUID() => character.Exists() ? character!.GetUID() : unique_id.Exists() ? unique_id!.unique_id ?? "" : "";

    private string MasterKey() => unique_id.Exists() && unique_id!.HasUID() ? unique_id.GetSubUID(MasterTag) : "";

    public static IReadOnlyList<Pet> GetAll() => pet_list;
}
