using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// The weather of a scene. Once per game day, at the first check from <see cref="weather_change_time"/> on, it draws
/// the day's weather from <see cref="weathers"/> by their weights; the choice and the day of the draw are kept in the
/// world state (under keys ending in <see cref="group"/>), so a loaded game keeps its weather until the next day's
/// draw. It shows the weather's effect object and answers the light factor and the weather's effect. Without a
/// default weather the system switches itself off and answers as if there were no weather.
/// </summary>
public class WeatherSystem : Component, IGameWeather
{
    public WeatherData? default_weather;
    public List<WeatherData> weathers = new();
    /// <summary>Suffix of the saved keys, so that separate systems keep separate weather.</summary>
    public string group = "";
    /// <summary>Hour of the day from which the day's weather is drawn.</summary>
    public float weather_change_time = 6f;

    public WeatherData? current_weather;
    public SceneObject? current_weather_fx;
    /// <summary>Real seconds since the last check.</summary>
    public float update_timer;

    /// <summary>Real seconds between the checks for a new day's draw.</summary>
    public const float CheckPeriod = 1f;

    private static WeatherSystem? instance;

    /// <summary>The weather system created last, while it lives; none otherwise.</summary>
    public static WeatherSystem? Get() => instance.Exists() ? instance : null;

    public string WeatherKey => "weather_" + group;
    public string DayKey => "weather_day_" + group;

    protected override void Awake()
    {
        instance = this;
        current_weather = null;
        if (default_weather == null) Enabled = false;
    }

    protected override void OnEnable() => Services.Register<IGameWeather>(this);
    protected override void OnDisable() => Services.Unregister<IGameWeather>(this);

    protected override void OnDestroy()
    {
        // A scene without weather must not see this one's rain or light.
        if (instance == this) instance = null;
        ReleaseFX();
    }

    protected override void Start()
    {
        var pdata = PlayerData.Get();
        if (pdata != null && pdata.HasCustomString(WeatherKey)) ChangeWeather(GetWeather(pdata.GetCustomString(WeatherKey)));
        else ChangeWeather(default_weather);
    }

    protected override void Update()
    {
        update_timer += Time.DeltaTime;
        if (update_timer <= CheckPeriod) return;
        update_timer = 0f;
        SlowUpdate();
    }

    private void SlowUpdate()
    {
        var pdata = PlayerData.Get();
        if (pdata == null) return;
        var day = pdata.day;
        if (pdata.GetCustomInt(DayKey) < day && pdata.day_time >= weather_change_time)
        {
            ChangeWeatherRandom();
            pdata.SetCustomInt(DayKey, day);
        }
    }

    /// <summary>The first listed weather with that id; the default weather only when it is listed too.</summary>
    public WeatherData? GetWeather(string id)
    {
        foreach (var w in weathers)
            if (w != null && w.id == id) return w;
        return null;
    }

    /// <summary>Makes that weather the current one, saves it and shows its effect object; nothing for none or the current one.</summary>
    public void ChangeWeather(WeatherData? weather)
    {
        if (weather == null || weather == current_weather) return;
        current_weather = weather;
        PlayerData.Get()?.SetCustomString(WeatherKey, weather.id);
        ReleaseFX();
        if (weather.weather_fx != null)
        {
            var at = TheCamera.Get()?.GetTargetPos() ?? System.Numerics.Vector3.Zero;
            current_weather_fx = weather.weather_fx.Instantiate(at, System.Numerics.Quaternion.Identity);
        }
    }

    /// <summary>
    /// Sets the weather by its id for the rest of the game day (today's draw counts as done) and shows it at once, its
    /// look without its fade-in and the light without its approach. False with a log line for an id not listed.
    /// </summary>
    public bool SetWeatherNow(string id)
    {
        var weather = GetWeather(id);
        if (weather == null || !Enabled)
        {
            var known = string.Join(", ", weathers.Where(w => w != null).Select(w => w.id));
            Log.Error(Enabled ? $"No weather '{id}' in this scene (known: {known})" : $"The weather of this scene is off: no weather '{id}'");
            return false;
        }
        ChangeWeather(weather);
        var pdata = PlayerData.Get();
        pdata?.SetCustomInt(DayKey, pdata.day);
        if (current_weather_fx.Exists() && current_weather_fx!.GetComponent<WeatherFX>() is { } look) look.level = 1f;
        TheRender.Get()?.Snap();
        return true;
    }

    /// <summary>
    /// Draws a weather by the weights: r uniform in [0, total], the first entry with r below its weight wins, r less
    /// each weight passed. When none wins (r reached the total, all weights 0) it is the default weather.
    /// </summary>
    public void ChangeWeatherRandom()
    {
        if (weathers.Count == 0) return;
        ChangeWeather(Draw(weathers, GameRandom.Shared.Value) ?? default_weather);
    }

    /// <summary>The entry that a uniform value u in [0, 1] picks, or none when it passes them all.</summary>
    public static WeatherData? Draw(IReadOnlyList<WeatherData> list, float u)
    {
        var total = 0f;
        foreach (var w in list) if (w != null) total += w.probability;
        var r = total * u;
        foreach (var w in list)
        {
            if (w == null) continue;
            if (r < w.probability) return w;
            r -= w.probability;
        }
        return null;
    }

    public float GetLightMult() => current_weather?.light_mult ?? 1f;
    public WeatherEffect GetWeatherEffect() => current_weather?.effect ?? WeatherEffect.None;
    public bool HasWeatherEffect(WeatherEffect effect) => current_weather != null && current_weather.effect == effect;

    /// <summary>The effect object goes: a weather look fades out first, anything else goes at once.</summary>
    private void ReleaseFX()
    {
        var fx = current_weather_fx;
        current_weather_fx = null;
        if (!fx.Exists()) return;
        if (fx!.GetComponent<WeatherFX>() is { } look) look.FadeOutAndDestroy();
        else GameLoop.Destroy(fx);
    }
}
