using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// Riding: the character sits at the mount's ride root, busy and with its own movement and collider off, while the
/// animal steers itself from the rider's controls. The jump, action or cancel key dismounts; so does the mount's
/// death or loss, at the rider's next frame.
/// </summary>
public class PlayerCharacterRide : Component
{
    public PlayerCharacter? character;
    public bool is_riding;
    public AnimalRide? riding_animal;

    protected override void Awake() => character = GetComponent<PlayerCharacter>();

    /// <summary>Mounts an animal; nothing when already riding, when movement is not enabled or without an animal.</summary>
    public void RideAnimal(AnimalRide? animal)
    {
        var c = character;
        if (is_riding || !animal.Exists() || !c.Exists() || !c.IsMovementEnabled()) return;
        is_riding = true;
        c.SetDoingAction(true);
        c.DisableMovement();
        c.DisableCollider();
        c.StopMove();
        riding_animal = animal;
        c.Transform.Position = animal!.GetRideRoot();
        animal.SetRider(c);
    }

    public void RideNearest() => RideAnimal(AnimalRide.GetNearest(Transform.Position, 2f));

    protected override void Update()
    {
        var c = character;
        if (!is_riding || !c.Exists() || c.IsDead() || (TheGame.Get()?.IsPaused() ?? false)) return;
        var animal = riding_animal;
        if (!animal.Exists() || animal!.IsDead()) { StopRide(); return; }

        c.Transform.Position = animal.GetRideRoot();
        var f = animal.GetFacing();
        f.Y = 0f;
        if (MathX.Normalized(f) != Vector3.Zero)
        {
            c.facing = MathX.Normalized(f);
            c.Transform.Rotation = MathX.LookRotation(c.facing);
        }

        var controls = PlayerControls.Get(c.player_id);
        if (c.IsControlsEnabled() && controls != null
            && (controls.IsPressJump() || controls.IsPressAction() || controls.IsPressUICancel()))
            StopRide();
    }

    /// <summary>Dismounts; the animal is told while it still exists (a destroyed one is not called into).</summary>
    public void StopRide()
    {
        if (!is_riding) return;
        var animal = riding_animal;
        riding_animal = null;
        is_riding = false;
        if (animal.Exists()) animal!.StopRide();
        var c = character;
        if (c.Exists())
        {
            if (animal.Exists()) StepDownBeside(c!, animal!);
            c!.SetDoingAction(false);
            // Clicks made while riding steered the mount; the rider does not walk off after them.
            c.StopMove();
            c.EnableMovement();
            c.EnableCollider();
            c.prev_pos = c.Transform.Position;
        }
    }

    // The rider gets off on the mount's right, or its left when that side is blocked, onto the ground there:
    // turned back on at the ride root its collider would stand on the animal's back.
    private static void StepDownBeside(PlayerCharacter c, AnimalRide animal)
    {
        var body = animal.GetCharacter();
        var extent = body != null ? MathF.Max(body.bounds_extent.X, body.bounds_extent.Z) : 0.5f;
        var reach = extent + c.GetColliderRadius() + 0.15f;
        var centre = animal.Transform.Position + Vector3.UnitY * MathF.Max(0.5f, c.GetColliderRadius() + 0.1f);
        var right = MathX.Normalized(MathX.Flat(animal.Transform.Right));
        if (right == Vector3.Zero) right = Vector3.UnitX;
        foreach (var side in new[] { right, -right })
        {
            if (PhysicsTool.RaycastCollision(centre + side * extent, side * (reach - extent + c.GetColliderRadius()), out _)) continue;
            var spot = animal.Transform.Position + side * reach;
            if (!PhysicsTool.FindGroundPosition(spot + Vector3.UnitY, 3f, c.ground_layer, out var ground)) continue;
            c.Transform.Position = ground + Vector3.UnitY * 0.02f;
            return;
        }
    }

    public bool IsRiding() => is_riding;
    public AnimalRide? GetAnimal() => riding_animal.Exists() ? riding_animal : null;
    public PlayerCharacter? GetCharacter() => character;
}
