using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Animation;
using Gravelhorn.Engine.Physics;

namespace Gravelhorn;

/// <summary>What a wild animal is doing. The numbers are authored.</summary>
public enum AnimalState
{
    Wander = 0,
    Alerted = 2,
    Escape = 4,
    Attack = 6,
    MoveTo = 10,
    Dead = 20,
}

/// <summary>A wild animal's temperament. The numbers are authored.</summary>
public enum AnimalBehavior
{
    /// <summary>Does nothing at all.</summary>
    None = 0,
    /// <summary>Watches for threats and flees them.</summary>
    Escape = 5,
    /// <summary>Flees only when hurt.</summary>
    PassiveEscape = 10,
    /// <summary>Fights back only when hurt.</summary>
    PassiveDefense = 15,
    /// <summary>Watches for threats and attacks them.</summary>
    Aggressive = 20,
    /// <summary>Attacks like an aggressive animal and never gives up by time or distance.</summary>
    VeryAggressive = 25,
}

/// <summary>How a wild animal wanders. The numbers are authored.</summary>
public enum WanderBehavior
{
    None = 0,
    /// <summary>Around where it started.</summary>
    WanderNear = 10,
    /// <summary>Around where it stands: it drifts.</summary>
    WanderFar = 20,
}

/// <summary>
/// A wild animal's mind on top of its creature body: it wanders around its home (or drifts), watches a view cone for
/// players and other creatures, stops alerted for a moment, then flees or attacks by its temperament, gives up after a
/// while once far enough, fights back or flees when hurt, and wanders toward lures. It moves only by ordering its body.
/// Far from the camera a wandering animal that stands still does nothing until the camera comes near.
/// </summary>
public class AnimalWild : Component
{
    // ------------------------------------------------------------ authored

    public WanderBehavior wander = WanderBehavior.WanderNear;
    public AnimalBehavior behavior = AnimalBehavior.PassiveEscape;
    public float wander_speed = 2f;
    public float run_speed = 5f;
    public float wander_range = 10f;
    /// <summary>Seconds between two wander targets.</summary>
    public float wander_interval = 10f;
    /// <summary>Radius of detection; also the distance beyond which a flight or a fight may be given up.</summary>
    public float detect_range = 5f;
    /// <summary>Full width of the view cone in degrees; 360 or more sees all around.</summary>
    public float detect_angle = 360f;
    /// <summary>Anything this close is noticed, whatever the cone.</summary>
    public float detect_360_range = 1f;
    /// <summary>Seconds alerted before reacting.</summary>
    public float reaction_time = 0.5f;
    /// <summary>Seconds after which a flight or a fight may be given up.</summary>
    public float action_duration = 10f;

    /// <summary>An attack of its body starts.</summary>
    public event Action? onAttack;
    public event Action? onDamaged;
    public event Action? onDeath;

    // ------------------------------------------------------------ run time

    public AnimalState state = AnimalState.Wander;
    public Character? character;
    public Selectable? selectable;
    public Destructible? destruct;
    public Animator? animator;
    public Vector3 start_pos;
    public PlayerCharacter? player_target;
    public Destructible? attack_target;
    public Vector3 wander_target;
    public bool is_running;
    /// <summary>Seconds in the current state; starts high so that the first wander target is picked at once.</summary>
    public float state_timer = 99f;
    public bool is_active;
    public float lure_interest = 8f;
    /// <summary>The current action was ordered from outside: no timer or distance ends it.</summary>
    public bool force_action;
    public float update_timer;

    /// <summary>Seconds between the slow updates (threat detection).</summary>
    public const float SlowUpdatePeriod = 0.5f;
    /// <summary>A hit within this many seconds of a state change brings no new reaction.</summary>
    public const float ReactGuard = 2f;
    /// <summary>How far above and below a picked point the ground is looked for.</summary>
    public const float WanderGroundReach = 4f;

    private bool _subscribed;

    private static readonly LiveList<AnimalWild> animal_list = new(static a => ref a.list_slot);
    private int list_slot = -1;

