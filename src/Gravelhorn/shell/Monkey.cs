using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Replay;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

/// <summary>
/// Seeded random play for soaks: taps, holds and drags at random points and on the interface's buttons, the wheel,
/// keys tapped and held, fingers, a pad now and then, screen resizes, and (when allowed) saves, loads, new games and
/// scene changes through the game's own calls. Everything follows from the seed: the same seed against the same build
/// plays the same game. Before each frame <see cref="BeforeFrame"/> picks or continues an action; the loop then reads
/// the frame through <see cref="Fill"/>, installed as the input source.
/// </summary>
public sealed class Monkey
{
    /// <summary>What the monkey may do besides input.</summary>
    public sealed class Options
    {
        /// <summary>Saves, loads, new games and scene changes.</summary>
        public bool Commands = true;
        /// <summary>The scenes a scene change picks from.</summary>
        public List<string> Scenes = new();
        public string SaveName = "monkey";
    }

    private static readonly KeyCode[] CommandKeys =
    {
        KeyCode.Space, KeyCode.F, KeyCode.LeftShift, KeyCode.LeftControl, KeyCode.Q, KeyCode.E, KeyCode.C, KeyCode.Tab,
        KeyCode.I, KeyCode.Return, KeyCode.RightShift, KeyCode.Backspace, KeyCode.Escape, KeyCode.Alpha1, KeyCode.Alpha2,
        KeyCode.Alpha3, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow,
    };
    private static readonly KeyCode[] HoldKeys =
    {
        KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow,
        KeyCode.RightArrow, KeyCode.Q, KeyCode.E, KeyCode.LeftShift,
    };
    private static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();
    private static readonly (int w, int h)[] Sizes = { (1280, 720), (1920, 1080), (800, 600), (640, 480), (2560, 1440), (1024, 768) };

    private enum Act { Idle, Tap, Button, Hold, Drag, Wheel, Key, Walk, RightClick, Touch, Pad, Resize, Save, Load, NewGame, Scene }

    private static readonly (Act act, float weight)[] Weights =
    {
        (Act.Tap, 18), (Act.Button, 12), (Act.Hold, 8), (Act.Drag, 12), (Act.Wheel, 5), (Act.Key, 14), (Act.Walk, 12),
        (Act.RightClick, 3), (Act.Touch, 3), (Act.Pad, 3), (Act.Idle, 6), (Act.Resize, 0.6f),
        (Act.Save, 1.5f), (Act.Load, 1f), (Act.NewGame, 0.3f), (Act.Scene, 0.6f),
    };

    private readonly GameRandom _rng;
    private readonly Options _options;
    private readonly Dictionary<Act, int> _counts = new();
    private readonly List<Button> _buttons = new();

    // The device as the monkey holds it, and as it was in the frame before (for the edges).
    private readonly HashSet<KeyCode> _held = new(), _heldBefore = new(), _taps = new();
    private readonly bool[] _mouse = new bool[3], _mouseBefore = new bool[3], _flick = new bool[3];
    private readonly List<Vector2> _fingers = new();
    private readonly GamepadState _pad = new() { name = "Soak pad" };
    private readonly bool[] _padBefore = new bool[18];
    private Vector2 _pointer = new(640, 360);
    private float _wheel;
    private int _width = 1280, _height = 720;

    // The action under way.
    private Act _act = Act.Idle;
    private int _left, _length;
    private Vector2 _from, _to;
    private KeyCode _key;
    private int _button;
    private int _still;

    public Monkey(int seed, Options? options = null)
    {
        _rng = new GameRandom(seed ^ 0x6D6F6E6B);
        _options = options ?? new Options();
    }

    /// <summary>Actions begun, by kind ("tap", "drag", "save", ...), in a fixed order.</summary>
    public IEnumerable<KeyValuePair<string, int>> Counts =>
        _counts.OrderBy(kv => kv.Key).Select(kv => new KeyValuePair<string, int>(Name(kv.Key), kv.Value));

    /// <summary>Actions begun in all.</summary>
    public int ActionCount => _counts.Values.Sum();

    /// <summary>What the monkey is doing now, for failure messages.</summary>
    public string Current => Name(_act);

    /// <summary>Chooses or continues an action for the next frame; commands go through <paramref name="run"/> (a recorder, or the world).</summary>
    public void BeforeFrame(Action<ReplayCommand> run)
    {
        if (_left <= 0)
        {
            Release();
            Choose(run);
        }
        Step();
        _left--;
    }

