/*
 * Turns the players' input into a view once per frame. LateUpdate collects turn, zoom and lock
 * state, then takes either UpdateCamera or UpdateFreeCamera. Both turn rotated_offset together
 * with target_transform, derive the zoomed current_offset from it, and end in Follow, which brings
 * the real transform to that goal pose. Shake is added last, on the real transform alone. Awake
 * has to run first, because it creates the goal transform that both paths write to.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;

namespace Gravelhorn;

public enum FreelookMode
{
    Hold = 0,
    Toggle = 10,
    Always = 20,
    Never = 30,
}

/// <summary>
/// The third-person camera: follows the first player at an offset the player turns about the vertical axis and
/// scales by zooming, or orbits freely while locked. Runs after every frame update, so it sees the character's
/// final position of the frame. Also answers the view questions of movement and aiming.
/// </summary>
public class TheCamera : Component
{
    /// <summary>
    /// Share of the remaining turn closed per second, and the inverse of the position smoothing
    /// time: 10 gives 0.1 s. Follow divides by it, so it must not be zero.
    /// </summary>
    public float move_speed = 10f;
    public float rotate_speed = 90f;
    public float zoom_speed = 0.5f;
    /// <summary>
    /// The offset is scaled by 1 - current_zoom, so 0.5 halves the distance and the opposite limit
    /// of -1 doubles it. At 1 the camera would sit on the character, and above 1 flip to the other
    /// side.
    /// </summary>
    public float zoom_in_max = 0.5f;
    public float zoom_out_max = 1f;
    public bool inverted_rotate;
    public bool smooth_camera = true;
    public float rotate_speed_touch = 10f;
    public float zoom_speed_touch = 1f;
    public FreelookMode freelook_mode = FreelookMode.Hold;
    public float freelook_speed_x;
    public float freelook_speed_y;
    public SceneObject? follow_target;
    /// <summary>
    /// Awake copies this into the working offsets, so changing it later does not move a running
    /// camera.
    /// </summary>
    public Vector3 follow_offset = new(0f, 8f, -8f);
    /// <summary>Free-look never lowers the camera's offset below this angle (degrees) over the character.</summary>
    public float min_offset_elevation = 10f;

    public Vector3 current_vel;
    /// <summary>
    /// Holds the turns but not the zoom. Zoom is applied afresh into current_offset each frame, so
    /// it cannot compound.
    /// </summary>
    public Vector3 rotated_offset;
    public Vector3 current_offset;
    public float current_rotate;
    public float current_zoom;
    public Transform target_transform = null!;
    public bool is_locked;
    public Camera? cam;
    public Vector3 shake_vector;
    public float shake_timer;
    public float shake_intensity = 1f;

    private static TheCamera? _instance;
    /// <summary>
    /// Kept so that OnDestroy detaches from the very object Start attached to, whatever Get()
    /// returns by then.
    /// </summary>
    private PlayerControlsMouse? _subscribed;

    public static TheCamera? Get() => _instance.Exists() ? _instance : null;

    /// <summary>The camera for pointer rays and interface placement: ours, else the main one.</summary>
    public static Camera? GetCamera()
    {
        var inst = Get();
        return inst != null && inst.cam.Exists() ? inst.cam : Camera.Main;
    }

    public Camera? GetCam() => cam;

    protected override void Awake()
    {
        _instance = this;
        cam = GetComponent<Camera>();
        rotated_offset = follow_offset;
        current_offset = follow_offset;
        var target = new SceneObject("CameraTarget");
        // The update paths only turn this rotation and never aim it at the character, so the pose
        // the camera was placed with has to suit follow_offset.
        target.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        target_transform = target.Transform;
    }

    protected override void Start()
    {
        var mouse = PlayerControlsMouse.Get();
        if (mouse != null) { mouse.onRightClick += OnRightClick; _subscribed = mouse; }
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.onRightClick -= OnRightClick;
        if (target_transform != null) Destroy(target_transform.Owner);
        if (_instance == this)
        {
            _instance = null;
            // Without this the cursor would stay captured after the camera is gone.
            if (is_locked) { Input.CursorLocked = false; Input.CursorVisible = true; }
        }
    }

    private void OnRightClick(Vector3 pos) => ToggleLock();

    public void SetLockMode(bool locked)
    {
        // LateUpdate calls this every frame in most modes; returning early leaves the cursor alone
        // until the lock really changes.
        if (locked == is_locked) return;
        is_locked = locked;
        Input.CursorLocked = locked;
        Input.CursorVisible = !locked;
    }

    public void ToggleLock()
    {
        if (freelook_mode == FreelookMode.Toggle) SetLockMode(!is_locked);
    }

    public bool IsLocked() => is_locked;

    public bool IsFreeRotation()
        => freelook_mode != FreelookMode.Never && (is_locked || (PlayerControls.GetFirst()?.gamepad_controls ?? false));

    /// <summary>
    /// Jumps without smoothing, using the last computed offset; rotation and current_vel stay as
    /// they were.
    /// </summary>
    public void MoveToTarget(Vector3 target) => Transform.Position = target + current_offset;

    public void Shake(float intensity = 1f, float duration = 0.2f)
    {
        // A new shake replaces the running one; they do not add up.
        shake_timer = duration;
        shake_intensity = intensity;
    }

    protected override void LateUpdate()
    {
        if (!follow_target.Exists())
        {
            // Retried every frame until a first player exists, and again once the followed object
            // is gone; following starts on the next frame.
            follow_target = PlayerCharacter.player_first?.Owner;
            return;
        }

        var controls = PlayerControls.GetFirst();
        var mouse = PlayerControlsMouse.Get();
        var dt = Time.DeltaTime;

        current_rotate = (controls?.rotate_cam ?? 0f) * rotate_speed;
        if (inverted_rotate) current_rotate = -current_rotate;
        // Added after the inversion, so inverted_rotate does not affect touch. A twist of 3
        // degrees in a frame adds 30, which at dt = 1/60 turns the camera by 0.5 degrees.
        current_rotate += (mouse?.rotate_value ?? 0f) * rotate_speed_touch;

        current_zoom += (mouse?.zoom_value ?? 0f) * zoom_speed_touch + (mouse?.mouse_scroll ?? 0f) * zoom_speed;
        current_zoom = Math.Clamp(current_zoom, -zoom_out_max, zoom_in_max);

        // Toggle has no case: its lock must persist between frames and changes through right
        // clicks or the panel check below.
        switch (freelook_mode)
        {
            case FreelookMode.Hold: SetLockMode(mouse?.mouse_hold_right ?? false); break;
            case FreelookMode.Always: SetLockMode(true); break;
            case FreelookMode.Never: SetLockMode(false); break;
        }

        if (controls != null && controls.gamepad_controls)
            Input.CursorVisible = !is_locked && (mouse?.using_timer ?? 99f) <= 1f;

        // The free path ignores current_rotate, so the turn input works only in UpdateCamera.
        if (IsFreeRotation()) UpdateFreeCamera(dt, controls, mouse);
        else UpdateCamera(dt);

        // Limited to Toggle, since Hold and Always set the lock anew each frame.
        if (freelook_mode == FreelookMode.Toggle && is_locked && IsBlockingPanelOpened()) SetLockMode(false);

        if (shake_timer > 0f)
        {
            shake_timer -= dt;
            var t = shake_timer;
            shake_vector = new Vector3(0.02f * MathF.Cos(8f * MathF.PI * t), 0.02f * MathF.Sin(7f * MathF.PI * t), 0f);
            Transform.Position += shake_vector * shake_intensity;
        }
    }

    private void UpdateCamera(float dt)
    {
        var target = follow_target!.Transform.Position;
        var angle = current_rotate * dt;
        // The offset and the view turn by the same angle, which keeps the character at the same
        // place on screen.
        rotated_offset = MathX.RotateAboutUp(rotated_offset, angle);
        RotateAround(target_transform, target, Vector3.UnitY, angle);
        current_offset = rotated_offset * (1f - current_zoom);
        target_transform.Position = target + current_offset;
        Follow(dt);
    }

    private void UpdateFreeCamera(float dt, PlayerControls? controls, PlayerControlsMouse? mouse)
    {
        var target = follow_target!.Transform.Position;
        var a = Vector2.Zero;
        if (is_locked && mouse != null) a += mouse.mouse_delta;
        if (controls != null && controls.gamepad_controls) a += controls.freelook;

        // Saved before any turning, so a refused step can be undone whole, including its sideways
        // part.
        var r0 = target_transform.Rotation;
        var o0 = rotated_offset;

        // Read once, so offset and view pitch about the same axis even though the view turns in
        // between.
        var right = target_transform.Right;
        rotated_offset = Vector3.Transform(rotated_offset, MathX.AngleAxis(-0.5f * freelook_speed_y * a.Y * dt, right));
        rotated_offset = MathX.RotateAboutUp(rotated_offset, freelook_speed_x * a.X * dt);

        RotateAround(target_transform, target, right, -freelook_speed_y * a.Y * dt);
        RotateAround(target_transform, target, Vector3.UnitY, a.X * freelook_speed_x * dt);

        // The view pitches twice as fast as the offset, so the view limit alone let a long upward look swing the
        // camera under the character's feet and into the ground: a pitch that lowers the offset below a shallow
        // angle over the character is refused too.
        if (target_transform.Up.Y < 0.2f || (rotated_offset.Y < o0.Y && Elevation(rotated_offset) < min_offset_elevation))
        {
            // Reached when the view tilts more than about 78 degrees from level, or the offset
            // sinks too low. An offset already below the limit may still rise.
            target_transform.Rotation = r0;
            rotated_offset = o0;
        }

        current_offset = rotated_offset * (1f - current_zoom);
        target_transform.Position = target + current_offset;
        Follow(dt);
    }

    /// <summary>Angle in degrees of an offset above the horizontal plane.</summary>
    private static float Elevation(Vector3 offset)
    {
        var len = offset.Length();
        // (0, 8, -8) gives 8 / 11.31, or 45 degrees. A zero offset counts as 90, which avoids the
        // division and passes the limit.
        return len < 1e-6f ? 90f : MathF.Asin(Math.Clamp(offset.Y / len, -1f, 1f)) * MathX.Rad2Deg;
    }

    /// <summary>Turns a transform about an axis through a point (its position is set right after by the callers).</summary>
    private static void RotateAround(Transform t, Vector3 point, Vector3 axis, float degrees)
    {
        if (degrees == 0f) return;
        var q = MathX.AngleAxis(degrees, axis);
        t.Position = point + Vector3.Transform(t.Position - point, q);
        // Multiplying from the left turns about a world axis; normalising keeps rounding errors
        // from building up over many frames.
        t.Rotation = MathX.NormalizeSafe(q * t.Rotation);
    }

    private void Follow(float dt)
    {
        if (smooth_camera)
        {
            Transform.Rotation = MathX.Slerp(Transform.Rotation, target_transform.Rotation, move_speed * dt);
            Transform.Position = MathX.SmoothDamp(Transform.Position, target_transform.Position, ref current_vel, 1f / move_speed, dt);
        }
        else
        {
            Transform.Rotation = target_transform.Rotation;
            Transform.Position = target_transform.Position;
        }
    }

    // ------------------------------------------------------------ view queries

    public Vector3 GetTargetPos() => Transform.Position - current_offset;
    /// <summary>
    /// Taken back from the smoothed camera position, so it trails a moving character slightly.
    /// </summary>
    public Vector3 GetTargetPosOffsetFace(float dist) => GetTargetPos() + GetFacingFront() * dist;

    /// <summary>A rotation about the vertical axis by the camera's yaw.</summary>
    public Quaternion GetRotation() => MathX.Euler(0f, MathX.Wrap360(Transform.EulerAngles.Y), 0f);

    public Vector3 GetFacingFront() => MathX.Normalized(MathX.Flat(Transform.Forward));
    public Vector3 GetFacingRight() => MathX.Normalized(MathX.Flat(Transform.Right));
    public Vector3 GetFacingDir() => Transform.Forward;
    public Quaternion GetFacingRotation() => MathX.LookRotation(GetFacingFront(), Vector3.UnitY);

    public Vector3 GetAimDir(PlayerCharacter character, float distance = 10f)
    {
        // Aims at a point on the camera's line of sight, so the direction from the character meets
        // the view centre at this distance instead of running parallel to it.
        var far = Transform.Position + Transform.Forward * distance;
        return MathX.Normalized(far - character.GetColliderCenter());
    }

    private static bool IsBlockingPanelOpened() => TheUI.Get()?.IsBlockingPanelOpened() ?? false;
}
