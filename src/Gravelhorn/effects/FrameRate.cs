using System.Globalization;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

/// <summary>
/// The frame-time readout in the top-left corner: the smoothed time of a frame and the frames per second it
/// makes. It shows while the stored setting is on; F3 switches it (and the setting) anywhere.
/// </summary>
public class FrameRate : Component
{
    public const string SettingKey = "show_frame_time";
    public const KeyCode ToggleKey = KeyCode.F3;
    /// <summary>Parchment-light text on a dark, half-clear box: it reads over snow at noon and over the night alike.</summary>
    public static readonly Color TextColor = new(0.953f, 0.914f, 0.824f, 1f);
    public static readonly Color BackdropColor = new(0.12f, 0.09f, 0.06f, 0.8f);
    /// <summary>The smallest readout text, in pixels: the interface's body text size at 1280 × 720.</summary>
    public const int MinFontSize = 18;

    /// <summary>Smoothed frame time in seconds.</summary>
    public float average_delta;
    /// <summary>Font size of the readout in pixels (screen height / 50, at least <see cref="MinFontSize"/>).</summary>
    public float style;

    private bool _listening;
    private static readonly LiveList<FrameRate> _all = new(static f => ref f._slot);
    private int _slot = -1;

    /// <summary>Several readouts in a scene (the interface's and a scene's own) show and switch as one: the first one does.</summary>
    private bool IsFirst => _all.Count > 0 && _all[0] == this;

    public static bool IsOn() => Settings.GetBool(SettingKey, false);
    public static void Set(bool on) => Settings.SetBool(SettingKey, on);
    public static void Toggle() => Set(!IsOn());

    protected override void Awake() => _all.Add(this);

    protected override void Start() => style = FontSize();

    private static int FontSize() => Math.Max(Screen.Height / 50, MinFontSize);

    protected override void OnEnable()
    {
        if (_listening) return;
        UIImmediate.OnGui += OnGui;
        _listening = true;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        UIImmediate.OnGui -= OnGui;
        _listening = false;
    }

    protected override void OnDestroy()
    {
        OnDisable();
        _all.Remove(this);
    }

    protected override void Update()
    {
        average_delta += (Time.FrameDeltaTime - average_delta) * 0.2f;
        if (IsFirst && Input.GetKeyDown(ToggleKey)) Toggle();
    }

    /// <summary>"16.7 ms (60 fps)"; the frame rate of a zero frame time shows as 0.</summary>
    public static string Format(float delta)
    {
        var fps = delta > 0f && float.IsFinite(delta) ? 1f / delta : 0f;
        return (delta * 1000f).ToString("0.0", CultureInfo.InvariantCulture) + " ms (" + fps.ToString("0", CultureInfo.InvariantCulture) + " fps)";
    }

    public string GetText() => Format(average_delta);

    private void OnGui()
    {
        if (!IsOn() || !IsFirst) return;
        var h = FontSize();
        // Inset by the backdrop's margin, so that the box sits whole in the corner.
        var inset = h * 0.25f;
        UIImmediate.Label(inset, inset, Screen.Width - inset, h, GetText(), h, TextColor, TextAnchor.UpperLeft, BackdropColor);
    }
}
