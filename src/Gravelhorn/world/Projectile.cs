using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Audio;
using Gravelhorn.Engine.Physics;

namespace Gravelhorn;

/// <summary>
/// A flying arrow (or any shot): moves along its direction every frame, bent down by its gravity, optionally curving
/// in from an initial direction first, and hurts the first destructible it meets that ranged attacks may hit. Other
/// colliders, and targets that only melee can hurt, are passed through; it vanishes after its duration.
/// </summary>
public class Projectile : Component
{
    public int damage = 1;
    public float speed = 10f;
    public float duration = 10f;
    /// <summary>Downward change of <see cref="dir"/> per second.</summary>
    public float gravity = 0.2f;
    public AudioClip? shoot_sound;

    public Vector3 dir;
    public PlayerCharacter? shooter;
    public Vector3 curve_dir;
    public float curve_dist;
    public float timer;

    private bool _hit;

    protected override void Start() => TheAudio.SFX("projectile", shoot_sound, 0.8f);

    /// <summary>The shot first heads along dir and turns to its own direction over 1.25 × dist.</summary>
    public void SetInitialCurve(Vector3 dir, float dist)
    {
        curve_dir = dir;
        curve_dist = dist * 1.25f;
    }

    // Flies on while the game is paused, as the shot was already on its way.
    protected override void Update()
    {
        if (_hit) return;
        var t = Time.DeltaTime;
        var from = Transform.Position;
        var flown = timer * speed;
        if (curve_dist > 0.01f && flown < curve_dist)
        {
            var f = Math.Clamp(flown / curve_dist, 0f, 1f);
            var heading = curve_dir * (1f - f) + dir * f;
            Transform.Position = from + heading * speed * t;
            Face(heading);
        }
        else
        {
            Transform.Position = from + dir * speed * t;
            dir.Y -= gravity * t;
            Face(dir);
        }

        // The trigger pass sees the shot only where it is at each physics step; a fast shot in a long frame can
        // pass a thin target between two of them, so the path of this frame is checked as well.
        SweepPath(from, Transform.Position);

        timer += t;
        if (!_hit && timer > duration) GameLoop.Destroy(Owner);
    }

    private void Face(Vector3 heading)
    {
        var h = MathX.Normalized(heading);
        if (h != Vector3.Zero) Transform.Rotation = MathX.LookRotation(h, Vector3.UnitY);
    }

    private void SweepPath(Vector3 from, Vector3 to)
    {
        var step = to - from;
        var len = step.Length();
        if (_hit || len < 1e-5f) return;
        foreach (var hit in PhysicsWorld.RaycastAll(from, step / len, len))
        {
            var target = Hittable(hit.collider);
            if (target == null) continue;
            Hit(target);
            return;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var target = Hittable(other);
        if (target != null) Hit(target);
    }

    private static Destructible? Hittable(Collider? other)
    {
        if (!other.Exists()) return null;
        var target = other!.GetComponentInParent<Destructible>();
        return target != null && !target.IsDead() && !target.attack_melee_only ? target : null;
    }

    private void Hit(Destructible target)
    {
        if (_hit) return;
        _hit = true;
        if (shooter.Exists()) target.TakeDamage(shooter!, damage);
        else target.TakeDamage(damage);
        GameLoop.Destroy(Owner);
    }
}
