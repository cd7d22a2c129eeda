using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

// Movement: the frame's slow probes, following and fleeing, the avoidance angle; the physics step's steering point,
// velocity, turning and stuck test; path requests.
public partial class Character
{
    /// <summary>Seconds between two path requests of one creature.</summary>
    public const float PathRequestInterval = 0.5f;

    protected override void Update()
    {
        if (IsPaused() || IsDead() || IsBuildMode()) return;
        var dt = Time.DeltaTime;
        attack_timer += dt;
        move_timer += dt;
        navmesh_timer += dt;
        ground_refesh_timer += dt;

        if (ground_refesh_timer > ground_refresh_rate)
        {
            // A random phase per creature: a herd does not probe in the same frame.
            ground_refesh_timer = GameRandom.Shared.Range(-0.02f, 0.02f);
            DetectGrounded();
            DetectFronted();
        }

        PlayerData.Get()?.SetCharacterPosition(GetUID(), current_scene, Transform.Position, Transform.Rotation);

        if (is_moving && !target.Exists() && HasReachedMoveTarget(2f * moving_threshold)) Stop();

        UpdateFollow();
        UpdateAttack();
        UpdateAvoidAngle();
    }

    protected override void FixedUpdate()
    {
        if (IsPaused())
        {
            // The physics world keeps stepping during the pause menu and the new-day panel: the body stands still
            // until the next unpaused step applies its velocity again.
            if (rigid.Exists()) rigid!.Velocity = Vector3.Zero;
            return;
        }
        if (!move_enabled || IsBuildMode()) return;
        var dt = Time.FixedDeltaTime;

        UpdateSteering();
        var d = FindMoveDirection();
        moving += (d - moving) * Math.Clamp(10f * dt, 0f, 1f);
        // What is left of a halt is no motion: a body at rest may sleep.
        if (d == Vector3.Zero && moving.LengthSquared() < 1e-8f) moving = Vector3.Zero;
        if (rigid.Exists()) rigid!.Velocity = moving;

        if (IsMoving() && !IsDead()) facing = MathX.Normalized(MathX.Flat(moving));
        if (facing != Vector3.Zero)
        {
            var goal = MathX.LookRotation(facing, Vector3.UnitY);
            var current = Transform.Rotation;
            var rot = MathX.RotateTowards(current, goal, rotate_speed * dt);
            if (rot != current)
            {
                if (rigid.Exists()) rigid!.MoveRotation(rot);
                else Transform.Rotation = rot;
            }
        }

        if (is_grounded) grounded_dist_average = MathX.MoveTowards(grounded_dist_average, grounded_dist, 5f * dt);
        var pos = Transform.Position;
        move_average = MathX.MoveTowards(move_average, pos - prev_pos, 2f * dt);
        prev_pos = pos;
        is_stuck = is_moving && move_average.Length() < 0.02f && move_timer > 0.5f;
    }

    private static bool IsPaused() => TheGame.Get()?.IsPaused() ?? false;

    // ------------------------------------------------------------ steering (physics step)

    private void UpdateSteering()
    {
        if (IsDead()) return;
        var pos = Transform.Position;
        move_target_avoid = move_target;
        if (use_navmesh)
        {
            if (follow_path && !direct_move && is_moving && path_index < nav_paths.Length)
            {
                move_target_avoid = nav_paths[path_index];
                var c = move_target_avoid - pos;
                if (new Vector2(c.X, c.Z).Length() < 2f * moving_threshold) path_index++;
            }
            // The destination moved away from the one the path was made for (a followed target walked on).
            if (is_moving && !direct_move
                && Vector3.Dot(MathX.Normalized(path_destination - pos), MathX.Normalized(move_target - pos)) < 0.7f)
                CalculateNavmesh();
        }
        if (is_moving && !direct_move && avoid_obstacles && !use_navmesh && Vector3.Distance(pos, move_target) >= 1f)
            move_target_avoid = pos + MathX.RotateAboutUp(move_target - pos, avoid_angle);
    }

