using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Gravelhorn.Engine.Rendering;

namespace Gravelhorn;

/// <summary>
/// Something to climb: its collider's bounds give the climb's extent, and whether each face is blocked (probed once
/// at start, a metre out from half a metre up) tells a climber which face is open.
/// </summary>
public class Ladder : Component
{
    /// <summary>The move applied to a climber that leaves over the top.</summary>
    public Vector3 top_jump_offset = new(0f, 0.5f, 0.5f);

    public Selectable? select;
    public Collider? collide;
    public bool front_blocked;
    public bool back_blocked;

    protected override void Awake()
    {
        select = GetComponent<Selectable>();
        collide = GetComponentInChildren<Collider>();
        if (select != null) select.onUse += ClimbLadder;
    }

    protected override void OnDestroy()
    {
        if (select != null) select.onUse -= ClimbLadder;
    }

    /// <summary>Using the ladder climbs it, when the character can climb.</summary>
    public void ClimbLadder(PlayerCharacter player)
    {
        if (!player.Exists()) return;
        player.GetComponent<PlayerCharacterClimb>()?.Climb(this);
    }

    protected override void Start()
    {
        var from = Transform.Position + Vector3.UnitY * 0.5f;
        var forward = Transform.Forward;
        front_blocked = Probe(from, forward);
        back_blocked = Probe(from, -forward);
    }

    // A query never reports the collider it starts inside, so the ladder's own collider is not a hit.
    private static bool Probe(Vector3 from, Vector3 dir) => PhysicsTool.RaycastCollision(from, dir, out _);

    public Bounds GetBounds() => collide.Exists() ? collide!.Bounds : new Bounds(Transform.Position, Vector3.Zero);

    /// <summary>The part of (pos − ladder position) along the ladder's forward axis.</summary>
    public Vector3 GetOffsetDir(Vector3 pos)
    {
        var forward = Transform.Forward;
        var len2 = forward.LengthSquared();
        if (len2 < 1e-8f) return Vector3.Zero;
        return forward * (Vector3.Dot(pos - Transform.Position, forward) / len2);
    }

    public bool IsSideBlocked(Vector3 dir) => Vector3.Dot(dir, Transform.Forward) > 0f ? front_blocked : back_blocked;
    public bool IsFrontBlocked() => front_blocked;
    public bool IsBackBlocked() => back_blocked;
}
