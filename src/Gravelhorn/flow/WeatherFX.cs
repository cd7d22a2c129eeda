using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Audio;
using Gravelhorn.Engine.Rendering;

namespace Gravelhorn;

/// <summary>
/// The look and sound of a weather: it greys the sky and the fog towards <see cref="sky_color"/>, brings the fog
/// nearer, loops its sound and, with <see cref="drops"/>, shows falling streaks around the camera's focus. It comes
/// in and goes out over <see cref="fade_time"/> real seconds. The drops keep no state: where drop i is at a moment
/// follows from its index, so they cost nothing until something draws them (<see cref="GetDrop"/>).
/// </summary>
public class WeatherFX : Component
{
    public Color sky_color = Color.Hex("#6E7884");
    /// <summary>How far the sky and the fog move towards <see cref="sky_color"/>, 0 to 1.</summary>
    public float sky_amount = 0.6f;
    /// <summary>How bright the weather's sky is beside the clear sky of the same hour.</summary>
    public float sky_dim = 0.7f;
    /// <summary>The sun's shadows under this weather are at most this strong (overcast light casts soft ones).</summary>
    public float shadow_max = 1f;
    /// <summary>Multiplies where the fog starts: below 1 brings it nearer.</summary>
    public float fog_start_mult = 1f;
    public int drops;
    /// <summary>Half the side of the square around the focus that the drops fill.</summary>
    public float area = 16f;
    /// <summary>From this far below the focus to this far above it the drops fall.</summary>
    public float depth = 3f;
    public float height = 16f;
    public float fall_speed = 14f;
    public Vector3 wind = new(1.5f, 0f, 0.8f);
    public float streak_length = 0.7f;
    public Color drop_color = new(0.72f, 0.78f, 0.86f, 0.45f);
    public AudioClip? loop;
    public float loop_volume = 0.5f;
    public string channel = "weather";
    public float fade_time = 3f;

    /// <summary>0 to 1: how much of the weather shows now.</summary>
    public float level;
    public bool fading_out;

    private Color _baseSky, _baseFog, _wroteSky, _wroteFog;
    private float _baseFogStart, _wroteFogStart;
    private bool _wrote;
    private float _heard = -1f;

    private static readonly LiveList<WeatherFX> fx_list = new();

    /// <summary>Every live weather look, in creation order (the front end draws their drops).</summary>
    public static IReadOnlyList<WeatherFX> GetAll() => fx_list;

    protected override void Awake() => fx_list.Add(this);

    protected override void OnDestroy()
    {
        fx_list.Remove(this);
        Restore();
        if (_heard > 0f) TheAudio.Get()?.StopSFX(channel);
    }

    /// <summary>Fades out, then the object goes.</summary>
    public void FadeOutAndDestroy()
    {
        if (fading_out) return;
        fading_out = true;
        if (fade_time <= 0f) GameLoop.Destroy(Owner);
    }

    protected override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        var step = fade_time > 0f ? dt / fade_time : 1f;
        level = Math.Clamp(level + (fading_out ? -step : step), 0f, 1f);
        if (fading_out && level <= 0f)
        {
            GameLoop.Destroy(Owner);
            return;
        }
        // The effect stays around the camera's focus.
        var cam = TheCamera.Get();
        if (cam != null) Transform.Position = cam.GetTargetPos();
        ApplySky();
        CapShadows();
        PlaySound();
    }

    /// <summary>
    /// Blends the sky and the fog towards the weather's colour. What the light controller set this frame is the base;
    /// a value this look wrote itself is not blended again, so nothing darkens twice when nobody resets the sky.
    /// </summary>
    private void ApplySky()
    {
        var sky = RenderSettings.SkyColor;
        var fog = RenderSettings.FogColor;
        var start = RenderSettings.FogStart;
        if (!_wrote || sky != _wroteSky) _baseSky = sky;
        if (!_wrote || fog != _wroteFog) _baseFog = fog;
        if (!_wrote || start != _wroteFogStart) _baseFogStart = start;
        var t = Math.Clamp(sky_amount, 0f, 1f) * level;
        // The weather's grey follows the light of the hour, so a rainy night stays a night.
        var grey = sky_color * (Luminance(_baseSky) * sky_dim / MathF.Max(0.05f, Luminance(sky_color)));
        grey.a = 1f;
        _wroteSky = Color.Lerp(_baseSky, grey, t);
        _wroteFog = Color.Lerp(_baseFog, grey, t);
        _wroteFogStart = MathX.Lerp(_baseFogStart, _baseFogStart * fog_start_mult, level);
        RenderSettings.SkyColor = _wroteSky;
        RenderSettings.FogColor = _wroteFog;
        RenderSettings.FogStart = _wroteFogStart;
        _wrote = true;
    }

    /// <summary>
    /// Holds the sun's shadow strength under the weather's cap; the light controller moves it back up at its own rate
    /// once the weather has gone.
    /// </summary>
    private void CapShadows()
    {
        var sun = Light.MainDirectional;
        if (sun == null) return;
        var cap = MathX.Lerp(1f, Math.Clamp(shadow_max, 0f, 1f), level);
        if (sun.shadow_strength > cap) sun.shadow_strength = cap;
    }

    private void Restore()
    {
        if (!_wrote) return;
        if (RenderSettings.SkyColor == _wroteSky) RenderSettings.SkyColor = _baseSky;
        if (RenderSettings.FogColor == _wroteFog) RenderSettings.FogColor = _baseFog;
        if (RenderSettings.FogStart == _wroteFogStart) RenderSettings.FogStart = _baseFogStart;
        _wrote = false;
    }

    private static float Luminance(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;

    private void PlaySound()
    {
        var audio = TheAudio.Get();
        if (audio == null || loop == null) return;
        var vol = loop_volume * level;
        if (vol <= 0.001f)
        {
            if (_heard > 0f) audio.StopSFX(channel);
            _heard = 0f;
            return;
        }
        if (MathF.Abs(vol - _heard) < 0.005f && audio.GetChannel(channel)?.IsPlaying == true) return;
        audio.PlayLoop(channel, loop, vol);
        _heard = vol;
    }

    /// <summary>
    /// Drop i at <paramref name="time"/> seconds around <paramref name="focus"/>: the top of its streak and the streak
    /// (top to bottom). Drops fill a square of side 2 × <see cref="area"/> that moves with the focus in whole steps of
    /// that square, so a drop never jumps while the camera glides.
    /// </summary>
    public (Vector3 top, Vector3 streak) GetDrop(int i, float time, Vector3 focus)
    {
        var h1 = Hash(i * 3 + 1);
        var h2 = Hash(i * 3 + 2);
        var h3 = Hash(i * 3 + 3);
        var side = 2f * area;
        var span = height + depth;
        var speed = MathF.Max(0.1f, fall_speed);
        var fallen = (h3 * span + time * speed) % span;
        var y = focus.Y + height - fallen;
        // Drift with the wind while falling, then wrap into the square around the focus.
        var drift = wind * (fallen / speed);
        var x = Wrap(h1 * side + drift.X - focus.X, side) + focus.X - area;
        var z = Wrap(h2 * side + drift.Z - focus.Z, side) + focus.Z - area;
        var dir = Vector3.Normalize(new Vector3(wind.X, -speed, wind.Z));
        return (new Vector3(x, y, z), dir * streak_length);
    }

    private static float Wrap(float v, float side) => ((v % side) + side) % side;

    private static float Hash(int n)
    {
        unchecked
        {
            var h = (uint)n * 2654435761u;
            h ^= h >> 15; h *= 2246822519u; h ^= h >> 13; h *= 3266489917u; h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }
}