    /// <summary>The velocity wanted this step: toward the steering point, slowing over the last unit, falling, along the ground.</summary>
    private Vector3 FindMoveDirection()
    {
        var v = Vector3.Zero;
        var pos = Transform.Position;
        var falls = fall_speed >= 0.01f;
        if (!IsDead())
        {
            if (is_moving)
            {
                var a = MathX.Normalized(move_target_avoid - pos);
                var s = MathF.Min(Vector3.Distance(pos, move_target), 1f);
                v = a * s;
                v = MathX.Normalized(v) * MathF.Min(v.Length(), 1f) * move_speed;
            }
            if (falls && Vector3.Dot(Transform.Forward, ground_normal) < -0.1f && MathX.Angle(ground_normal, Vector3.UnitY) > slope_angle_max)
                v = Vector3.Zero;
        }
        if (falls && !is_grounded) v += -Vector3.UnitY * fall_speed;
        if (is_grounded && v.Y < 0f) v.Y = 0f;
        if (!falls || !is_grounded) return v;
        return FollowGround(v, ground_normal);
    }

    /// <summary>The same speed along the ground's plane.</summary>
    public static Vector3 FollowGround(Vector3 v, Vector3 normal)
    {
        var m = v.Length();
        var n = MathX.Normalized(v);
        var nn = normal.LengthSquared();
        if (nn >= float.Epsilon) n -= normal * Vector3.Dot(n, normal) / nn;
        return MathX.Normalized(n) * m;
    }

    // ------------------------------------------------------------ paths

    /// <summary>Asks for a path to the destination: one request at a time, at most one each half second.</summary>
    private void CalculateNavmesh()
    {
        if (!use_navmesh || calculating_path || navmesh_timer <= PathRequestInterval) return;
        calculating_path = true;
        path_index = 0;
        _on_path ??= OnPathCalculated;
        NavMeshTool.CalculatePath(Transform.Position, move_target, 1, _on_path);
        navmesh_timer = 0f;
        path_destination = move_target;
    }

    private void OnPathCalculated(NavMeshToolPath path)
    {
        calculating_path = false;
        follow_path = path.success;
        nav_paths = path.path;
        path_index = 0;
        navmesh_timer = 0f;
    }

    // ------------------------------------------------------------ probes

    private void DetectGrounded()
    {
        var p = Transform.Position;
        var center = new Vector3(p.X + bounds_center_offset.X, p.Y + bounds_extent.Y, p.Z + bounds_center_offset.Z);
        var reach = bounds_extent.Y + ground_detect_dist;
        var radius = (bounds_extent.X + bounds_extent.Z) / 2f;
        var found = PhysicsTool.DetectGround(Owner, center, reach, radius, ground_layer, out var dist, out var normal);
        ground_normal = normal;
        grounded_dist = dist;
        is_grounded = found && MathX.Angle(normal, Vector3.UnitY) <= slope_angle_max;
    }

    private void DetectFronted()
    {
        var hit_range = HitRange();
        var r = 2f * hit_range;
        var origin = destruct.Exists() ? destruct!.GetCenter() : Transform.Position + Vector3.UnitY * 0.1f;
        var dir = MathX.Normalized(move_target_avoid - Transform.Position);
        var left = MathX.RotateAboutUp(dir, -45f);
        var right = MathX.RotateAboutUp(dir, 45f);

        var sum = 0f;
        var hits = 0;
        is_fronted_center = FrontRay(origin, dir * r, ref sum, ref hits);
        is_fronted_left = FrontRay(origin, left * r, ref sum, ref hits);
        is_fronted_right = FrontRay(origin, right * r, ref sum, ref hits);
        front_dist = hits > 0 ? sum / hits : 0f;
        is_fronted = is_fronted_center || is_fronted_left || is_fronted_right;
    }

