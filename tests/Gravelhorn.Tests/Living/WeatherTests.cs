using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Tests.Actions;
using Xunit;

namespace Gravelhorn.Tests.Living;

/// <summary>
/// The weather system on the shipped weathers (clear 3, cloudy 1, rain 1; rain darkens the light to 0.6
/// and has the rain effect), in the action map or in a scene of nothing but the controller and the weather.
/// </summary>
public sealed class WeatherTests : ActionWorld
{
    private static WeatherSystem Weather => WeatherSystem.Get()!;

    private static string WeatherObject(string weathers = "\"clear\", \"rain\"", string default_weather = "clear", string group = "", string name = "Weather")
        => $$"""{ "name": "{{name}}", "components": [ { "type": "WeatherSystem", "default_weather": "{{default_weather}}", "weathers": [{{weathers}}], "group": "{{group}}" } ] }""";

    /// <summary>A scene of the data, the controller and a weather system: one frame costs next to nothing.</summary>
    private static void LoadBare(string weather)
    {
        Scenes.Register("WeatherOnly", $$"""
        { "objects": [
            { "name": "Data", "components": [ { "type": "TheData", "data": "game", "assets": "assets" } ] },
            { "name": "Game", "components": [ { "type": "TheGame" } ] },
            {{weather}}
        ] }
        """);
        Assert.True(Scenes.LoadNow("WeatherOnly"));
        GameLoop.Frame(0f);
    }

    /// <summary>Puts the clock at that day and hour and lets one check of the weather run.</summary>
    private static void Check(int day, float hour)
    {
        Record.day = day;
        Record.day_time = hour;
        Seconds(WeatherSystem.CheckPeriod + 0.05f);
    }

    [Fact]
    public void WeightsThreeAndOne_GiveTheFirstWeatherAboutThreeDaysInFour_OneDrawADay()
    {
        LoadBare(WeatherObject());
        int clear = 0, days = 400;
        for (int day = 2; day < days + 2; day++)
        {
            Check(day, 7f);
            Assert.Equal(day, Record.GetCustomInt("weather_day_"));
            Assert.Equal(Weather.current_weather!.id, Record.GetCustomString("weather_"));
            if (Weather.current_weather.id == "clear") clear++;
        }
        Assert.InRange(clear / (float)days, 0.68f, 0.82f);

        // Drawn once a day: a weather set after today's draw stays until tomorrow's.
        Weather.ChangeWeather(WeatherData("cloudy"));
        Check(days + 1, 20f);
        Assert.Equal("cloudy", Weather.current_weather!.id);
    }

    [Fact]
    public void TheDraw_WaitsForTheChangeHour_AndANewGameDrawsAtItsFirstCheck()
    {
        LoadBare(WeatherObject("\"rain\"", default_weather: "clear"));
        // A new game at 6:00 on day 1: the default weather until the first check, about a second in.
        Assert.Equal("clear", Weather.current_weather!.id);
        Seconds(0.5f);
        Assert.Equal("clear", Weather.current_weather!.id);
        Seconds(0.6f);
        Assert.Equal(("rain", 1), (Weather.current_weather!.id, Record.GetCustomInt("weather_day_")));

        Weather.ChangeWeather(WeatherData("clear"));
        Check(2, 5.9f);
        Assert.Equal("clear", Weather.current_weather!.id);
        Check(2, 6f);
        Assert.Equal("rain", Weather.current_weather!.id);
    }

    /// <summary>Frames of a tenth of a second, the longest frame the loop takes.</summary>
    private static void Seconds(float s)
    {
        for (float t = 0; t < s - 1e-4f; t += 0.1f) GameLoop.Frame(0.1f);
    }

    private static WeatherData WeatherData(string id) => Assets.Get<WeatherData>(id)!;

    [Theory]
    // weights, uniform draw: the chosen entry (index), -1 for none (the default weather then)
    [InlineData(new[] { 3f, 1f }, 0f, 0)]
    [InlineData(new[] { 3f, 1f }, 0.74f, 0)]
    [InlineData(new[] { 3f, 1f }, 0.75f, 1)]
    [InlineData(new[] { 3f, 1f }, 0.999f, 1)]
    [InlineData(new[] { 3f, 1f }, 1f, -1)]        // r reached the total exactly
    [InlineData(new[] { 0f, 0f }, 0.5f, -1)]      // all weights 0: never a weather of the list
    [InlineData(new[] { 0f, 2f }, 0f, 1)]         // a weight of 0 is never drawn
    public void TheDraw_WalksTheWeightsInOrder(float[] weights, float u, int chosen)
    {
        var list = weights.Select((w, i) => new WeatherData { id = "w" + i, probability = w }).ToList();
        var got = WeatherSystem.Draw(list, u);
        Assert.Equal(chosen < 0 ? null : list[chosen], got);
    }

