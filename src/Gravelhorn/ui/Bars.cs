using System.Globalization;
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

/// <summary>
/// A bar with a value between a minimum and a maximum: it jumps to a value or rolls to one over 2 seconds.
/// A bar whose bounds coincide shows empty.
/// </summary>
public class ProgressBar : Component
{
    public Image? bar_fill;
    public Text? bar_text;
    public int max_value = 100;
    public int min_value;
    public int target_value;
    public int current_value;
    public int start_value;
    public float current_value_float;
    public float timer;

    private int _shownText = int.MinValue;

    protected override void Start() => start_value = current_value;

    public void SetMax(int val) => max_value = val;
    public void SetMin(int val) => min_value = val;

    public void SetValue(int val)
    {
        target_value = current_value = start_value = val;
        current_value_float = val;
        timer = 0f;
    }

    public void SetValueRoll(int val)
    {
        target_value = val;
        timer = 0f;
    }

    protected override void Update()
    {
        if (current_value == target_value) start_value = current_value;
        else
        {
            timer += Time.DeltaTime;
            var t = Math.Clamp(timer * 0.5f, 0f, 1f);
            current_value_float = t * target_value + (1f - t) * start_value;
            current_value = (int)MathF.Round(current_value_float, MidpointRounding.ToEven);
        }
        if (bar_fill.Exists()) bar_fill.fill_amount = Fill;
        if (bar_text.Exists() && _shownText != current_value)
        {
            _shownText = current_value;
            bar_text.text = current_value.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The shown part, 0 to 1; 0 when the bounds coincide.</summary>
    public float Fill
    {
        get
        {
            var range = (float)(max_value - min_value);
            if (range == 0f) return 0f;
            var f = (current_value_float - min_value) / range;
            return float.IsFinite(f) ? Math.Clamp(f, 0f, 1f) : 0f;
        }
    }
}

/// <summary>
/// Shows one meter of the player on the bar beside it; the bar jumps to the meter's value. Below a quarter of its
/// maximum the meter pulses, so that the player sees it running out.
/// </summary>
public class AttributeBar : Component
{
    public const float LowFraction = 0.25f;

    public AttributeType attribute = AttributeType.None;
    public PlayerUI? parent_ui;
    public ProgressBar? bar;
    /// <summary>What pulses while the meter is low (the bar's icon or frame); may be absent.</summary>
    public Image? low_pulse;
    public Color low_color = new(1f, 0.35f, 0.3f, 1f);

    public bool is_low;
    private Color _rest;
    private float _pulse;

    protected override void Awake()
    {
        parent_ui = GetComponentInParent<PlayerUI>();
        bar ??= GetComponent<ProgressBar>();
        if (low_pulse.Exists()) _rest = low_pulse.color;
    }

    protected override void Update()
    {
        var player = parent_ui.Exists() ? parent_ui.GetPlayer() : null;
        if (player == null || !bar.Exists() || player.Attributes is not { } attr) return;
        var max = attr.GetAttributeMax(attribute);
        var value = attr.GetAttributeValue(attribute);
        bar.max_value = (int)MathF.Round(max, MidpointRounding.ToEven);
        bar.SetValue((int)MathF.Round(value, MidpointRounding.ToEven));
        is_low = max > 0f && value < max * LowFraction;
        if (!low_pulse.Exists()) return;
        if (is_low)
        {
            _pulse += Time.DeltaTime;
            var k = 0.5f + 0.5f * MathF.Sin(_pulse * MathF.PI * 2.5f);
            low_pulse.color = Color.Lerp(_rest, low_color, k);
        }
        else if (_pulse != 0f)
        {
            _pulse = 0f;
            low_pulse.color = _rest;
        }
    }
}

/// <summary>The clock: the day, the time of day and a dial that fills until noon and empties towards midnight.</summary>
public class TimeClockUI : Component
{
    public Text? day_txt;
    public Text? time_txt;
    public Image? clock_fill;
    private int _day = int.MinValue, _minutes = int.MinValue;

    protected override void Update()
    {
        var pdata = PlayerData.Get();
        if (pdata == null) return;
        var t = pdata.day_time;
        var hour = (int)MathF.Floor(t);
        var minute = (int)MathF.Floor(t * 60f % 60f);
        var lang = LanguageSetting.Instance;
        if (day_txt.Exists() && pdata.day != _day)
        {
            _day = pdata.day;
            day_txt.text = (lang?.day_txt1 ?? "") + pdata.day.ToString(CultureInfo.InvariantCulture) + (lang?.day_txt2 ?? "");
        }
        if (time_txt.Exists() && hour * 60 + minute != _minutes)
        {
            _minutes = hour * 60 + minute;
            time_txt.text = Format(t);
        }
        if (clock_fill.Exists())
        {
            clock_fill.fill_clockwise = t <= 12f;
            clock_fill.fill_amount = t <= 12f ? t / 12f : 1f - (t - 12f) / 12f;
        }
    }

    /// <summary>"6:30" at 6.5 hours.</summary>
    public static string Format(float day_time)
    {
        var hour = (int)MathF.Floor(day_time);
        var minute = (int)MathF.Floor(day_time * 60f % 60f);
        return hour.ToString(CultureInfo.InvariantCulture) + ":" + minute.ToString("00", CultureInfo.InvariantCulture);
    }
}
