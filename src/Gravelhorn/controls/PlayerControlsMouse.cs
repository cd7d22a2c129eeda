using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Gravelhorn.Engine.UI;
using Ray = Gravelhorn.Engine.Rendering.Ray;

namespace Gravelhorn;

/// <summary>
/// The pointer of the scene (mouse on a desktop, a finger with touch controls). Every frame it finds what the
/// pointer points at, sorts button activity into click, release, right click, long click and hold, and raises
/// the callbacks the character and mounts listen to. With touch controls a one-finger drag is the virtual
/// joystick and two fingers give zoom and turn amounts for the camera; there is no hover, so the world probes
/// run only right before a callback, and the object a tap sent the character to is marked instead.
/// </summary>
[ExecutionOrder(-400)]
public class PlayerControlsMouse : Component
{
    public int selectable_layer = Layers.AllLayers;
    public int floor_layer = 1 << 9;
    public float mobile_joystick_sensitivity = 0.08f;
    public float mobile_joystick_threshold = 0.02f;

    public event Action<Vector3>? onClick;
    public event Action<Vector3>? onRightClick;
    public event Action<Vector3>? onLongClick;
    public event Action<Vector3>? onHold;
    public event Action<Vector3>? onRelease;
    public event Action<Vector3>? onClickFloor;
    public event Action<Selectable, Vector3>? onClickObject;

    public float mouse_scroll;
    public Vector2 mouse_delta;
    public bool mouse_hold_left;
    public bool mouse_hold_right;
    public float using_timer = 1f;
    public float hold_timer;
    public float hold_total_timer;
    public bool is_holding;
    public bool has_mouse;
    public bool can_long_click;
    public Vector3 hold_start;
    public Vector3 last_pos;
    public Vector3 floor_pos;
    public bool joystick_active;
    public bool joystick_over_ui;
    public Vector3 joystick_pos;
    public Vector3 joystick_dir;
    public float zoom_value;
    public float rotate_value;
    public bool is_zoom_mode;
    public Vector2 prev_touch1;
    public Vector2 prev_touch2;
    public readonly List<Selectable> raycast_list = new();
    /// <summary>With touch controls: the objects the player characters are busy with, read at the start of the frame.</summary>
    private readonly List<Selectable> _busy_targets = new();
    // The control mode of this frame, read once for every selectable that asks.
    private bool _mobile;

    private static PlayerControlsMouse? _instance;

