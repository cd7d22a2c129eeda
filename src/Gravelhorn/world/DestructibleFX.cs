using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Models;

namespace Gravelhorn;

/// <summary>How a dying object leaves: a tree tips over and sinks, a bush shrinks away, a rock crumbles flat.</summary>
public enum DeathMotionType { Fall = 0, Shrink = 1, Crumble = 2 }

/// <summary>
/// What the object of a destructible does between its death and its removal, so that felling, mining and breaking
/// read on screen. A tree falls away from the player who felled it. The destructible's destroy delay should cover
/// <see cref="duration"/>.
/// </summary>
public class DeathMotion : Component
{
    public DeathMotionType type = DeathMotionType.Fall;
    public float duration = 2f;
    /// <summary>How far the object sinks into the ground by the end.</summary>
    public float sink_depth = 0.5f;

    private Destructible? _destruct;
    private float _timer = -1f;
    private Vector3 _start_pos;
    private Quaternion _start_rot;
    private Vector3 _start_scale;
    private Vector3 _axis = Vector3.UnitX;

    /// <summary>Share of the time a tree spends tipping over before it sinks.</summary>
    private const float FallShare = 0.55f;

    public bool IsMoving => _timer >= 0f;

    protected override void Awake()
    {
        _destruct = GetComponent<Destructible>();
        if (_destruct != null) _destruct.onDeath += OnDeath;
    }

    protected override void OnDestroy()
    {
        if (_destruct != null) _destruct.onDeath -= OnDeath;
    }

    private void OnDeath()
    {
        // A running shake offsets the object; the motion starts from where it rests, and the shake ends here.
        _start_pos = _destruct != null && _destruct.is_shaking ? _destruct.shake_center : Transform.Position;
        if (_destruct != null) _destruct.is_shaking = false;
        _start_rot = Transform.Rotation;
        _start_scale = Transform.LocalScale;
        _axis = FallAxis(_start_pos, PlayerCharacter.GetNearest(_start_pos)?.GetPosition(), TheCamera.Get()?.GetFacingRight());
        _timer = 0f;
        // A routine rather than a frame update: the hundreds of standing trees cost nothing per frame.
        StartRoutine(Move());
    }

    /// <summary>
    /// The horizontal axis about which a tree at pos tips over: across the view (along the camera's right, so that the
    /// fall reads on screen), to the side away from the player; without a camera straight away from the player, and
    /// without either along x.
    /// </summary>
    public static Vector3 FallAxis(Vector3 pos, Vector3? player, Vector3? camera_right)
    {
        var away = player.HasValue ? MathX.Flat(pos - player.Value) : Vector3.Zero;
        Vector3 dir;
        if (camera_right.HasValue && MathX.Flat(camera_right.Value).LengthSquared() > 1e-6f)
        {
            var right = MathX.Normalized(MathX.Flat(camera_right.Value));
            dir = Vector3.Dot(away, right) < 0f ? -right : right;
        }
        else dir = away.LengthSquared() > 1e-6f ? MathX.Normalized(away) : Vector3.UnitX;
        return MathX.Normalized(Vector3.Cross(Vector3.UnitY, dir));
    }

    private IEnumerator<object?> Move()
    {
        while (true)
        {
            yield return Wait.Frame;
            _timer += Time.DeltaTime;
            var t = duration > 0f ? Math.Clamp(_timer / duration, 0f, 1f) : 1f;
            Pose(t);
            if (t >= 1f) yield break;
        }
    }

    private void Pose(float t)
    {
        switch (type)
        {
            case DeathMotionType.Fall:
            {
                // Slow at first, then faster, as a trunk tips over; then it sinks away.
                var f = Math.Clamp(t / FallShare, 0f, 1f);
                var angle = MathF.PI * 0.5f * f * f;
                var sink = Math.Clamp((t - FallShare) / (1f - FallShare), 0f, 1f);
                Transform.Rotation = Quaternion.CreateFromAxisAngle(_axis, angle) * _start_rot;
                Transform.Position = _start_pos - Vector3.UnitY * sink_depth * sink;
                break;
            }
            case DeathMotionType.Shrink:
            {
                var k = 1f - 0.95f * t * t;
                Transform.LocalScale = _start_scale * k;
                Transform.Position = _start_pos - Vector3.UnitY * sink_depth * t;
                break;
            }
            case DeathMotionType.Crumble:
            {
                // Settles flat and wide as it breaks up, then sinks.
                var e = MathF.Sqrt(t);
                Transform.LocalScale = new Vector3(_start_scale.X * (1f + 0.25f * e), _start_scale.Y * (1f - 0.85f * e), _start_scale.Z * (1f + 0.25f * e));
                Transform.Position = _start_pos - Vector3.UnitY * sink_depth * t;
                break;
            }
        }
    }
}

