using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// The gamepad bridge of one player: while a pad is connected it fills the gamepad callbacks of the player's
/// controls from that pad (player 0 takes the first connected pad, player 1 the second, ...), whatever the touch
/// setting. Left stick: move and menus; right stick: free look; the cross: panels; buttons: the pad inputs of
/// <see cref="ControlBindings"/> (turning the camera is held, the rest go down once). Unplugged, it unlinks.
/// </summary>
[ExecutionOrder(-510)]
public class PlayerControlsGamepad : Component
{
    public int player_id;
    /// <summary>Stick deflections below this are rest noise; above it they are rescaled to start from 0.</summary>
    public float dead_zone = 0.2f;

    private PlayerControls? _linked;
    private int _pad = -1;

    /// <summary>The pad this bridge reads, or −1 while none is connected.</summary>
    public int GetPad() => _pad;

    protected override void Update()
    {
        _pad = FindPad();
        var controls = _pad >= 0 ? PlayerControls.Get(player_id) : null;
        if (controls != _linked) Unlink();
        if (controls != null && _linked == null) LinkTo(controls);
    }

    protected override void OnDestroy() => Unlink();

    private int FindPad()
    {
        var nth = Math.Max(player_id, 0);
        for (int pad = 0; pad < 4; pad++)
            if (Input.IsGamepadConnected(pad) && nth-- == 0) return pad;
        return -1;
    }

    private void LinkTo(PlayerControls c)
    {
        _linked = c;
        c.gamepad_move = () => Stick(GamepadAxis.LeftX, GamepadAxis.LeftY);
        c.gamepad_menu = c.gamepad_move;
        c.gamepad_freelook = () => Stick(GamepadAxis.RightX, GamepadAxis.RightY);
        c.gamepad_dpad = Cross;
        c.gamepad_camera = () => new Vector2((Held(ControlCommand.CamRotateRight) ? 1f : 0f) - (Held(ControlCommand.CamRotateLeft) ? 1f : 0f), 0f);
        c.gamepad_action = () => Down(ControlCommand.Action);
        c.gamepad_attack = () => Down(ControlCommand.Attack);
        c.gamepad_jump = () => Down(ControlCommand.Jump);
        c.gamepad_craft = () => Down(ControlCommand.Craft);
        c.gamepad_inventory = () => Down(ControlCommand.Inventory);
        c.gamepad_use = () => Down(ControlCommand.UIUse);
        c.gamepad_accept = () => Down(ControlCommand.MenuAccept);
        c.gamepad_cancel = () => Down(ControlCommand.MenuCancel);
        c.gamepad_pause = () => Down(ControlCommand.MenuPause);
        c.gamepad_ui_select = () => Down(ControlCommand.UISelect);
        c.gamepad_ui_cancel = () => Down(ControlCommand.UICancel);
        c.Link();
    }

    private void Unlink()
    {
        if (_linked.Exists()) _linked!.Unlink();
        _linked = null;
    }

    private Vector2 Stick(GamepadAxis x, GamepadAxis y)
    {
        var v = new Vector2(Input.GetGamepadAxis(_pad, x), Input.GetGamepadAxis(_pad, y));
        var len = v.Length();
        if (len <= dead_zone) return Vector2.Zero;
        var scaled = MathF.Min((len - dead_zone) / MathF.Max(1f - dead_zone, 0.0001f), 1f);
        return v / len * scaled;
    }

    private Vector2 Cross()
    {
        var v = Vector2.Zero;
        if (Input.GetGamepadButton(_pad, GamepadButton.LeftFaceLeft)) v.X -= 1f;
        if (Input.GetGamepadButton(_pad, GamepadButton.LeftFaceRight)) v.X += 1f;
        if (Input.GetGamepadButton(_pad, GamepadButton.LeftFaceUp)) v.Y += 1f;
        if (Input.GetGamepadButton(_pad, GamepadButton.LeftFaceDown)) v.Y -= 1f;
        return v;
    }

    private bool Down(ControlCommand command)
    {
        foreach (var i in ControlBindings.Get(command)) if (i.IsPad && Input.GetGamepadButtonDown(_pad, i.button)) return true;
        return false;
    }

    private bool Held(ControlCommand command)
    {
        foreach (var i in ControlBindings.Get(command)) if (i.IsPad && Input.GetGamepadButton(_pad, i.button)) return true;
        return false;
    }
}
