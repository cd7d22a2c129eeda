using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// The per-frame keyboard and gamepad snapshot of one player. Game components never read keys themselves; they
/// ask this for the current frame. It reads no keys or gamepad buttons of its own: the snapshot is neutral every
/// frame and the pointer drives everything, as on a phone.
/// </summary>
[ExecutionOrder(-500)]
public class PlayerControls : Component
{
    public int player_id;
    public bool gamepad_controls;
    public bool gamepad_linked;

    public Vector3 move;
    public Vector2 freelook;
    public Vector2 menu_move;
    public Vector2 ui_move;
    public bool menu_moved;
    public bool ui_moved;
    public float rotate_cam;
    public bool press_action, press_attack, press_jump, press_craft, press_accept, press_cancel, press_pause;
    public bool press_ui_select, press_ui_use, press_ui_cancel;

    private static readonly List<PlayerControls> _controls = new();
    private static PlayerControls? _control_first;

    public static IReadOnlyList<PlayerControls> controls => _controls;

    /// <summary>The component with the smallest player id; a destroyed one is replaced by the lowest live one.</summary>
    public static PlayerControls? control_first
    {
        get
        {
            if (_control_first.Exists()) return _control_first;
            _control_first = null;
            foreach (var c in _controls)
                if (c.Exists() && (_control_first == null || c.player_id < _control_first.player_id)) _control_first = c;
            return _control_first;
        }
    }

    protected override void Awake()
    {
        _controls.Add(this);
        var first = control_first;
        if (first == null || player_id < first.player_id) _control_first = this;
    }

    protected override void OnDestroy() => _controls.Remove(this);

    protected override void Update()
    {
        move = Vector3.Zero;
        freelook = Vector2.Zero;
        menu_move = Vector2.Zero;
        ui_move = Vector2.Zero;
        rotate_cam = 0f;
        press_action = press_attack = press_jump = press_craft = press_accept = press_cancel = press_pause = false;
        press_ui_select = press_ui_use = press_ui_cancel = false;
    }

    public Vector3 GetMove() => move;
    public Vector2 GetFreelook() => freelook;
    public float GetRotateCam() => rotate_cam;
    public Vector2 GetUIMove() => ui_move;
    public Vector2 GetMenuMove() => menu_move;
    public bool IsPressAction() => press_action;
    public bool IsPressAttack() => press_attack;
    public bool IsPressJump() => press_jump;
    public bool IsPressCraft() => press_craft;
    public bool IsPressMenuAccept() => press_accept;
    public bool IsPressMenuCancel() => press_cancel;
    public bool IsPressPause() => press_pause;
    public bool IsPressUISelect() => press_ui_select;
    public bool IsPressUIUse() => press_ui_use;
    public bool IsPressUICancel() => press_ui_cancel;
    public bool IsMoving() => move.Length() > 0.1f;
    public bool IsGamePad() => gamepad_controls;

    public static bool IsAnyGamePad()
    {
        foreach (var c in _controls) if (c.Exists() && c.gamepad_controls) return true;
        return false;
    }

    public static PlayerControls? Get(int player_id)
    {
        foreach (var c in _controls) if (c.Exists() && c.player_id == player_id) return c;
        return null;
    }

    public static PlayerControls? GetFirst() => control_first;
    public static IReadOnlyList<PlayerControls> GetAll() => _controls;
}