    public static PlayerControlsMouse? Get() => _instance.Exists() ? _instance : null;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void Update()
    {
        var mobile = TheGame.IsMobile();
        var dt = Time.DeltaTime;
        var pointer = ToV3(Input.MousePosition);

        if (!mobile)
        {
            RaycastSelectables();
            RaycastFloorPos();
        }
        FindBusyTargets(mobile);

        if (Input.GetMouseButtonDown(0))
        {
            hold_start = pointer;
            is_holding = true;
            can_long_click = true;
            hold_timer = 0f;
            hold_total_timer = 0f;
            DoClick();
        }
        if (Input.GetMouseButtonUp(0)) DoRelease();
        if (Input.GetMouseButtonDown(1)) DoRightClick();

        mouse_scroll = Input.MouseWheel;
        mouse_delta = new Vector2(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"));

        if ((pointer - last_pos).Length() > 0.01f)
        {
            using_timer = 0f;
            last_pos = pointer;
        }

        var over_ui = IsMouseOverUI();
        mouse_hold_left = Input.GetMouseButton(0) && !over_ui;
        mouse_hold_right = Input.GetMouseButton(1) && !over_ui;
        if (mouse_hold_left || mouse_hold_right) using_timer = 0f;

        using_timer += dt;
        has_mouse = has_mouse || using_timer <= 1f;

        is_holding = is_holding && mouse_hold_left;
        can_long_click = can_long_click && mouse_hold_left && (pointer - hold_start).Length() < 5f;

        if (is_holding)
        {
            hold_timer += dt;
            hold_total_timer += dt;
            if (can_long_click && hold_timer > 0.5f)
            {
                can_long_click = false;
                hold_timer = 0f;
                DoLongClick();
            }
            else if (!can_long_click && hold_timer > 0.2f) DoHold();
        }

        if (mobile)
        {
            UpdateJoystick(pointer, over_ui);
            UpdateTwoFingers();
        }
    }

    private void UpdateJoystick(Vector3 pointer, bool over_ui)
    {
        if (Input.GetMouseButtonDown(0))
        {
            joystick_pos = pointer;
            joystick_dir = Vector3.Zero;
            joystick_active = false;
            joystick_over_ui = over_ui;
        }
        if (!Input.GetMouseButton(0))
        {
            joystick_active = false;
            joystick_dir = Vector3.Zero;
        }
        else if (!joystick_over_ui)
        {
            var h = Math.Max(1, Input.ScreenHeight);
            var offset = (pointer - joystick_pos) / h;
            offset.Z = 0f;
            var d = offset.Length();
            if (d > mobile_joystick_threshold) joystick_active = true;
            var scaled = offset / mobile_joystick_sensitivity;
            joystick_dir = MathX.Normalized(scaled) * MathF.Min(scaled.Length(), 1f);
            if (d < mobile_joystick_threshold) joystick_dir = Vector3.Zero;
        }
    }

    private void UpdateTwoFingers()
    {
        zoom_value = 0f;
        rotate_value = 0f;
        if (Input.TouchCount == 2)
        {
            var t1 = Input.GetTouch(0).position;
            var t2 = Input.GetTouch(1).position;
            if (is_zoom_mode)
            {
                var h = Math.Max(1, Input.ScreenHeight);
                zoom_value = ((t1 - t2).Length() - (prev_touch1 - prev_touch2).Length()) / h;
                var u = t2 - t1;
                var v = prev_touch2 - prev_touch1;
                rotate_value = Math.Clamp(TouchTurnAngle(u, v), -45f, 45f);
            }
            prev_touch1 = t1;
            prev_touch2 = t2;
            is_zoom_mode = true;
            joystick_active = false;
        }
        else is_zoom_mode = false;
    }

    /// <summary>Angle in degrees between the finger lines of this and the last frame, signed by the turn.</summary>
    internal static float TouchTurnAngle(Vector2 u, Vector2 v)
    {
        var lu = u.Length();
        var lv = v.Length();
        if (lu * lv < 1e-15f) return 0f;
        var cos = Math.Clamp(Vector2.Dot(u, v) / (lu * lv), -1f, 1f);
        var a = MathF.Acos(cos) * MathX.Rad2Deg;
        return u.Y * v.X - u.X * v.Y >= 0f ? a : -a;
    }

    // A finger does not hover: what it picks stays marked while a character walks to it, attacks it or acts on it.
    private void FindBusyTargets(bool mobile)
    {
        _mobile = mobile;
        _busy_targets.Clear();
        if (!mobile) return;
        foreach (var p in PlayerCharacter.GetAll())
            if (p.Exists() && p.GetBusyTarget() is { } t && !_busy_targets.Contains(t)) _busy_targets.Add(t);
    }

    // ------------------------------------------------------------ classified events

    private bool PrepareCallback()
    {
        if (IsMouseOverUI()) return false;
        if (TheGame.IsMobile())
        {
            RaycastSelectables();
            RaycastFloorPos();
        }
        return true;
    }

    private void DoClick()
    {
        if (!PrepareCallback()) return;
        var s = GetNearestRaycastList(floor_pos);
        if (s != null)
        {
            onClick?.Invoke(s.GetPosition());
            onClickObject?.Invoke(s, floor_pos);
        }
        else
        {
            onClick?.Invoke(floor_pos);
            onClickFloor?.Invoke(floor_pos);
        }
    }

    private void DoRelease() { if (PrepareCallback()) onRelease?.Invoke(floor_pos); }
    private void DoRightClick() { if (PrepareCallback()) onRightClick?.Invoke(floor_pos); }
    private void DoLongClick() { if (PrepareCallback()) onLongClick?.Invoke(floor_pos); }
    private void DoHold() { if (PrepareCallback()) onHold?.Invoke(floor_pos); }

    // ------------------------------------------------------------ world probes

    private Ray? PointerRay()
    {
        var cam = TheCamera.GetCamera();
        if (!cam.Exists()) return null;
        var p = Vector2.Clamp(Input.MousePosition, Vector2.Zero, new Vector2(Input.ScreenWidth, Input.ScreenHeight));
        return cam!.ScreenPointToRay(p);
    }

    /// <summary>
    /// The selectables under the pointer. Trigger colliders count here, so that an object whose only collider is
    /// a trigger (a pickup) can still be clicked.
    /// </summary>
    public void RaycastSelectables()
    {
        raycast_list.Clear();
        if (IsBlockingPanelOpened() || IsFirstPlayerBuildMode()) return;
        if (PointerRay() is not { } ray) return;
        foreach (var hit in PhysicsWorld.RaycastAll(ray.Origin, ray.Direction, 99f, selectable_layer, includeTriggers: true))
        {
            var s = hit.collider.GetComponentInParent<Selectable>();
            if (s != null && !raycast_list.Contains(s)) raycast_list.Add(s);
        }
    }

    /// <summary>The floor point under the pointer; off the floor, the ground plane y = 0; above the horizon, unchanged.</summary>
    public void RaycastFloorPos()
    {
        if (PointerRay() is not { } ray) return;
        if (PhysicsWorld.Raycast(ray.Origin, ray.Direction, 100f, floor_layer, out var hit))
        {
            floor_pos = hit.point;
            return;
        }
        if (MathF.Abs(ray.Direction.Y) < 1e-6f) return;
        var t = -ray.Origin.Y / ray.Direction.Y;
        if (t < 0f) return;
        floor_pos = ray.GetPoint(t);
    }

    // ------------------------------------------------------------ queries

    public Vector3 GetPointingPos() => floor_pos;
    public bool IsInRaycast(Selectable select) => raycast_list.Contains(select);

    /// <summary>
    /// Whether a selectable shows as pointed at (its outline, its tooltip): on a desktop while it is under the
    /// pointer; with touch controls, where the probes run only at presses, while a player character is busy with it.
    /// </summary>
    public bool IsHighlighted(Selectable select) => _mobile ? _busy_targets.Contains(select) : raycast_list.Contains(select);
    public bool HasMouse() => has_mouse;
    public bool IsUsingMouse() => using_timer <= 1f;
    public bool IsMovingMouse(float offset = 0.5f) => using_timer <= offset;
    public float GetTimeSinceLastMouseMove() => using_timer;
    public bool IsMouseHold() => mouse_hold_left;
    public bool IsMouseHoldRight() => mouse_hold_right;
    public bool IsMouseHoldUI() => Input.GetMouseButton(0);
    public float GetMouseHoldDuration() => hold_total_timer;
    public float GetMouseScroll() => mouse_scroll;
    public Vector2 GetMouseDelta() => mouse_delta;
    public float GetTouchZoom() => zoom_value;
    public float GetTouchRotate() => rotate_value;
    public bool IsDoubleTouch() => Input.TouchCount > 1;
    public bool IsJoystickActive() => joystick_active;
    public Vector3 GetJoystickPos() => joystick_pos;
    public Vector2 GetJoystickDir() => new(joystick_dir.X, joystick_dir.Y);

    public Vector2 GetScreenPos()
    {
        var p = Input.MousePosition;
        return new Vector2(p.X / Math.Max(1, Input.ScreenWidth), p.Y / Math.Max(1, Input.ScreenHeight));
    }

    public Vector2 GetMousePosition() => Input.MousePosition;

    /// <summary>The pointer's world point at depth 10 along the camera's forward axis.</summary>
    public Vector3 GetMouseWorldPosition()
    {
        var cam = TheCamera.GetCamera();
        if (!cam.Exists() || PointerRay() is not { } ray) return Vector3.Zero;
        var along = Vector3.Dot(ray.Direction, cam!.Transform.Forward);
        return along > 1e-6f ? ray.Origin + ray.Direction * (10f / along) : ray.Origin;
    }

    /// <summary>Among the pointed selectables, the clickable one nearest to pos, if nearer than 99.</summary>
    public Selectable? GetNearestRaycastList(Vector3 pos)
    {
        Selectable? best = null;
        var min = 99f;
        foreach (var s in raycast_list)
        {
            if (!s.Exists() || !s.CanBeClicked()) continue;
            var d = Vector3.Distance(s.GetPosition(), pos);
            if (d < min) { min = d; best = s; }
        }
        return best;
    }

    public bool IsMouseOverUI() => UIEventSystem.IsPointerOverUI(Input.MousePosition);

    private static bool IsBlockingPanelOpened() => TheUI.Get()?.IsBlockingPanelOpened() ?? false;
    private static bool IsFirstPlayerBuildMode() => PlayerUI.GetFirst()?.IsBuildMode() ?? false;

    private static Vector3 ToV3(Vector2 v) => new(v.X, v.Y, 0f);
}
