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
/// <para>
/// A bird placed up in a tree (above the ground, beside the trunk of a tree with a <see cref="BirdPerch"/>) sits on
/// that tree's crown from the start, its home is that place, and it comes down on a free place of a standing tree
/// near home, on the ground only when there is none. Up there it notices what comes near on the ground plane,
/// whatever the height, and it leaves when its tree is felled. Out of reach up there, it is no pointer target (no
/// outline, clicks pass to the ground behind), though an arrow still hits it.
/// </para>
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
    /// <summary>Home is a place on a tree's crown.</summary>
    public bool home_perched;
    /// <summary>The tree it sits on or heads for, and which of its places; none on the ground and in the air.</summary>
    public BirdPerch? perch;
    public int perch_spot = -1;

    /// <summary>How far above home a flight goes.</summary>
    public const float FlyHeight = 20f;
    /// <summary>How far above and below a landing candidate the ground is looked for.</summary>
    public const float GroundSearch = 50f;
    /// <summary>A placement this far above the foot of a tree counts as up in it.</summary>
    public const float PerchHeight = 0.5f;
    /// <summary>How far from a trunk, on the ground plane, a placement up in the air counts as in that tree.</summary>
    public const float PerchReach = 2f;
    /// <summary>Metres per second squared of a bird shot off its perch, falling to the ground.</summary>
    public const float DropAcceleration = 9.81f;

    private Destructible? _subscribed;
    private Selectable? _select;
    private SelectableType _select_type;

    protected override void Awake()
    {
        character = GetComponent<Character>();
        destruct = GetComponent<Destructible>();
        colliders = GetComponentsInChildren<Collider>(true);
        _select = GetComponent<Selectable>();
        if (_select != null) _select_type = _select.type;
        start_pos = Transform.Position;
        target_pos = start_pos;
        if (destruct != null) { destruct.onDeath += OnDeath; _subscribed = destruct; }
        state_timer = 99f;
        update_timer = GameRandom.Shared.Range(-1f, 1f);
        Transform.Rotation = MathX.Euler(0f, GameRandom.Shared.Range(0f, 360f), 0f);
        if (character != null) character.facing = MathX.Normalized(MathX.Flat(Transform.Forward));
        else Log.Error($"Bird on {Name}: a bird needs a Character beside it");
    }

    protected override void Start()
    {
        if (!PerchAtHome()) StopFly();
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.onDeath -= OnDeath;
        _subscribed = null;
        LeavePerch();
    }

    protected override void Update()
    {
        if ((TheGame.Get()?.IsPaused() ?? false) || state == BirdState.Dead || !character.Exists()) return;
        var dt = Time.DeltaTime;
        state_timer += dt;
        // Its tree was felled (or removed) under it, or on the way to it.
        if (perch != null && !perch.IsAvailable())
        {
            if (state is BirdState.Sit or BirdState.Alerted) FlyAway();
            else if (state == BirdState.FlyDown) StopFly();
        }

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
        LeavePerch();
        Show(sit_model, false);
        Show(fly_model, true);
        character?.MoveTo(target_pos);
        SetColliders(false);
    }

    /// <summary>
    /// Comes down now: to a free place on a tree near home when home is in a tree, else (or when there is none) to a
    /// ground point near home; without ground under the candidate it stays as it is.
    /// </summary>
    public void StopFly()
    {
        if (state == BirdState.Dead) return;
        state_timer = 0f;
        LeavePerch();
        if (home_perched && PickPerch(out var tree, out var spot))
        {
            tree.Take(spot, this);
            perch = tree;
            perch_spot = spot;
            ComeDownTo(tree.GetPoints()[spot]);
            return;
        }
        var x = GameRandom.Shared.Range(-wander_radius, wander_radius);
        var z = GameRandom.Shared.Range(-wander_radius, wander_radius);
        var candidate = new Vector3(start_pos.X + x, start_pos.Y, start_pos.Z + z);
        var ground_layer = character.Exists() ? character!.ground_layer : Layers.AllLayers;
        if (!PhysicsTool.FindGroundPosition(candidate, GroundSearch, ground_layer, out var ground)) return;
        ComeDownTo(ground);
    }

    private void ComeDownTo(Vector3 point)
    {
        target_pos = point;
        state = BirdState.FlyDown;
        Show(fly_model, true);
        Show(sit_model, false);
        character?.MoveTo(target_pos);
        SetColliders(false);
    }

    private void Land()
    {
        // On a crown it sits on the very surface, not the arrival radius above it.
        if (perch != null) Place(target_pos);
        SetPointable(perch == null);
        state_timer = GameRandom.Shared.Range(-1f, 1f);
        state = BirdState.Sit;
        Show(sit_model, true);
        Show(fly_model, false);
        SetColliders(true);
    }

    // ------------------------------------------------------------ perches

    /// <summary>A bird placed up in a tree takes a place on its crown and sits there; false when it was not in one.</summary>
    private bool PerchAtHome()
    {
        var tree = BirdPerch.GetNearest(start_pos, PerchReach);
        if (tree == null || start_pos.Y - tree.Transform.Position.Y <= PerchHeight) return false;
        var spot = tree.GetNearestFree(start_pos, this);
        if (spot < 0 || !tree.Take(spot, this)) return false;
        perch = tree;
        perch_spot = spot;
        home_perched = true;
        start_pos = tree.GetPoints()[spot];
        target_pos = start_pos;
        Place(start_pos);
        Land();
        return true;
    }

    /// <summary>A free place on a standing tree within the wander radius of home on both axes, drawn evenly among all.</summary>
    private bool PickPerch(out BirdPerch tree, out int spot)
    {
        tree = null!;
        spot = -1;
        var reach = wander_radius + PerchReach;
        var free = new List<(BirdPerch tree, int spot)>();
        foreach (var p in BirdPerch.GetAll())
        {
            if (!p.IsAvailable()) continue;
            var d = p.Transform.Position - start_pos;
            if (MathF.Abs(d.X) > reach || MathF.Abs(d.Z) > reach) continue;
            var points = p.GetPoints();
            for (int i = 0; i < points.Count; i++)
            {
                var o = points[i] - start_pos;
                if (MathF.Abs(o.X) <= wander_radius && MathF.Abs(o.Z) <= wander_radius && p.IsFree(i, this)) free.Add((p, i));
            }
        }
        if (free.Count == 0) return false;
        (tree, spot) = free[GameRandom.Shared.Range(0, free.Count)];
        return true;
    }

    private void LeavePerch()
    {
        if (perch != null && perch.Exists()) perch.Release(this);
        perch = null;
        perch_spot = -1;
        SetPointable(true);
    }

    private void SetPointable(bool on)
    {
        if (_select.Exists()) _select!.type = on ? _select_type : SelectableType.CantSelect;
    }

    /// <summary>Puts the bird at a point at once, body and all.</summary>
    private void Place(Vector3 point)
    {
        Transform.Position = point;
        if (character.Exists())
        {
            character!.Stop();
            character.prev_pos = point;
        }
        foreach (var c in colliders) if (c.Exists()) PhysicsWorld.SyncTransform(c);
    }

    /// <summary>The ground under the bird, past the tree it sat on (its trunk stands right below the crown's top).</summary>
    private bool GroundBelow(BirdPerch tree, out Vector3 ground)
    {
        ground = default;
        var mask = character.Exists() ? character!.ground_layer : Layers.AllLayers;
        var best = float.MaxValue;
        foreach (var hit in PhysicsWorld.RaycastAll(Transform.Position, -Vector3.UnitY, GroundSearch, mask))
        {
            if (hit.distance >= best || (tree.Exists() && hit.collider.Transform.IsChildOf(tree.Transform))) continue;
            best = hit.distance;
            ground = hit.point;
        }
        return best < float.MaxValue;
    }

    // A bird shot off its perch drops to the ground below before its body sinks away.
    private IEnumerator<object?> DropToGround(Vector3 ground)
    {
        var speed = 0f;
        while (Transform.Position.Y > ground.Y)
        {
            speed += DropAcceleration * Time.DeltaTime;
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X, MathF.Max(ground.Y, p.Y - speed * Time.DeltaTime), p.Z);
            yield return null;
        }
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
            var to = Seen(player.GetPosition() - pos);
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
            if (Seen(s.Transform.Position - pos).Length() >= detect_range) continue;
            var other = s.GetComponent<Character>();
            if (other == null || !other.attack_enabled) continue;
            var other_team = other.destruct.Exists() ? other.destruct!.team_group : null;
            if (other_team == team) continue;
            Alert();
            return;
        }
    }

    /// <summary>The offset to something as the bird judges it: up in a tree, on the ground plane (a threat under the crown is near).</summary>
    private Vector3 Seen(Vector3 offset) => perch != null ? MathX.Flat(offset) : offset;

    private void Alert()
    {
        state = BirdState.Alerted;
        StopMoving();
    }

    private void OnDeath()
    {
        StopMoving();
        var tree = perch;
        LeavePerch();
        state = BirdState.Dead;
        if (tree != null && GroundBelow(tree, out var ground)) StartRoutine(DropToGround(ground));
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