    // ------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        animal_list.Add(this);
        character = GetComponent<Character>();
        destruct = GetComponent<Destructible>();
        selectable = GetComponent<Selectable>();
        animator = GetComponentInChildren<Animator>(true);
        start_pos = Transform.Position;
        state_timer = 99f;
        update_timer = GameRandom.Shared.Range(-1f, 1f);
        if (wander != WanderBehavior.None)
        {
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, GameRandom.Shared.Range(0f, 360f) * MathX.Deg2Rad);
            // The body turns toward its facing: it keeps the heading just drawn.
            if (character != null) character.facing = MathX.Normalized(MathX.Flat(Transform.Forward));
        }
        if (character == null) Log.Error($"AnimalWild on {Owner.Name}: a wild animal needs a Character beside it");
    }

    protected override void Start()
    {
        if (character.Exists()) character!.onAttack += OnCharacterAttack;
        if (destruct.Exists())
        {
            destruct!.onDamaged += OnDamaged;
            destruct.onDamagedByCharacter += OnDamagedByCharacter;
            destruct.onDamagedByPlayer += OnDamagedByPlayer;
            destruct.onDeath += OnDeath;
        }
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        animal_list.Remove(this);
        if (!_subscribed) return;
        if (character != null) character.onAttack -= OnCharacterAttack;
        if (destruct != null)
        {
            destruct.onDamaged -= OnDamaged;
            destruct.onDamagedByCharacter -= OnDamagedByCharacter;
            destruct.onDamagedByPlayer -= OnDamagedByPlayer;
            destruct.onDeath -= OnDeath;
        }
    }

    // ------------------------------------------------------------ activity (physics step)

    protected override void FixedUpdate()
    {
        if (IsPaused() || !character.Exists()) return;
        if (state is AnimalState.Wander or AnimalState.Dead)
        {
            var reach = MathF.Max(2f * detect_range, 0.8f * (selectable.Exists() ? selectable!.active_range : 40f));
            // Without a camera every animal counts as seen.
            var focus = TheCamera.Get()?.GetTargetPos();
            is_active = character!.IsMoving() || !focus.HasValue || Vector3.Distance(focus.Value, Transform.Position) < reach;
        }
        else is_active = true;
    }

    // ------------------------------------------------------------ frame

    protected override void Update()
    {
        var paused = IsPaused();
        if (animator.Exists()) animator!.Enabled = !paused;
        if (character.Exists() && character!.IsBuildMode())
        {
            // Being placed: its home is wherever it is put down.
            start_pos = Transform.Position;
            return;
        }
        if (paused || state == AnimalState.Dead || behavior == AnimalBehavior.None || !is_active || !character.Exists()) return;
        var c = character!;
        var dt = Time.DeltaTime;
        state_timer += dt;

        if (state != AnimalState.MoveTo) is_running = state is AnimalState.Escape or AnimalState.Attack;
        c.move_speed = is_running ? run_speed : wander_speed;

        if (state == AnimalState.Wander)
        {
            if (state_timer > wander_interval && wander != WanderBehavior.None)
            {
                state_timer = GameRandom.Shared.Range(-1f, 1f);
                FindWanderTarget();
                c.MoveTo(wander_target);
            }
            if (c.is_stuck) c.Stop();
        }

        if (state == AnimalState.Alerted)
        {
            var t = GetTarget();
            if (t == null)
            {
                c.Stop();
                ChangeState(AnimalState.Wander);
                return;
            }
            c.FaceTorward(t.Transform.Position);
            if (state_timer > reaction_time) ReactToThreat();
        }

        if (state == AnimalState.Escape)
        {
            var t = GetTarget();
            if (t == null)
            {
                StopAction();
                return;
            }
            var flat = MathX.Flat(t.Transform.Position - Transform.Position).Length();
            if (!force_action && state_timer > action_duration && flat > detect_range) StopAction();
        }

        if (state == AnimalState.Attack)
        {
            var t = GetTarget();
            if (t == null)
            {
                StopAction();
                return;
            }
            if (!force_action && behavior != AnimalBehavior.VeryAggressive && state_timer > action_duration)
            {
                if (Vector3.Distance(t.Transform.Position, Transform.Position) > detect_range) StopAction();
                else if (Vector3.Distance(start_pos, Transform.Position) > detect_range) StopAction();
            }
        }

        if (state == AnimalState.MoveTo && c.HasReachedMoveTarget(2f * c.moving_threshold)) StopAction();

        update_timer += dt;
        if (update_timer > SlowUpdatePeriod)
        {
            update_timer = GameRandom.Shared.Range(-0.1f, 0.1f);
            SlowUpdate();
        }

        if (animator.Exists() && animator!.Enabled)
        {
            animator.SetBool("Move", c.IsMoving() && is_active);
            animator.SetBool("Run", IsRunning() && is_active);
        }
    }

    private void SlowUpdate()
    {
        var c = character!;
        if (state == AnimalState.Wander && behavior is AnimalBehavior.Escape or AnimalBehavior.Aggressive or AnimalBehavior.VeryAggressive)
        {
            DetectThreat(detect_range);
            if (GetTarget() != null)
            {
                c.Stop();
                ChangeState(AnimalState.Alerted);
            }
        }
        else if (state == AnimalState.Attack && c.is_stuck && !c.IsAttacking() && state_timer > 1f)
        {
            // Blocked on the way: look again (a nearer threat may be there) and go at it afresh.
            DetectThreat(detect_range);
            ReactToThreat();
        }
    }

    // ------------------------------------------------------------ threats

    /// <summary>
    /// The nearest threat seen strictly within range becomes the target: a player, an ally or a creature of another
    /// team (attackers), or an armed creature of another team (fleers). It only ever sets a target. Players are looked
    /// at first, so a player wins a tie.
    /// </summary>
    public void DetectThreat(float range)
    {
        var best = range;
        var pos = Transform.Position;
        var forward = Transform.Forward;
        foreach (var p in PlayerCharacter.GetAll())
        {
            if (!p.Exists()) continue;
            var d = Vector3.Distance(p.Transform.Position, pos);
            if (d < best && IsInView(forward, p.Transform.Position - pos, d))
            {
                player_target = p;
                attack_target = null;
                best = d;
            }
        }

        var attacks = HasAttackBehavior();
        var escapes = HasEscapeBehavior();
        if (!attacks && !escapes) return;
        var team = destruct.Exists() ? destruct!.team_group : null;
        foreach (var s in Selectable.GetAllActive())
        {
            if (s.Owner == Owner) continue;
            var spos = s.transf.Position;
            var d = Vector3.Distance(spos, pos);
            if (d >= best || !IsInView(forward, spos - pos, d)) continue;
            if (attacks)
            {
                var other = s.GetDestructible();
                if (other != null && (other.attack_group == AttackGroup.Ally || (other.attack_group == AttackGroup.Enemy && other.team_group != team)))
                {
                    attack_target = other;
                    player_target = null;
                    best = d;
                }
            }
            else
            {
                var creature = s.GetCharacter();
                var other = creature?.GetDestructible();
                if (creature != null && other != null && creature.attack_enabled && other.team_group != team)
                {
                    attack_target = other;
                    player_target = null;
                    best = d;
                }
            }
        }
    }

    /// <summary>In the view cone, or close enough to be noticed anyway. A cone of 360° or more sees all around.</summary>
    public bool IsInView(Vector3 forward, Vector3 to_candidate, float distance)
        => detect_angle >= 360f || distance < detect_360_range || MathX.Angle(forward, MathX.Normalized(to_candidate)) < detect_angle / 2f;

    /// <summary>Flees or attacks the current target by temperament.</summary>
    public void ReactToThreat()
    {
        var t = GetTarget();
        if (t == null || IsDead() || !character.Exists()) return;
        if (HasAttackBehavior())
        {
            ChangeState(AnimalState.Attack);
            if (player_target.Exists()) character!.Attack(player_target);
            else character!.Attack(attack_target);
        }
        else if (HasEscapeBehavior())
        {
            ChangeState(AnimalState.Escape);
            character!.Escape(t);
        }
    }

    // ------------------------------------------------------------ orders

    public void AttackTarget(PlayerCharacter? target)
    {
        if (!target.Exists() || !character.Exists()) return;
        Ordered(AnimalState.Attack, target, null);
        character!.Attack(target);
    }

    public void AttackTarget(Destructible? target)
    {
        if (!target.Exists() || !character.Exists()) return;
        Ordered(AnimalState.Attack, null, target);
        character!.Attack(target);
    }

    public void EscapeTarget(PlayerCharacter? target)
    {
        if (!target.Exists() || !character.Exists()) return;
        Ordered(AnimalState.Escape, target, null);
        character!.Escape(target!.Owner);
    }

    public void EscapeTarget(Destructible? target)
    {
        if (!target.Exists() || !character.Exists()) return;
        Ordered(AnimalState.Escape, null, target);
        character!.Escape(target!.Owner);
    }

    /// <summary>An action ordered from outside, on one target: no timer or distance gives it up.</summary>
    private void Ordered(AnimalState next, PlayerCharacter? player, Destructible? destructible)
    {
        ChangeState(next);
        player_target = player;
        attack_target = destructible;
        force_action = true;
    }

    public void MoveToTarget(Vector3 pos, bool run)
    {
        if (!character.Exists()) return;
        is_running = run;
        force_action = true;
        ChangeState(AnimalState.MoveTo);
        character!.MoveTo(pos);
    }

    public void StopAction()
    {
        if (character.Exists()) character!.Stop();
        is_running = false;
        force_action = false;
        ChangeState(AnimalState.Wander);
        player_target = null;
        attack_target = null;
    }

    public void ChangeState(AnimalState next)
    {
        state = next;
        state_timer = 0f;
        lure_interest = 8f;
    }

    // ------------------------------------------------------------ wandering

    /// <summary>
    /// A point up to the wander range from home (or from where it stands, for a drifter); near a lure, alternately
    /// half way to it and around it, closer each time. The point is put down on the walkable ground nearest to it.
    /// </summary>
    public void FindWanderTarget()
    {
        var dist = GameRandom.Shared.Range(0f, wander_range);
        var a = GameRandom.Shared.Range(0f, 360f) * MathX.Deg2Rad;
        var pos = Transform.Position;
        var center = wander == WanderBehavior.WanderFar ? pos : start_pos;
        wander_target = center + new Vector3(MathF.Cos(a) * dist, 0f, MathF.Sin(a) * dist);

        var lure = Lure.GetNearestInRange(pos);
        if (lure != null)
        {
            var to = MathX.Flat(lure.Transform.Position - pos);
            var h = to.Length();
            var u = MathX.Normalized(to);
            center = lure_interest < 4f ? lure.Transform.Position : pos + u * h * 0.5f;
            var r = MathF.Max(1f, MathF.Min(lure_interest, wander_range));
            wander_target = center + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            var half = lure_interest / 2f;
            lure_interest = half <= 0.2f ? 8f : half;
        }

        // A point above or below a slope would never be reached in three dimensions: it goes down to the floor. A
        // point under water is no place to wander to: the animal stays where it is until the next pick.
        if (PhysicsWorld.Raycast(wander_target + Vector3.UnitY * WanderGroundReach, -Vector3.UnitY, 2f * WanderGroundReach, Layers.AllLayers, out var hit))
        {
            var layer = hit.collider.Owner.Layer;
            if (layer == MapTerrain.FloorLayer) wander_target = hit.point;
            else if (layer == MapTerrain.WaterLayer) wander_target = pos;
        }
        if (MapTerrain.Current is { } terrain && terrain.IsUnderWater(wander_target.X, wander_target.Z)) wander_target = pos;
    }

    // ------------------------------------------------------------ being hurt

    private void OnDamaged()
    {
        if (IsDead()) return;
        onDamaged?.Invoke();
        Trigger("Damaged");
    }

    private void OnDamagedByPlayer(PlayerCharacter player)
    {
        if (IsDead() || state_timer < ReactGuard) return;
        player_target = player;
        attack_target = null;
        ReactToThreat();
    }

    private void OnDamagedByCharacter(Character attacker)
    {
        if (IsDead() || state_timer < ReactGuard) return;
        attack_target = attacker.GetDestructible();
        player_target = null;
        ReactToThreat();
    }

    private void OnDeath()
    {
        state = AnimalState.Dead;
        onDeath?.Invoke();
        Trigger("Death");
    }

    private void OnCharacterAttack()
    {
        Trigger("Attack");
        onAttack?.Invoke();
    }

    private void Trigger(string name)
    {
        if (animator.Exists()) animator!.SetTrigger(name);
    }

    // ------------------------------------------------------------ queries

    private static bool IsPaused() => TheGame.Get()?.IsPaused() ?? false;

    public bool IsDead() => character.Exists() && character!.IsDead();
    public bool IsActive() => is_active;
    public bool IsMoving() => character.Exists() && character!.IsMoving();
    public bool IsRunning() => IsMoving() && is_running;
    public string GetUID() => character.Exists() ? character!.GetUID() : "";
    public bool HasAttackBehavior() => behavior is AnimalBehavior.PassiveDefense or AnimalBehavior.Aggressive or AnimalBehavior.VeryAggressive;
    public bool HasEscapeBehavior() => behavior is AnimalBehavior.Escape or AnimalBehavior.PassiveEscape;

    /// <summary>The object of the player target, else of the destructible target, else none.</summary>
    public SceneObject? GetTarget()
    {
        if (player_target.Exists()) return player_target!.Owner;
        if (attack_target.Exists()) return attack_target!.Owner;
        return null;
    }

    public static IReadOnlyList<AnimalWild> GetAll() => animal_list;
}