    private void Choose(Action<ReplayCommand> run)
    {
        // A short gap between most actions, as hands take; a button or finger comes up where it went down, so a tap
        // is a click on what it pressed.
        var pressed = _act is Act.Tap or Act.Button or Act.Hold or Act.Drag or Act.RightClick or Act.Touch;
        if (_act != Act.Idle && (pressed || _rng.Value < 0.5f)) { Begin(Act.Idle, _rng.Range(1, 8)); _still = 1; return; }
        float total = 0;
        foreach (var (a, w) in Weights) if (Allowed(a)) total += w;
        var pick = _rng.Range(0f, total);
        var act = Act.Idle;
        foreach (var (a, w) in Weights)
        {
            if (!Allowed(a)) continue;
            act = a;
            if ((pick -= w) <= 0) break;
        }
        _counts[act] = _counts.GetValueOrDefault(act) + 1;
        switch (act)
        {
            case Act.Idle: Begin(act, _rng.Range(5, 60)); break;
            case Act.Tap:
                _from = RandomPoint();
                Begin(act, _rng.Range(1, 4));
                // A quarter of the taps are shorter than a frame: down and up in the same snapshot.
                if (_rng.Value < 0.25f) { _pointer = _from; _flick[0] = true; _left = 0; _length = 0; }
                break;
            case Act.Button:
                if (!PickButton(out _from)) { _counts[act]--; _counts[Act.Tap] = _counts.GetValueOrDefault(Act.Tap) + 1; _from = RandomPoint(); }
                Begin(act, _rng.Range(1, 4));
                break;
            case Act.Hold: _from = RandomPoint(); _to = _from + new Vector2(_rng.Range(-30f, 30f), _rng.Range(-30f, 30f)); Begin(act, _rng.Range(10, 90)); break;
            case Act.Drag: _from = RandomPoint(); _to = RandomPoint(); Begin(act, _rng.Range(8, 60)); break;
            case Act.Wheel: _from = RandomPoint(); _to = new Vector2(_rng.Value < 0.5f ? -1f : 1f, 0f); Begin(act, _rng.Range(1, 6)); break;
            case Act.Key:
                _key = _rng.Value < 0.9f ? _rng.Pick(CommandKeys) : _rng.Pick(AllKeys);
                // A paused game is part of the soak, but players come back from the pause.
                if (TheGame.Get()?.IsPausedByPlayer() == true && _rng.Value < 0.5f) _key = KeyCode.Escape;
                // F11 and F12 are the window's own keys; headless they are just keys.
                if (_rng.Value < 0.2f) { _taps.Add(_key); Begin(act, 1); _left = 0; }
                else Begin(act, _rng.Range(1, 5));
                break;
            case Act.Walk: _key = _rng.Pick(HoldKeys); Begin(act, _rng.Range(20, 150)); break;
            case Act.RightClick: _from = RandomPoint(); _button = _rng.Value < 0.8f ? 1 : 2; Begin(act, _rng.Range(1, 4)); break;
            case Act.Touch:
                _fingers.Clear();
                for (int i = _rng.Range(1, 3); i > 0; i--) _fingers.Add(RandomPoint());
                _to = new Vector2(_rng.Range(-6f, 6f), _rng.Range(-6f, 6f));
                Begin(act, _rng.Range(2, 40));
                break;
            case Act.Pad: _pad.connected = true; Begin(act, _rng.Range(60, 300)); break;
            case Act.Resize:
                (_width, _height) = _rng.Pick(Sizes);
                _pointer = Vector2.Clamp(_pointer, Vector2.Zero, new Vector2(_width - 1, _height - 1));
                Begin(act, 1);
                break;
            case Act.Save: run(new ReplayCommand((byte)GameCommand.Save, _options.SaveName)); Begin(act, 1); break;
            case Act.Load: run(new ReplayCommand((byte)GameCommand.Load, _options.SaveName)); Begin(act, 1); break;
            case Act.NewGame: run(new ReplayCommand((byte)GameCommand.NewGame, _options.SaveName)); Begin(act, 1); break;
            case Act.Scene: run(new ReplayCommand((byte)GameCommand.Scene, _rng.Pick(_options.Scenes))); Begin(act, 1); break;
        }
    }

    private bool Allowed(Act a) => a switch
    {
        Act.Save or Act.Load or Act.NewGame => _options.Commands,
        Act.Scene => _options.Commands && _options.Scenes.Count > 0,
        _ => true,
    };

    private void Begin(Act act, int frames)
    {
        _act = act;
        _left = _length = Math.Max(1, frames);
    }

