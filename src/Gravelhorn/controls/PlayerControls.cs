using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>A pad's stick or cross for one frame.</summary>
public delegate Vector2 MoveAction();
/// <summary>A pad's button: true in the frame it went down.</summary>
public delegate bool PressAction();

/// <summary>
/// The panels the command keys open, registered in <see cref="Services"/> by the interface. The controls call it
/// in the frame the key went down; the interface leaves those keys to the controls.
/// </summary>
public interface IPlayerPanels
{
    /// <summary>The inventory key: shows or hides the player's inventory panels.</summary>
    void ToggleInventory(int player_id);
    /// <summary>The craft key: shows or hides the player's crafting panel and hides its action selectors.</summary>
    void ToggleCraft(int player_id);
}

/// <summary>
/// The per-frame keyboard and gamepad snapshot of one player. Game components never read keys themselves; they
/// ask this for the current frame. The keys of the commands are <see cref="ControlBindings"/>; W, A, S, D move, and
/// the arrows look around in gamepad play and walk otherwise; both step through menus and panels. A pad reaches
/// the snapshot through the callbacks a bridge (<see cref="PlayerControlsGamepad"/>) fills. The snapshot is taken
/// first in every frame, also while the game is paused, so every later update and physics step reads the same.
/// </summary>
[ExecutionOrder(-500)]
public class PlayerControls : Component
{
    public int player_id;
    /// <summary>Gamepad-style play: free look, focus navigation in panels. On while a pad is linked.</summary>
    public bool gamepad_controls;
    /// <summary>A bridge has filled the gamepad callbacks.</summary>
    public bool gamepad_linked;

    public MoveAction? gamepad_move, gamepad_freelook, gamepad_menu, gamepad_dpad, gamepad_camera;
    public PressAction? gamepad_pause, gamepad_action, gamepad_attack, gamepad_jump, gamepad_craft, gamepad_use, gamepad_accept, gamepad_cancel;
    public PressAction? gamepad_inventory, gamepad_ui_select, gamepad_ui_cancel;
    public Action? gamepad_update;

    public Vector3 move;
    public Vector2 freelook;
    public Vector2 menu_move;
    public Vector2 ui_move;
    public bool menu_moved;
    public bool ui_moved;
    public float rotate_cam;
    public bool press_action, press_attack, press_jump, press_craft, press_accept, press_cancel, press_pause;
    public bool press_ui_select, press_ui_use, press_ui_cancel;
    public bool press_inventory;

    private bool _gamepad_by_link;
    private bool? _paused_at_snapshot;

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

    // ------------------------------------------------------------ the pad's bridge

    /// <summary>A bridge filled the callbacks: gamepad play is on while it stays linked.</summary>
    public void Link()
    {
        if (gamepad_linked) return;
        gamepad_linked = true;
        _gamepad_by_link = !gamepad_controls;
        gamepad_controls = true;
    }

    /// <summary>The bridge is gone or its pad was unplugged: the callbacks are cleared, gamepad play is as before.</summary>
    public void Unlink()
    {
        if (_gamepad_by_link) gamepad_controls = false;
        _gamepad_by_link = false;
        gamepad_linked = false;
        gamepad_move = gamepad_freelook = gamepad_menu = gamepad_dpad = gamepad_camera = null;
        gamepad_pause = gamepad_action = gamepad_attack = gamepad_jump = gamepad_craft = gamepad_use = gamepad_accept = gamepad_cancel = null;
        gamepad_inventory = gamepad_ui_select = gamepad_ui_cancel = null;
        gamepad_update = null;
    }

    // ------------------------------------------------------------ the snapshot

    protected override void Update()
    {
        _paused_at_snapshot = TheGame.Get()?.paused_by_player;
        Snapshot(ControlBindings.Current);
    }

