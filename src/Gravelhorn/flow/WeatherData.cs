using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>What a weather does to the world besides its look.</summary>
public enum WeatherEffect
{
    None = 0,
    Rain = 10,
}

/// <summary>One weather of the daily draw: its weight, its effect, the object that shows it and its light factor.</summary>
public class WeatherData : Asset
{
    /// <summary>Weight in the daily draw.</summary>
    public float probability = 1f;
    public WeatherEffect effect = WeatherEffect.None;
    /// <summary>Shown while this weather lasts (rain, clouds); none for a weather without a look of its own.</summary>
    public Template? weather_fx;
    /// <summary>Multiplies the day's light.</summary>
    public float light_mult = 1f;
}
