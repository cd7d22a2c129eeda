using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// Climbing a ladder: the character is held on the ladder's open face, <see cref="climb_offset"/> from its axis,
/// and moved up and down by the forward/back keys or towards a clicked height. It leaves at the bottom, on the
/// ground, by the action or jump key, or over the top onto what the ladder leads up to.
/// </summary>
public class PlayerCharacterClimb : Component
{
    public float climb_speed = 2f;
    public float climb_offset = 0.5f;

    public PlayerCharacter? character;
    public Ladder? climb_ladder;
    public bool climbing;
    public Vector3 move_vect;
    public Vector3 current_offset;
    public bool auto_move;
    public float auto_move_height;
    public float climb_timer;

    /// <summary>Seconds after climbing starts or ends before a ladder can be taken again, or left by key.</summary>
    public const float Cooldown = 0.5f;

    private PlayerControlsMouse? _subscribed_mouse;

    protected override void Awake() => character = GetComponent<PlayerCharacter>();

    protected override void Start()
    {
        var mouse = PlayerControlsMouse.Get();
        if (mouse != null) { mouse.onClickFloor += OnClickFloor; _subscribed_mouse = mouse; }
    }

    protected override void OnDestroy()
    {
        if (_subscribed_mouse != null) _subscribed_mouse.onClickFloor -= OnClickFloor;
        _subscribed_mouse = null;
    }

    /// <summary>Attaches the character to the ladder, on its open face, facing it.</summary>
    public void Climb(Ladder? ladder)
    {
        var c = character;
        if (!ladder.Exists() || !c.Exists() || climbing || !c.IsMovementEnabled() || climb_timer <= Cooldown) return;
        climb_ladder = ladder;
        c.StopMove();
        c.DisableMovement();

        var dir = ladder!.GetOffsetDir(c.Transform.Position);
        // Standing in the ladder's own plane gives no side: take the front.
        if (MathX.Normalized(dir) == Vector3.Zero) dir = ladder.Transform.Forward;
        if (ladder.IsSideBlocked(dir) && !ladder.IsSideBlocked(-dir)) dir = -dir;
        current_offset = MathX.Normalized(dir) * climb_offset;

        var lp = ladder.Transform.Position;
        var y = c.Transform.Position.Y;
        c.Transform.Position = new Vector3(lp.X + current_offset.X, y + current_offset.Y, lp.Z + current_offset.Z);
        FaceAlong(-current_offset);
        auto_move = false;
        climbing = true;
        climb_timer = 0f;
    }

    protected override void Update()
    {
        climb_timer += Time.DeltaTime;
        // Paused, the character stays where it is on the ladder.
        if (!climbing || !character.Exists() || (TheGame.Get()?.IsPaused() ?? false)) return;
        var c = character!;
        if (!climb_ladder.Exists()) { StopClimb(); return; }
        var ladder = climb_ladder!;
        var dt = Time.DeltaTime;

        var controls = PlayerControls.Get(c.player_id);
        move_vect = Vector3.Zero;
        var pos = c.Transform.Position;
        var move = controls?.GetMove() ?? Vector3.Zero;
        // On a touch screen the joystick climbs as the keys do: up the screen is up the ladder.
        var mouse = PlayerControlsMouse.Get();
        var joystick = mouse != null && mouse.IsJoystickActive();
        if (joystick) { var j = mouse!.GetJoystickDir(); move = new Vector3(j.X, 0f, j.Y); }
        UpdatePendingClick(joystick);
        if (move.Length() > 0.1f)
        {
            pos.Y += move.Z * climb_speed * dt;
            move_vect = Vector3.UnitY * move.Z * climb_speed;
            auto_move = false;
        }
        else if (auto_move)
        {
            var d = auto_move_height - pos.Y;
            if (MathF.Abs(d) > 0.1f)
            {
                pos.Y += MathF.Sign(d) * climb_speed * dt;
                move_vect = Vector3.UnitY * MathF.Sign(d) * climb_speed;
            }
        }

        var lp = ladder.Transform.Position;
        c.Transform.Position = new Vector3(lp.X + current_offset.X, pos.Y, lp.Z + current_offset.Z);
        FaceAlong(-current_offset);

        var bounds = ladder.GetBounds();
        var y = c.Transform.Position.Y;
        var pressed = controls != null && (controls.IsPressAction() || controls.IsPressJump());
        if (pressed && climb_timer > Cooldown) StopClimb();
        else if (c.is_grounded && move_vect.Y < -0.1f) StopClimb();
        else if (y < bounds.Center.Y - bounds.Extents.Y && move_vect.Y < -0.1f) StopClimb();
        else if (y > bounds.Center.Y + bounds.Extents.Y && move_vect.Y > 0.1f) StopClimbTop();
    }

    /// <summary>Leaves the ladder where the character is.</summary>
    public void StopClimb()
    {
        if (!climbing) return;
        var ladder = climb_ladder;
        climb_ladder = null;
        var c = character;
        if (c.Exists())
        {
            c.EnableMovement();
            c.StopMove();
            if (ladder.Exists()) FaceAlong(ladder!.Transform.Position - c.Transform.Position);
        }
        auto_move = false;
        _pending_click = false;
        climbing = false;
        move_vect = Vector3.Zero;
        climb_timer = 0f;
    }

    /// <summary>Leaves over the top: the ladder's top offset, turned to point across the ladder from the climber's side.</summary>
    public void StopClimbTop()
    {
        if (!climbing) return;
        var c = character;
        var ladder = climb_ladder;
        if (!c.Exists() || !ladder.Exists()) { StopClimb(); return; }
        var dir = ladder!.GetOffsetDir(c!.Transform.Position);
        if (MathX.Normalized(dir) == Vector3.Zero) dir = current_offset;
        if (MathX.Normalized(dir) == Vector3.Zero) dir = ladder.Transform.Forward;
        var offset = Vector3.Transform(ladder.top_jump_offset, MathX.LookRotation(-dir));
        StopClimb();
        var p = c.Transform.Position + offset;
        c.Transform.Position = p;
        c.prev_pos = p;
    }

    /// <summary>While climbing, a floor click climbs to one unit over the clicked point, or one unit under it.</summary>
    public void OnClickFloor(Vector3 pos)
    {
        if (!climbing || !character.Exists()) return;
        var y = character!.Transform.Position.Y;
        auto_move_height = pos.Y;
        if (pos.Y > y) auto_move_height += 1f;
        if (auto_move_height < y) auto_move_height -= 1f;
        // A touch counts as a click when the finger goes down, and a drag of the joystick starts the same way:
        // the climb towards the touched height waits for the finger to lift without having dragged.
        if (TheGame.IsMobile() && Input.GetMouseButton(0)) { _pending_click = true; _pending_dragged = false; }
        else auto_move = true;
    }

    private bool _pending_click, _pending_dragged;

    private void UpdatePendingClick(bool joystick)
    {
        if (!_pending_click) return;
        _pending_dragged |= joystick;
        if (Input.GetMouseButton(0)) return;
        _pending_click = false;
        if (!_pending_dragged) auto_move = true;
    }

    public bool IsClimbing() => climbing;
    public bool IsMoving() => move_vect.Length() > 0.1f;

    // The character turns at once: on a ladder its own turning is off.
    private void FaceAlong(Vector3 dir)
    {
        var c = character!;
        dir.Y = 0f;
        var f = MathX.Normalized(dir);
        if (f == Vector3.Zero) return;
        c.facing = f;
        c.Transform.Rotation = MathX.LookRotation(f);
    }
}