    [Fact]
    public void AllWeightsZero_GiveTheDefaultWeatherEveryDay()
    {
        LoadBare(WeatherObject("\"clear\", \"rain\""));
        foreach (var w in Weather.weathers) Assert.True(w.probability > 0f);
        Weather.weathers = new List<WeatherData> { new() { id = "zero_a", probability = 0f }, new() { id = "zero_b", probability = 0f } };
        for (int day = 2; day < 12; day++)
        {
            Check(day, 8f);
            Assert.Equal("clear", Weather.current_weather!.id);
        }
    }

    [Fact]
    public void ASavedWeather_StaysAfterALoad_UntilTheNextDaysDraw()
    {
        PlayerData.Storage = new SaveFiles();
        LoadMap(extra: WeatherObject());
        Check(5, 14f);
        Weather.ChangeWeather(WeatherData("rain"));
        Assert.True(TheGame.Get()!.Save("wet").Wait());

        Assert.True(TheGame.Load("wet"));
        Seconds(0.2f);
        Assert.Equal("rain", Weather.current_weather!.id);
        Assert.NotNull(Weather.current_weather_fx);
        for (int i = 0; i < 5; i++) Check(5, 14f + i);
        Assert.Equal("rain", Weather.current_weather!.id);
        Assert.Equal(0.6f, TheRender.GetLightMult());
        Assert.True(TheGame.IsWeather(WeatherEffect.Rain));

        // Day 6 from six o'clock: drawn again (three in four clear, so over a few days it changes).
        var seen = new HashSet<string>();
        for (int day = 6; day < 16; day++) { Check(day, 6.5f); seen.Add(Weather.current_weather!.id); }
        Assert.Contains("clear", seen);
    }

    [Fact]
    public void ASavedWeatherNotInTheList_LeavesNoWeather_UntilTheNextDraw()
    {
        LoadBare(WeatherObject());
        Record.SetCustomString("weather_", "hail");
        Record.SetCustomInt("weather_day_", 1);
        Assert.True(Scenes.LoadNow("WeatherOnly"));
        GameLoop.Frame(0f);
        Assert.Null(Weather.current_weather);
        Assert.Null(Weather.current_weather_fx);
        Assert.Equal((1f, WeatherEffect.None), (Weather.GetLightMult(), Weather.GetWeatherEffect()));
        Assert.False(TheGame.IsWeather(WeatherEffect.Rain));
        Check(2, 7f);
        Assert.NotNull(Weather.current_weather);
    }

    [Fact]
    public void TwoGroups_KeepTheirOwnWeather()
    {
        LoadBare(WeatherObject("\"rain\"", group: "valley", name: "Valley") + "," + WeatherObject("\"cloudy\"", group: "peak", name: "Peak"));
        Seconds(1.1f);
        Assert.Equal(("rain", "cloudy"), (Record.GetCustomString("weather_valley"), Record.GetCustomString("weather_peak")));
        Assert.Equal((1, 1), (Record.GetCustomInt("weather_day_valley"), Record.GetCustomInt("weather_day_peak")));
        Assert.False(Record.HasCustomString("weather_"));
    }

    [Fact]
    public void WithoutADefaultWeather_TheSystemIsOff_AndAnswersAsNoWeather()
    {
        LoadBare("""{ "name": "Weather", "components": [ { "type": "WeatherSystem", "weathers": ["rain"] } ] }""");
        Seconds(1.1f);
        var w = Weather;
        Assert.False(w.Enabled);
        Assert.Null(w.current_weather);
        Assert.Null(Services.Get<IGameWeather>());
        Assert.Equal(1f, TheRender.GetLightMult());
        Assert.False(TheGame.IsWeather(WeatherEffect.Rain));
        Assert.False(Record.HasCustomString("weather_"));
    }

    [Fact]
    public void LeavingARainyScene_ForOneWithoutWeather_LeavesNoRainNorDimmedLight()
    {
        LoadBare(WeatherObject("\"rain\"", default_weather: "rain"));
        Assert.True(TheGame.IsWeather(WeatherEffect.Rain));
        Assert.Equal(0.6f, TheRender.GetLightMult());

        RegisterMap("Indoors");
        Assert.True(Scenes.LoadNow("Indoors"));
        GameLoop.Frame(0f);
        Assert.Null(WeatherSystem.Get());
        Assert.False(TheGame.IsWeather(WeatherEffect.Rain));
        Assert.Equal(1f, TheRender.GetLightMult());
        Assert.Empty(WeatherFX.GetAll());
    }

