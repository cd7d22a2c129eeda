using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Animation;
using Gravelhorn.Engine.Physics;

namespace Gravelhorn;

public enum BirdState { Sit = 0, Fly = 2, FlyDown = 4, Alerted = 5, Dead = 10 }

/// <summary>
/// A bird that perches near its home spot, takes off when a player or an armed creature of another team comes
/// close or when it has sat long enough, stays up out of reach for a while and comes down to a random spot near
/// home. It flies through its <see cref="Character"/> (one without fall speed, so move orders go straight to 3D
/// points), shows a perched or a flying model, and has its colliders off in the air: clicks, arrows and blows pass
/// through a flying bird.
/// </summary>
public class Bird : Component
{
    public float wander_radius = 10f;
    public float fly_duration = 20f;
    public float sit_duration = 20f;
    public float detect_range = 5f;
    public float detect_angle = 360f;
    public float detect_360_range = 1f;
    public float reaction_time = 0.2f;
    public Animator? sit_model;
    public Animator? fly_model;

    public Character? character;
    public Destructible? destruct;
    public List<Collider> colliders = new();
    public BirdState state = BirdState.Sit;
    public float state_timer;
    public Vector3 start_pos;
    public Vector3 target_pos;
    public float update_timer;

    /// <summary>How far above home a flight goes.</summary>
    public const float FlyHeight = 20f;
    /// <summary>How far above and below a landing candidate the ground is looked for.</summary>
    public const float GroundSearch = 50f;

    private Destructible? _subscribed;

    protected override void Awake()
    {
        character = GetComponent<Character>();
        destruct = GetComponent<Destructible>();
        colliders = GetComponentsInChildren<Collider>(true);
        start_pos = Transform.Position;
        target_pos = start_pos;
        if (destruct != null) { destruct.onDeath += OnDeath; _subscribed = destruct; }
        state_timer = 99f;
        update_timer = GameRandom.Shared.Range(-1f, 1f);
        Transform.Rotation = MathX.Euler(0f, GameRandom.Shared.Range(0f, 360f), 0f);
        if (character != null) character.facing = MathX.Normalized(MathX.Flat(Transform.Forward));
        else Log.Error($"Bird on {Name}: a bird needs a Character beside it");
    }

    protected override void Start() => StopFly();

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.onDeath -= OnDeath;
        _subscribed = null;
    }

    protected override void Update()
    {
        if ((TheGame.Get()?.IsPaused() ?? false) || state == BirdState.Dead || !character.Exists()) return;
        var dt = Time.DeltaTime;
        state_timer += dt;

        if (state == BirdState.Sit && state_timer > sit_duration) FlyAway();
        if (state == BirdState.Alerted && state_timer > reaction_time) FlyAway();
        if (state == BirdState.Fly)
        {
            // High up and arrived: the bird is out of sight until it comes down.
            if (IsShown(fly_model) && character!.HasReachedMoveTarget(2f * character.moving_threshold)) Show(fly_model, false);
            if (state_timer > fly_duration) StopFly();
        }
        if (state == BirdState.FlyDown && character!.HasReachedMoveTarget(2f * character.moving_threshold)) Land();

        update_timer += dt;
        if (update_timer > 0.5f)
        {
            update_timer = GameRandom.Shared.Range(-0.1f, 0.1f);
            if (state == BirdState.Sit) DetectThreat();
        }
    }

    // ------------------------------------------------------------ flight

    /// <summary>Takes off now, to a point 20 units above home within the wander radius of where it is.</summary>
    public void FlyAway()
    {
        if (state == BirdState.Dead) return;
        state_timer = 0f;
        var pos = Transform.Position;
        var x = GameRandom.Shared.Range(-wander_radius, wander_radius);
        var z = GameRandom.Shared.Range(-wander_radius, wander_radius);
        target_pos = new Vector3(pos.X + x, start_pos.Y + FlyHeight, pos.Z + z);
        state = BirdState.Fly;
        Show(sit_model, false);
        Show(fly_model, true);
        character?.MoveTo(target_pos);
        SetColliders(false);
    }

    /// <summary>Comes down now to a ground point near home; without ground under the candidate it stays as it is.</summary>
    public void StopFly()
    {
        if (state == BirdState.Dead) return;
        state_timer = 0f;
        var x = GameRandom.Shared.Range(-wander_radius, wander_radius);
        var z = GameRandom.Shared.Range(-wander_radius, wander_radius);
        var candidate = new Vector3(start_pos.X + x, start_pos.Y, start_pos.Z + z);
        var ground_layer = character.Exists() ? character!.ground_layer : Layers.AllLayers;
        if (!PhysicsTool.FindGroundPosition(candidate, GroundSearch, ground_layer, out var ground)) return;
        target_pos = ground;
        state = BirdState.FlyDown;
        Show(fly_model, true);
        Show(sit_model, false);
        character?.MoveTo(target_pos);
        SetColliders(false);
    }

    private void Land()
    {
        state_timer = GameRandom.Shared.Range(-1f, 1f);
        state = BirdState.Sit;
        Show(sit_model, true);
        Show(fly_model, false);
        SetColliders(true);
    }

    public void StopMoving()
    {
        target_pos = Transform.Position;
        state_timer = 0f;
        character?.Stop();
    }

    // ------------------------------------------------------------ threats

    private void DetectThreat()
    {
        var pos = Transform.Position;
        foreach (var player in PlayerCharacter.GetAll())
        {
            if (!player.Exists()) continue;
            var to = player.GetPosition() - pos;
            var d = to.Length();
            if (d >= detect_range) continue;
            // A cone of 360 degrees or more sees all round, including straight behind.
            var seen = detect_angle >= 360f || MathX.Angle(Transform.Forward, to) < detect_angle * 0.5f || d < detect_360_range;
            if (seen) { Alert(); return; }
        }
        var team = destruct.Exists() ? destruct!.team_group : null;
        foreach (var s in Selectable.GetAllActive())
        {
            if (!s.Exists() || s.Owner == Owner) continue;
            if (Vector3.Distance(s.Transform.Position, pos) >= detect_range) continue;
            var other = s.GetComponent<Character>();
            if (other == null || !other.attack_enabled) continue;
            var other_team = other.destruct.Exists() ? other.destruct!.team_group : null;
            if (other_team == team) continue;
            Alert();
            return;
        }
    }

    private void Alert()
    {
        state = BirdState.Alerted;
        StopMoving();
    }

    private void OnDeath()
    {
        StopMoving();
        state = BirdState.Dead;
        Show(sit_model, true);
        Show(fly_model, false);
        if (sit_model.Exists()) sit_model!.SetTrigger("Death");
    }

    // ------------------------------------------------------------ parts

    private void SetColliders(bool on)
    {
        foreach (var c in colliders) if (c.Exists()) c.Enabled = on;
    }

    private static bool IsShown(Animator? model) => model.Exists() && model!.Owner.ActiveSelf;

    private static void Show(Animator? model, bool on)
    {
        if (model.Exists() && model!.Owner.ActiveSelf != on) model.Owner.SetActive(on);
    }

    public bool IsFlying() => state is BirdState.Fly or BirdState.FlyDown;
}