    private void Step()
    {
        var t = _length <= 1 ? 1f : 1f - (_left - 1) / (float)(_length - 1);
        switch (_act)
        {
            case Act.Tap or Act.Button:
                _pointer = _from;
                if (!_flick[0]) _mouse[0] = true;
                break;
            case Act.Hold: _pointer = Vector2.Lerp(_from, _to, t); _mouse[0] = true; break;
            case Act.Drag: _pointer = Vector2.Lerp(_from, _to, t); _mouse[0] = true; break;
            case Act.Wheel: _pointer = _from; _wheel = _to.X; break;
            case Act.Key: if (!_taps.Contains(_key)) _held.Add(_key); break;
            case Act.Walk: _held.Add(_key); break;
            case Act.RightClick: _pointer = _from; _mouse[_button] = true; break;
            case Act.Touch:
                for (int i = 0; i < _fingers.Count; i++) _fingers[i] += _to;
                break;
            case Act.Pad:
                if (_rng.Value < 0.1f)
                {
                    for (int a = 0; a < 4; a++) _pad.axes[a] = _rng.Value < 0.3f ? 0f : _rng.Range(-1f, 1f);
                    _pad.axes[4] = _rng.Value < 0.8f ? -1f : _rng.Range(-1f, 1f);
                    _pad.axes[5] = _rng.Value < 0.8f ? -1f : _rng.Range(-1f, 1f);
                }
                if (_rng.Value < 0.05f) { var b = _rng.Range(1, 18); _pad.held[b] = !_pad.held[b]; }
                break;
            default:
                // Between actions the pointer wanders, as a hand on a mouse does (not in the frame a button comes up).
                if (_still > 0) _still--;
                else if (_rng.Value < 0.2f) _pointer = Vector2.Clamp(_pointer + new Vector2(_rng.Range(-20f, 20f), _rng.Range(-20f, 20f)), Vector2.Zero, new Vector2(_width - 1, _height - 1));
                break;
        }
    }

    /// <summary>Lets go of what the last action held.</summary>
    private void Release()
    {
        _held.Clear();
        Array.Clear(_mouse);
        _fingers.Clear();
        _wheel = 0f;
        if (_act == Act.Pad)
        {
            _pad.connected = false;
            Array.Clear(_pad.held); Array.Clear(_pad.axes);
        }
    }

    private Vector2 RandomPoint() => new(_rng.Range(0f, _width - 1), _rng.Range(0f, _height - 1));

    /// <summary>A point on an interactable button that the pointer can reach (window pixels, top-left origin).</summary>
    private bool PickButton(out Vector2 point)
    {
        point = default;
        _buttons.Clear();
        foreach (var b in GameLoop.FindObjectsOfType<Button>())
            if (b.IsActiveAndEnabled && b.IsInteractable && b.GetComponent<RectTransform>() is { } rt && rt.ScreenRect is var r && r.Width > 0 && r.Height > 0)
                _buttons.Add(b);
        if (_buttons.Count == 0) return false;
        var rect = _rng.Pick(_buttons).GetComponent<RectTransform>()!.ScreenRect;
        var yUp = new Vector2(_rng.Range(rect.X, rect.X + rect.Width * 0.999f), _rng.Range(rect.Y, rect.Y + rect.Height * 0.999f));
        point = Vector2.Clamp(new Vector2(yUp.X, _height - yUp.Y), Vector2.Zero, new Vector2(_width - 1, _height - 1));
        return true;
    }

    /// <summary>The input source: the frame as the monkey's hands leave it, with the edges against the frame before.</summary>
    public void Fill(InputFrame f)
    {
        f.keys_held.Clear(); f.keys_held.UnionWith(_held);
        f.keys_pressed.Clear();
        foreach (var k in _held) if (!_heldBefore.Contains(k)) f.keys_pressed.Add(k);
        f.keys_pressed.UnionWith(_taps);
        for (int b = 0; b < 3; b++)
        {
            f.mouse_held[b] = _mouse[b];
            f.mouse_pressed[b] = (_mouse[b] && !_mouseBefore[b]) || _flick[b];
            f.mouse_released[b] = (!_mouse[b] && _mouseBefore[b]) || _flick[b];
        }
        f.mouse_position = _pointer;
        f.mouse_delta = Vector2.Zero;
        f.wheel = _wheel;
        f.touches.Clear(); f.touches.AddRange(_fingers);
        var g = f.gamepads[0];
        _pad.CopyTo(g);
        for (int b = 0; b < _pad.held.Length; b++) g.pressed[b] = _pad.held[b] && !_padBefore[b];
        for (int p = 1; p < f.gamepads.Length; p++) f.gamepads[p].connected = false;
        f.screen_width = _width; f.screen_height = _height;
        f.mouse_present = true;
        f.full_screen = Engine.Rendering.Screen.FullScreen;

        _heldBefore.Clear(); _heldBefore.UnionWith(_held);
        _taps.Clear();
        Array.Copy(_mouse, _mouseBefore, 3);
        Array.Clear(_flick);
        Array.Copy(_pad.held, _padBefore, _padBefore.Length);
        _wheel = 0f;
    }

    private static string Name(Act a) => a switch
    {
        Act.RightClick => "right click",
        Act.NewGame => "new game",
        _ => a.ToString().ToLowerInvariant(),
    };
}