    private void Snapshot(ControlInput[][] bindings)
    {
        move = Vector3.Zero;
        freelook = Vector2.Zero;
        menu_move = Vector2.Zero;
        ui_move = Vector2.Zero;
        rotate_cam = 0f;
        press_action = press_attack = press_jump = press_craft = press_accept = press_cancel = press_pause = false;
        press_ui_select = press_ui_use = press_ui_cancel = press_inventory = false;

        var k = Vector2.Zero;
        if (Input.GetKey(KeyCode.A)) k.X -= 1f;
        if (Input.GetKey(KeyCode.D)) k.X += 1f;
        if (Input.GetKey(KeyCode.W)) k.Y += 1f;
        if (Input.GetKey(KeyCode.S)) k.Y -= 1f;
        var a = Vector2.Zero;
        if (Input.GetKey(KeyCode.LeftArrow)) a.X -= 1f;
        if (Input.GetKey(KeyCode.RightArrow)) a.X += 1f;
        if (Input.GetKey(KeyCode.UpArrow)) a.Y += 1f;
        if (Input.GetKey(KeyCode.DownArrow)) a.Y -= 1f;

        if (IsKeyHeld(bindings, ControlCommand.CamRotateLeft)) rotate_cam -= 1f;
        if (IsKeyHeld(bindings, ControlCommand.CamRotateRight)) rotate_cam += 1f;

        press_action = IsKeyDown(bindings, ControlCommand.Action);
        press_attack = IsKeyDown(bindings, ControlCommand.Attack);
        press_jump = IsKeyDown(bindings, ControlCommand.Jump);
        press_craft = IsKeyDown(bindings, ControlCommand.Craft);
        press_inventory = IsKeyDown(bindings, ControlCommand.Inventory);
        press_accept = IsKeyDown(bindings, ControlCommand.MenuAccept);
        press_cancel = IsKeyDown(bindings, ControlCommand.MenuCancel);
        press_pause = IsKeyDown(bindings, ControlCommand.MenuPause);
        press_ui_select = IsKeyDown(bindings, ControlCommand.UISelect);
        press_ui_use = IsKeyDown(bindings, ControlCommand.UIUse);
        press_ui_cancel = IsKeyDown(bindings, ControlCommand.UICancel);

        // The arrows look around in gamepad play; otherwise they walk like W, A, S, D, except while they choose in
        // a panel of the interface that holds the key focus.
        move = new Vector3(k.X, 0f, k.Y);
        if (gamepad_controls) freelook = a;
        else if (!(KeyControlsUI.Get(player_id)?.IsPanelFocus() ?? false)) move += new Vector3(a.X, 0f, a.Y);

        // Navigation: the keys, plus the pad's stick and cross below.
        var menu = k + a;
        var ui = a;

        if (gamepad_linked && gamepad_controls)
        {
            var m = gamepad_move?.Invoke() ?? Vector2.Zero;
            move += new Vector3(m.X, 0f, m.Y);
            freelook += gamepad_freelook?.Invoke() ?? Vector2.Zero;
            rotate_cam += (gamepad_camera?.Invoke() ?? Vector2.Zero).X;
            var dpad = gamepad_dpad?.Invoke() ?? Vector2.Zero;
            ui += dpad;
            menu += (gamepad_menu?.Invoke() ?? Vector2.Zero) + dpad;

            // A flag a key set already is not asked of the pad again.
            press_action = press_action || Pressed(gamepad_action);
            press_attack = press_attack || Pressed(gamepad_attack);
            press_jump = press_jump || Pressed(gamepad_jump);
            press_craft = press_craft || Pressed(gamepad_craft);
            press_accept = press_accept || Pressed(gamepad_accept);
            press_cancel = press_cancel || Pressed(gamepad_cancel);
            press_pause = press_pause || Pressed(gamepad_pause);
            press_ui_select = press_ui_select || Pressed(gamepad_ui_select ?? gamepad_accept);
            press_ui_use = press_ui_use || Pressed(gamepad_use);
            press_ui_cancel = press_ui_cancel || Pressed(gamepad_ui_cancel ?? gamepad_cancel);
            press_inventory = press_inventory || Pressed(gamepad_inventory);
            gamepad_update?.Invoke();
        }

        // One step per deflection, from the keys and the pad alike: a held arrow or a held stick gives one step
        // until it is let go (the magnitude falls under 0.5), so a press never races through a list.
        Step(menu, ref menu_move, ref menu_moved);
        Step(ui, ref ui_move, ref ui_moved);

        move = ClampLength(move);
        freelook = ClampLength(freelook);
    }

