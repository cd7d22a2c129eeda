using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;

namespace Gravelhorn;

/// <summary>
/// The look of one hour of the day: the colours of the sun (by night the moon), of the ambient light and of the
/// sky, and how high the sun stands. Between two keys every value blends; after the last key of the day the
/// first key of the next day follows.
/// </summary>
public class DayLightKey
{
    public float hour;
    public Color sun_color = Color.White;
    /// <summary>Degrees of the sun above the horizon.</summary>
    public float sun_height = 50f;
    public Color ambient_color = new(0.55f, 0.6f, 0.7f);
    /// <summary>The sky and the fog that hides the far edge of the map.</summary>
    public Color sky_color = Color.Hex("#9CC7E8");
    /// <summary>Where the fog starts, as a fraction of the camera's far plane.</summary>
    public float fog_start = 0.45f;
    /// <summary>Moonlight: how much of the sun's and the ambient light turns to <see cref="tint_color"/>, 0 to 1; fires keep their colour.</summary>
    public float tint_amount;
    public Color tint_color = Color.Hex("#7F9CFF");
}

/// <summary>
/// The scene's light controller. It turns the hour of the clock into light: the ambient light, the sun's strength
/// and its shadows move towards the day or the night values of the global settings (times the weather's light
/// factor) by at most <see cref="ApproachRate"/> a second, and the sun turns about the vertical with the hour,
/// 15 degrees an hour on top of its authored rotation. Authored <see cref="day_keys"/> add the colours of the
/// hours and raise and lower the sun; without keys the colours stay as authored. Paused or not, every
/// <c>optim_refresh_rate</c> seconds of real time it runs the sleep pass: from a point <c>optim_facing_offset</c>
/// ahead of the camera's focus, selectables beyond <c>optim_distance_multiplier</c> times their active range go
/// to sleep and nearer ones wake (so far-away objects cost neither their scripts nor the nearest queries).
/// </summary>
[ExecutionOrder(-850)]
public class TheRender : Component
{
    /// <summary>Intensity and shadow strength change by at most this much a second.</summary>
    public const float ApproachRate = 0.2f;

    public Light? dir_light;
    public Quaternion start_rot = Quaternion.Identity;
    public float update_timer;
    /// <summary>The colours and sun heights through the day, in any order.</summary>
    public List<DayLightKey> day_keys = new();
    /// <summary>False while a light set by hand holds (a preset for a screenshot): the light is then left alone.</summary>
    public bool follow_clock = true;

    private DayLightKey[] _keys = Array.Empty<DayLightKey>();
    private static TheRender? _instance;
    private static readonly GameData Defaults = new();

    /// <summary>The light controller of the scene, or none.</summary>
    public static TheRender? Get() => _instance.Exists() ? _instance : null;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void Start()
    {
        _keys = CheckKeys(day_keys);
        dir_light = GetDirectionalLight();
        if (dir_light != null) start_rot = dir_light.Transform.Rotation;
        // The scene opens in the light of its hour; the weather's factor comes in with the first frames.
        if (follow_clock) Snap(1f);
    }

    protected override void Update()
    {
        var data = Settings;
        if (follow_clock) StepLight(data, Time.DeltaTime);
        update_timer += Time.DeltaTime;
        if (update_timer <= data.optim_refresh_rate) return;
        update_timer = 0f;
        SleepPass(data);
    }

    private static GameData Settings => GameData.Get() ?? Defaults;

    /// <summary>The first active directional light of the scene, or none.</summary>
    public static Light? GetDirectionalLight() => Light.MainDirectional;

    /// <summary>The weather's light factor: 1 when the scene has no weather.</summary>
    public static float GetLightMult() => Services.Get<IGameWeather>()?.GetLightMult() ?? 1f;

    /// <summary>The clock's hour; without a current record the authored light stands as at noon.</summary>
    private static float Hour => PlayerData.Get()?.day_time ?? 12f;

    private static bool IsNight() => TheGame.Get()?.IsNight() ?? false;

    /// <summary>The ambient intensity, sun intensity and shadow strength the light moves towards now.</summary>
    public static (float ambient, float sun, float shadow) Targets(GameData data, bool night, float mult) => night
        ? (mult * data.night_light_ambient_intensity, mult * data.night_light_dir_intensity, 0f)
        : (mult * data.day_light_ambient_intensity, mult * data.day_light_dir_intensity, 1f);

    private void StepLight(GameData data, float dt)
    {
        var (ambient, sun, shadow) = Targets(data, IsNight(), GetLightMult());
        var step = ApproachRate * dt;
        RenderSettings.AmbientIntensity = MathX.MoveTowards(RenderSettings.AmbientIntensity, ambient, step);
        var hour = Hour;
        if (dir_light.Exists())
        {
            dir_light.intensity = MathX.MoveTowards(dir_light.intensity, sun, step);
            dir_light.shadow_strength = MathX.MoveTowards(dir_light.shadow_strength, shadow, step);
            if (data.rotate_shadows) dir_light.Transform.Rotation = SunRotation(hour);
        }
        ApplyColors(hour);
    }

