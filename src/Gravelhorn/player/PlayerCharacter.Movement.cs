/*
 * Drives the body once per physics step. FixedUpdate first refreshes the steering point and the
 * ground and front probes, because the velocity search reads is_grounded and ground_normal; it
 * then blends move, turns the body, and ends walks that are stuck or overridden by hand. It shares
 * the auto_move and path fields with the orders that set them. A paused game or a dead character
 * skips the whole step.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;

namespace Gravelhorn;

// Movement on the rigid body, every physics step: probes, wanted velocity, facing, stuck detection.
public partial class PlayerCharacter
{
    public Rigidbody? rigid;
    public CapsuleCollider? collide;

    /// <summary>An auto-move counts as stuck below this fraction of the displacement its speed would give.</summary>
    public const float StuckFraction = 0.25f;

    protected override void FixedUpdate()
    {
        if (IsGamePaused() || IsDead()) return;
        var dt = Time.FixedDeltaTime;

        UpdateAutoMoveTarget();
        DetectGrounded();
        DetectFronted();

        var wanted = FindMovementDirection(dt);
        // A share of the gap is closed each step, clamped so that a long step cannot overshoot.
        // With the default 8 and a step of 0.02 the share is 0.16: from rest towards 4, move
        // becomes 0.64, then about 1.18.
        move += (wanted - move) * Math.Clamp(move_accel * dt, 0f, 1f);
        if (rigid.Exists()) rigid!.Velocity = move;

        var f = FindFacingDirection();
        // A zero answer means no new direction, and the last facing stays.
        if (f.Length() > 0.5f) facing = f;
        var target_rot = MathX.LookRotation(facing, Vector3.UnitY);
        var rot = MathX.RotateTowards(Transform.Rotation, target_rot, rotate_speed * dt);
        if (rigid.Exists()) rigid!.MoveRotation(rot);
        else Transform.Rotation = rot;

        // Stuck: after a second of auto-move, the averaged displacement per step is under a quarter of what the
        // current speed would cover. Measured against the speed, a character slowed by its meters keeps walking,
        // and a blocked one stops as soon as at full speed (a quarter of 4 m/s is the 0.02 a step it always was).
        var pos = Transform.Position;
        move_average = MathX.MoveTowards(move_average, pos - prev_pos, dt);
        prev_pos = pos;
        // Only auto_move is cleared; the targets stay, so ResumeAutoMove can take the walk up
        // again. At speed 0 the limit is 0 and no length is below it, so that case does not count
        // as stuck.
        if (move_average.Length() < StuckFraction * GetMoveSpeed() * dt && auto_move_timer > 1f) auto_move = false;

        bool wants_move;
        if (IsManualMoveInput())
        {
            StopAutoMove();
            // A double touch stops the walk but is not a wish to move, so it leaves a running
            // action alone.
            wants_move = IsKeyMoving() || IsJoystickActive();
        }
        else wants_move = auto_move;

        if (is_action && can_cancel_action && wants_move) CancelAction();
        // A sleep begun without a target ends here on the next step.
        if (is_action || IsMoving() || !HasSleepTarget()) StopSleep();
    }

    private void DetectGrounded()
    {
        var found = PhysicsTool.DetectGround(Owner, GetColliderCenter(), GetColliderHeightRadius(), GetColliderRadius() * 0.9f,
            ground_layer, out _, out var normal);
        ground_normal = normal;
        // A surface steeper than slope_angle_max counts as air, so fall velocity is added on it.
        is_grounded = found && MathX.Angle(normal, Vector3.UnitY) <= slope_angle_max;
    }

    private void DetectFronted()
    {
        var scale = Transform.LossyScale;
        var radius = collide.Exists() ? collide!.radius : 0.5f;
        var height = collide.Exists() ? collide!.height : 2f;
        var half = scale.Y * height * 0.5f - 0.02f;
        // Half a unit beyond the capsule's side: with scale 1 and radius 0.5 the reach is 1. The
        // rays start at the center and 0.02 inside the top and bottom.
        var reach = (scale.X + scale.Y) * radius * 0.5f + 0.5f;
        var center = GetColliderCenter();
        var dir = facing * reach;
        is_fronted = PhysicsTool.RaycastCollision(center, dir, out _)
            || PhysicsTool.RaycastCollision(center + Vector3.UnitY * half, dir, out _)
            || PhysicsTool.RaycastCollision(center - Vector3.UnitY * half, dir, out _);
    }

    private Vector3 FindMovementDirection(float dt)
    {
        if (!IsMovementEnabled()) return Vector3.Zero;
        auto_move_timer += dt;

        var result = Vector3.Zero;
        if (auto_move)
        {
            if (auto_move_timer > 0.02f)
            {
                var pos = Transform.Position;
                var u = MathX.Normalized(auto_move_target_next - pos);
                // The distance to the final target, not to the next corner, sets the braking, so
                // corners far from the goal are passed at full speed. On level ground at speed 4,
                // braking starts 0.4 from the target, and at 0.2 the speed is 2.
                var f = MathF.Min(Vector3.Distance(pos, auto_move_target), 1f);
                var v = new Vector3(u.X * f, 0f, u.Z * f);
                var speed = MathF.Min(GetMoveSpeed(), 10f * v.Length());
                result = MathX.Normalized(v) * speed;
            }
        }
        else if (IsControlsEnabled())
        {
            var cam_rot = GetCameraRotation();
            result = Vector3.Transform(GetKeyMove(), cam_rot);
            if (IsJoystickActive() && !IsBuildMode())
            {
                var j = GetJoystickDir();
                result = Vector3.Transform(new Vector3(j.X, 0f, j.Y), cam_rot);
            }
            result *= GetMoveSpeed();
        }

        var jumping = IsJumping();
        if (!is_grounded || jumping)
        {
            // Each step changes the vector by at most fall_gravity * dt, which is 0.8 at the
            // defaults and a step of 0.02, until it points down at fall_speed. Jumping or grounded
            // steps leave it as it is.
            if (!jumping) fall_vect = MathX.MoveTowards(fall_vect, -Vector3.UnitY * fall_speed, fall_gravity * dt);
            result += fall_vect;
        }
        else
        {
            // Follow the slope at full speed: same length, direction projected on the ground plane.
            var len = result.Length();
            // Walking 4 along X up a 30 degree slope with normal (-0.5, 0.87, 0) gives (3, 1.73,
            // 0), of length 3.46, which the next line stretches back to 4.
            var along = result - ground_normal * Vector3.Dot(result, ground_normal);
            result = MathX.Normalized(along) * len;
        }
        return result;
    }

    private Vector3 FindFacingDirection()
    {
        if (!IsMovementEnabled()) return Vector3.Zero;
        var result = Vector3.Zero;
        if (IsMoving()) result = MathX.Normalized(new Vector3(move.X, 0f, move.Z));
        if (!IsCameraFreeRotation() && IsGamepadControls())
        {
            var fl = GetFreelook();
            var v = Vector3.Transform(new Vector3(fl.X, 0f, fl.Y), GetCameraRotation());
            if (v.Length() > 0.5f) result = MathX.Normalized(v);
        }
        return result;
    }

    private void UpdateAutoMoveTarget()
    {
        var followed = GetFollowedTarget();
        // The slack of 1 keeps a moving target from costing a new path every step.
        if (auto_move && followed != null && Vector3.Distance(followed.Position, auto_move_target) > 1f)
        {
            auto_move_target = followed.Position;
            auto_move_target_next = followed.Position;
            CalculateNavmesh();
        }

        if (auto_move && use_navmesh && path_found && path_index < nav_paths.Length)
        {
            auto_move_target_next = nav_paths[path_index];
            var d = auto_move_target_next - Transform.Position;
            // Height is ignored here. The index takes effect on the next step; past the last
            // corner the steering point stays on that corner.
            if (new Vector2(d.X, d.Z).Length() < 0.2f) path_index++;
        }
    }

    // ------------------------------------------------------------ collider geometry

    public Vector3 GetColliderCenter()
    {
        if (!collide.Exists()) return Transform.Position;
        var s = Transform.LossyScale;
        var c = collide!.center;
        return collide.Transform.Position + new Vector3(s.X * c.X, s.Y * c.Y, s.Z * c.Z);
    }

    public float GetColliderRadius()
    {
        var s = Transform.LossyScale;
        return (s.X + s.Y) * (collide.Exists() ? collide!.radius : 0.5f) * 0.5f;
    }

    public float GetColliderHeightRadius()
    {
        var s = Transform.LossyScale;
        // Measured from the center: half of height 2 plus 0.1 gives 1.1, so the probe reaches 0.1
        // below the capsule.
        return ground_detect_dist + s.Y * (collide.Exists() ? collide!.height : 2f) * 0.5f;
    }

    public void EnableCollider() { if (collide.Exists()) collide!.Enabled = true; }
    public void DisableCollider() { if (collide.Exists()) collide!.Enabled = false; }
}