    private static void Step(Vector2 t, ref Vector2 step, ref bool moved)
    {
        var len = t.Length();
        if (!moved && len > 0.5f)
        {
            step = t;
            moved = true;
        }
        if (len < 0.5f) moved = false;
    }

    private static bool Pressed(PressAction? button) => button?.Invoke() ?? false;

    private static bool IsKeyDown(ControlInput[][] bindings, ControlCommand command)
    {
        foreach (var i in bindings[(int)command])
            if (i.IsKey && Input.GetKeyDown(i.key) && !IsWindowChord(i.key)) return true;
        return false;
    }

    /// <summary>Alt+Return switches full screen in the window; it does not also accept or select.</summary>
    private static bool IsWindowChord(KeyCode key)
        => key is KeyCode.Return or KeyCode.KeypadEnter && (Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt));

    private static bool IsKeyHeld(ControlInput[][] bindings, ControlCommand command)
    {
        foreach (var i in bindings[(int)command]) if (i.IsKey && Input.GetKey(i.key)) return true;
        return false;
    }

    private static Vector3 ClampLength(Vector3 v)
    {
        var len = v.Length();
        return len <= 0.00001f ? Vector3.Zero : v / len * MathF.Min(len, 1f);
    }

    private static Vector2 ClampLength(Vector2 v)
    {
        var len = v.Length();
        return len <= 0.00001f ? Vector2.Zero : v / len * MathF.Min(len, 1f);
    }

    // ------------------------------------------------------------ the commands no other component reads

    protected override void LateUpdate()
    {
        // The pause key pauses the game controller, unless the interface already answered it this frame.
        if (press_pause && TheGame.Get() is { } game && game.paused_by_player == _paused_at_snapshot)
        {
            if (game.paused_by_player) game.Unpause();
            else game.Pause();
        }
        if (press_inventory) Services.Get<IPlayerPanels>()?.ToggleInventory(player_id);
        if (press_craft) Services.Get<IPlayerPanels>()?.ToggleCraft(player_id);
    }

    // ------------------------------------------------------------ readers

    public Vector3 GetMove() => move;
    public Vector2 GetFreelook() => freelook;
    public float GetRotateCam() => rotate_cam;
    public Vector2 GetUIMove() => ui_move;
    public Vector2 GetMenuMove() => menu_move;
    public bool IsPressAction() => press_action;
    public bool IsPressAttack() => press_attack;
    public bool IsPressJump() => press_jump;
    public bool IsPressCraft() => press_craft;
    public bool IsPressInventory() => press_inventory;
    public bool IsPressMenuAccept() => press_accept;
    public bool IsPressMenuCancel() => press_cancel;
    public bool IsPressPause() => press_pause;
    public bool IsPressUISelect() => press_ui_select;
    public bool IsPressUIUse() => press_ui_use;
    public bool IsPressUICancel() => press_ui_cancel;
    public bool IsMoving() => move.Length() > 0.1f;

    public bool IsUIPressAny() => ui_move.Length() > 0.5f;
    public bool IsUIPressLeft() => ui_move.X < -0.5f;
    public bool IsUIPressRight() => ui_move.X > 0.5f;
    public bool IsUIPressUp() => ui_move.Y > 0.5f;
    public bool IsUIPressDown() => ui_move.Y < -0.5f;
    public bool IsMenuPressLeft() => menu_move.X < -0.5f;
    public bool IsMenuPressRight() => menu_move.X > 0.5f;
    public bool IsMenuPressUp() => menu_move.Y > 0.5f;
    public bool IsMenuPressDown() => menu_move.Y < -0.5f;

    /// <summary>A key, by its name ("1", "space"), went down this frame; an unknown name gives false.</summary>
    public bool IsPressedByName(string name) => Input.IsPressedByName(name);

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