/// <summary>
/// A burst of small generated pieces (wood chips, stone flakes, leaves) that fly out, fall to the ground the effect
/// started on and fade; the effect then goes. Authored as a hit or death effect template.
/// </summary>
public class BurstFX : Component
{
    public string kind = "chip";
    public ModelParams @params = new();
    public int count = 6;
    /// <summary>Metres per second of the fastest piece.</summary>
    public float speed = 3f;
    public float lifetime = 0.9f;
    public float gravity = 9.8f;
    /// <summary>Where the pieces start, above the effect's position.</summary>
    public Vector3 offset = new(0f, 0.8f, 0f);

    private readonly List<Piece> _pieces = new();
    private float _timer;
    private float _ground;

    private sealed class Piece
    {
        public required Transform transform;
        public Vector3 velocity;
        public Vector3 spin_axis;
        public float spin;
        public Vector3 scale;
    }

    static BurstFX() => ModelParams.EnsureConverter();

    protected override void Start()
    {
        var origin = Transform.Position;
        _ground = origin.Y;
        var kindInfo = ModelLibrary.Find(kind);
        if (kindInfo == null)
        {
            Log.Error($"BurstFX on {Owner.Name}: unknown model kind '{kind}'");
            return;
        }
        // Its own generator: effects shown only near the camera must not change what the shared one draws next.
        var rng = new GameRandom(ModelLibrary.StableHash($"{origin.X:F2}:{origin.Y:F2}:{origin.Z:F2}"));
        var variants = ModelLibrary.VariantCount(kindInfo, @params);
        for (int i = 0; i < count; i++)
        {
            var node = ModelLibrary.Build(kind, @params, i % variants);
            if (node?.mesh == null) continue;
            var obj = new SceneObject("Piece", Transform) { Layer = Owner.Layer };
            var r = obj.AddComponent<MeshRenderer>();
            r.mesh = node.mesh;
            r.Material = ModelLibrary.MaterialFor(node.surface);
            r.cast_shadows = false;
            var a = rng.Range(0f, MathF.Tau);
            var up = rng.Range(0.4f, 1f);
            var dir = new Vector3(MathF.Cos(a) * (1f - up * 0.5f), up, MathF.Sin(a) * (1f - up * 0.5f));
            obj.Transform.Position = origin + offset + dir * 0.1f;
            var scale = Vector3.One * rng.Range(0.7f, 1.3f);
            obj.Transform.LocalScale = scale;
            _pieces.Add(new Piece
            {
                transform = obj.Transform,
                velocity = dir * speed * rng.Range(0.5f, 1f),
                spin_axis = MathX.Normalized(new Vector3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f)) + Vector3.UnitX * 0.01f),
                spin = rng.Range(4f, 12f),
                scale = scale,
            });
        }
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        _timer += dt;
        if (_timer >= lifetime)
        {
            Destroy(Owner);
            return;
        }
        var fade = Math.Clamp((lifetime - _timer) / (lifetime * 0.3f), 0f, 1f);
        foreach (var p in _pieces)
        {
            var pos = p.transform.Position;
            p.velocity.Y -= gravity * dt;
            pos += p.velocity * dt;
            if (pos.Y < _ground)
            {
                // Lands and stays: no bounce, it slides a little and stops.
                pos.Y = _ground;
                p.velocity *= 0.5f;
                p.velocity.Y = 0f;
                p.spin *= 0.5f;
            }
            p.transform.Position = pos;
            p.transform.Rotation = Quaternion.CreateFromAxisAngle(p.spin_axis, p.spin * dt) * p.transform.Rotation;
            p.transform.LocalScale = p.scale * fade;
        }
    }
}