    // A hit on the followed target counts toward the distance but is not an obstacle.
    private bool FrontRay(Vector3 origin, Vector3 ray, ref float sum, ref int hits)
    {
        if (!PhysicsTool.RaycastCollision(origin, ray, out var hit)) return false;
        sum += hit.distance;
        hits++;
        return !target.Exists() || !hit.collider.Transform.IsChildOf(target!.Transform);
    }

    private float HitRange() => destruct.Exists() ? destruct!.hit_range : 1f;

    // ------------------------------------------------------------ avoidance and following (frame)

    private void UpdateAvoidAngle()
    {
        if (!avoid_obstacles || direct_move) return;
        if (is_fronted_left)
        {
            if (!is_fronted_right) avoid_side = 1f;
            else if (is_fronted_center && target.Exists())
            {
                // Blocked on all three sides: turn toward the side of the target (away from it when fleeing).
                var d = MathX.Normalized(target!.Transform.Position - Transform.Position);
                if (is_escaping) d = -d;
                var c = Vector3.Dot(d, Transform.Right);
                if (MathF.Abs(c) > 0.5f) avoid_side = c >= 0f ? 1f : -1f;
            }
        }
        else if (is_fronted_right) avoid_side = -1f;

        var goal = avoid_side * 90f;
        float k;
        if (is_fronted) k = AvoidTurnFactor(front_dist, HitRange());
        else
        {
            k = MathF.Abs(goal) / 90f;
            goal = 0f;
        }
        avoid_angle = MathX.MoveTowards(avoid_angle, goal, (150f * k + 50f) * Time.DeltaTime);
    }

    /// <summary>
    /// How hard to turn away from an obstacle at that distance: 1 touching it, 0 at the hit range and beyond. The rays
    /// reach twice the hit range, so an obstacle farther than the hit range would give a negative factor and turn the
    /// creature back toward it; the factor stops at 0 there.
    /// </summary>
    public static float AvoidTurnFactor(float front_dist, float hit_range)
        => hit_range > 0f ? Math.Clamp(1f - front_dist / hit_range, 0f, 1f) : 0f;

    /// <summary>How far ahead a fleeing creature aims each frame.</summary>
    public const float FleeStep = 4f;

    /// <summary>
    /// Straight away from the threat, unless that runs a walking creature into the water: then the nearest turn to
    /// either side (its preferred side first) that keeps to dry land, up to a right angle; failing that, straight away.
    /// </summary>
    private Vector3 FleeDirection(Vector3 pos, Vector3 away)
    {
        var terrain = MapTerrain.Current;
        if (terrain == null || fall_speed < 0.01f || away == Vector3.Zero || IsDry(terrain, pos, away)) return away;
        for (var turn = 30f; turn <= 90f; turn += 30f)
            foreach (var side in stackalloc[] { avoid_side, -avoid_side })
            {
                var d = MathX.RotateAboutUp(away, side * turn);
                if (IsDry(terrain, pos, d)) return d;
            }
        return away;
    }

    private static bool IsDry(MapTerrain terrain, Vector3 pos, Vector3 dir)
    {
        var p = pos + dir * FleeStep;
        return !terrain.IsUnderWater(p.X, p.Z);
    }

    private void UpdateFollow()
    {
        if (!target.Exists() || is_attacking) return;
        var pos = Transform.Position;
        var tpos = target!.Transform.Position;
        var flat = MathX.Flat(tpos - pos);
        var h = flat.Length();
        if (is_escaping)
        {
            var away = FleeDirection(pos, -MathX.Normalized(flat)) * FleeStep;
            move_target = new Vector3(pos.X + away.X, pos.Y, pos.Z + away.Z);
        }
        else if (is_moving)
        {
            move_target = tpos;
            if (HasAttackTarget() && h < 0.8f * GetAttackTargetHitRange()) StopMove();
            if (!HasAttackTarget() && HasReachedMoveTarget(follow_distance)) StopMove();
        }
        else if (HasAttackTarget() && h > GetAttackTargetHitRange())
        {
            // A target that stepped away while the attack cooled down is chased again.
            move_target = tpos;
            is_moving = true;
            move_timer = 0f;
        }
    }
}