    /// <summary>Sets the light of the current hour at once, with the weather's factor <paramref name="mult"/> (a jump of the clock).</summary>
    public void Snap(float mult)
    {
        var data = Settings;
        var (ambient, sun, shadow) = Targets(data, IsNight(), mult);
        RenderSettings.AmbientIntensity = ambient;
        var hour = Hour;
        if (dir_light.Exists())
        {
            dir_light.intensity = sun;
            dir_light.shadow_strength = shadow;
            if (data.rotate_shadows) dir_light.Transform.Rotation = SunRotation(hour);
        }
        ApplyColors(hour);
    }

    /// <summary>Sets the light of the current hour at once, with the weather's factor.</summary>
    public void Snap() => Snap(GetLightMult());

    /// <summary>Puts the clock at <paramref name="hour"/> and the light with it; false with a log line for an hour outside 0 to 24.</summary>
    public static bool SetHour(float hour)
    {
        if (!float.IsFinite(hour) || hour < 0f || hour >= 24f)
        {
            Log.Error($"No hour {hour} in a day: give 0 to 24");
            return false;
        }
        var pdata = PlayerData.Get();
        if (pdata == null)
        {
            Log.Error("No game clock to set: the scene has no game record");
            return false;
        }
        pdata.day_time = hour;
        var render = Get();
        if (render != null)
        {
            render.follow_clock = true;
            render.Snap();
        }
        return true;
    }

    /// <summary>
    /// The sun's rotation at an hour: a turn about the vertical by hour × 15 + 180 degrees on top of the authored
    /// rotation (noon keeps it); with keys, the authored rotation first tilts to the key's sun height.
    /// </summary>
    public Quaternion SunRotation(float hour)
    {
        var start = start_rot;
        if (_keys.Length > 0)
        {
            var e = MathX.ToEuler(start_rot);
            start = MathX.Euler(Sample(hour).sun_height, e.Y, e.Z);
        }
        return Quaternion.Normalize(MathX.AngleAxis(hour * 360f / 24f + 180f, Vector3.UnitY) * start);
    }

    private void ApplyColors(float hour)
    {
        if (_keys.Length == 0) return;
        var k = Sample(hour);
        if (dir_light.Exists()) dir_light.color = k.sun_color;
        RenderSettings.AmbientColor = k.ambient_color;
        RenderSettings.SkyColor = k.sky_color;
        RenderSettings.FogColor = k.sky_color;
        RenderSettings.FogStart = k.fog_start;
        RenderSettings.TintAmount = k.tint_amount;
        RenderSettings.TintColor = k.tint_color;
    }

    /// <summary>The blend of the two keys around <paramref name="hour"/> (from the start on); the last key of a day leads into the first of the next.</summary>
    public DayLightKey Sample(float hour)
    {
        var keys = _keys;
        if (keys.Length == 0) return new DayLightKey { hour = hour };
        if (keys.Length == 1) return keys[0];
        hour = ((hour % 24f) + 24f) % 24f;
        int next = 0;
        while (next < keys.Length && keys[next].hour <= hour) next++;
        var a = keys[(next - 1 + keys.Length) % keys.Length];
        var b = keys[next % keys.Length];
        var span = b.hour - a.hour;
        if (span <= 0f) span += 24f;
        var into = hour - a.hour;
        if (into < 0f) into += 24f;
        var t = Math.Clamp(into / span, 0f, 1f);
        return new DayLightKey
        {
            hour = hour,
            sun_color = Color.Lerp(a.sun_color, b.sun_color, t),
            sun_height = MathX.Lerp(a.sun_height, b.sun_height, t),
            ambient_color = Color.Lerp(a.ambient_color, b.ambient_color, t),
            sky_color = Color.Lerp(a.sky_color, b.sky_color, t),
            fog_start = MathX.Lerp(a.fog_start, b.fog_start, t),
            tint_amount = MathX.Lerp(a.tint_amount, b.tint_amount, t),
            tint_color = Color.Lerp(a.tint_color, b.tint_color, t),
        };
    }

    /// <summary>The usable keys sorted by hour; a key outside the day is left out with a log line.</summary>
    private static DayLightKey[] CheckKeys(List<DayLightKey> keys)
    {
        var ok = new List<DayLightKey>();
        for (int i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            if (k == null) continue;
            if (!float.IsFinite(k.hour) || k.hour < 0f || k.hour >= 24f)
            {
                Log.Error($"TheRender in scene '{SceneNav.GetCurrentScene()}': day_keys[{i}].hour {k.hour} is outside 0 to 24; the key is left out");
                continue;
            }
            ok.Add(k);
        }
        return ok.OrderBy(k => k.hour).ToArray();
    }

    /// <summary>One sleep pass with those settings, from ahead of the game camera's focus; nothing without the camera.</summary>
    public static void SleepPass(GameData data)
    {
        var cam = TheCamera.Get();
        if (cam == null) return;
        Selectable.OptimizeAll(cam.GetTargetPosOffsetFace(data.optim_facing_offset), data.optim_distance_multiplier, data.optim_turn_off_gameobjects);
    }
}