    [Fact]
    public void Rain_WatersAPlantWhoseWaterRanOut_AndClearWeatherDoesNot()
    {
        LoadMap(extra: WeatherObject("\"clear\"", default_weather: "clear"));
        var plant = Plant.Create(PlantData.Get("berry_bush")!, new Vector3(3, 0, 0), 0)!;
        Run(1f);
        Assert.False(plant.HasWater());

        Weather.ChangeWeather(WeatherData("rain"));
        Run(1f);
        Assert.True(plant.HasWater());
        Assert.Equal(2f, plant.boost_mult);
    }

    [Fact]
    public void ChangingTheWeather_SwapsItsLook_WhichFadesOut_AndGivesTheSkyBack()
    {
        LoadBare(WeatherObject("\"clear\", \"rain\", \"cloudy\"", default_weather: "clear"));
        Assert.Null(Weather.current_weather_fx);
        Record.SetCustomInt("weather_day_", 1); // today's weather is drawn already
        var sky = Color.Hex("#9CC7E8");
        RenderSettings.SkyColor = sky;
        RenderSettings.FogColor = sky;

        Weather.ChangeWeather(WeatherData("rain"));
        var rain = Weather.current_weather_fx!;
        Assert.Equal("Rain", rain.Name);
        Weather.ChangeWeather(WeatherData("rain"));
        Assert.Same(rain, Weather.current_weather_fx);

        // Fully in, the sky is greyer and darker, and stays so frame after frame (no light controller resets it).
        for (int i = 0; i < 120; i++) GameLoop.Frame(0.05f);
        var look = rain.GetComponent<WeatherFX>()!;
        Assert.Equal(1f, look.level);
        var wet = RenderSettings.SkyColor;
        Assert.True(wet.b < sky.b - 0.2f && wet.g < sky.g, wet.ToString());
        for (int i = 0; i < 20; i++) GameLoop.Frame(0.05f);
        Assert.Equal(wet, RenderSettings.SkyColor);
        // Its sound loops on the weather channel at its full volume.
        var channel = TheAudio.Get()!.GetChannel("weather")!;
        Assert.True(channel.IsPlaying && channel.Loop);
        Assert.Same(look.loop, channel.Clip);
        Assert.Equal(look.loop_volume, channel.Volume, 3);

        Weather.ChangeWeather(WeatherData("clear"));
        Assert.Null(Weather.current_weather_fx);
        Assert.True(rain.Exists()); // fading out
        for (int i = 0; i < 100; i++) GameLoop.Frame(0.05f);
        Assert.False(rain.Exists());
        Assert.False(channel.IsPlaying);
        Assert.Equal(sky, RenderSettings.SkyColor);
        Assert.Empty(WeatherFX.GetAll());
    }

    [Fact]
    public void SettingTheWeatherByHand_HoldsForTheDay_AndAnUnknownIdIsRefused()
    {
        LoadBare(WeatherObject("\"clear\", \"rain\"", default_weather: "clear"));
        Assert.True(Weather.SetWeatherNow("rain"));
        Assert.Equal(1f, Weather.current_weather_fx!.GetComponent<WeatherFX>()!.level);
        Seconds(1.2f); // the first check of a new game finds today's weather set
        Assert.Equal(("rain", 1), (Weather.current_weather!.id, Record.GetCustomInt("weather_day_")));

        var errors = Host.NewErrors;
        Assert.False(Weather.SetWeatherNow("hail"));
        Assert.Equal(errors + 1, Host.NewErrors);
        Assert.Equal("rain", Weather.current_weather!.id);
    }

    [Fact]
    public void Drops_FillTheSquareAroundTheFocus_AndFallAlongTheWind()
    {
        var fx = new WeatherFX { area = 10f, height = 12f, depth = 2f, fall_speed = 10f, wind = new Vector3(2, 0, 0) };
        var focus = new Vector3(100, 5, -40);
        for (int i = 0; i < 500; i++)
        {
            var (top, streak) = fx.GetDrop(i, 3.7f, focus);
            Assert.InRange(top.X - focus.X, -10f, 10f);
            Assert.InRange(top.Z - focus.Z, -10f, 10f);
            Assert.InRange(top.Y - focus.Y, -2f, 12f);
            Assert.True(streak.Y < 0f && streak.X > 0f);
            // A moment later the same drop is lower, unless it wrapped back to the top.
            var (later, _) = fx.GetDrop(i, 3.75f, focus);
            Assert.True(later.Y < top.Y || later.Y > focus.Y + 10f);
        }
    }
}
