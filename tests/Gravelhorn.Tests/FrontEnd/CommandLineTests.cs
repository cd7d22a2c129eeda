/*
 * Covers the path from raw arguments to a game ready to start. CommandLine.Parse turns the
 * arguments into options or an error text, and Program.PrepareStart then turns --save and --seed
 * into the current PlayerData and the name of the scene to load. The parsing tests need no engine,
 * while the start tests run hosted and swap PlayerData.Storage for saves in memory. PrepareStart
 * comes before the scene is loaded, because the scene picks up the record it finds there.
 */
using Cindervale;
using Xunit;

namespace Gravelhorn.Tests.FrontEnd;

public class CommandLineTests
{
    [Fact]
    public void AllOptions_AreRead()
    {
        // A value may begin with a minus sign, as -5 and -2.5 do here, so a parser must not take
        // each leading dash for a new option.
        var c = CommandLine.Parse(new[] { "--scene", "Demo", "--frames", "300", "--screenshot", "out/shot.png", "--lang", "ja", "--data-dir", "d", "--seed", "-5", "--save", "s1", "--headless", "--bench-render", "LargeMap", "--view", "2", "--light", "dusk", "--hour", "18.5", "--sun-speed", "-2.5", "--shot-every", "60", "--rounds", "3", "--equip", "axe, fur_hat", "--weather", "rain", "--time-scale", "60", "--startup-phases" }, out var error);
        Assert.Null(error);
        Assert.Equal("Demo", c.Scene);
        Assert.Equal(300, c.Frames);
        Assert.Equal("out/shot.png", c.Screenshot);
        Assert.Equal("ja", c.Lang);
        Assert.Equal("d", c.DataDir);
        Assert.Equal(-5, c.Seed);
        Assert.Equal("s1", c.Save);
        Assert.True(c.Headless);
        Assert.True(c.BenchRender);
        // --bench-render fills two fields: the flag and the name that follows it.
        Assert.Equal("LargeMap", c.BenchFilter);
        Assert.Equal(-2.5f, c.SunSpeed);
        Assert.Equal(60, c.ShotEvery);
        Assert.Equal(3, c.BenchRounds);
        Assert.Equal(2, c.View);
        Assert.Equal("dusk", c.Light);
        Assert.Equal(18.5f, c.Hour);
        // The list is split at the comma and the space after it is trimmed.
        Assert.Equal(new[] { "axe", "fur_hat" }, c.Equip);
        Assert.Equal("rain", c.Weather);
        Assert.Equal(60f, c.TimeScale);
        Assert.True(c.StartupPhases);
    }

    [Fact]
    public void ReplayOptions_AreRead()
    {
        var c = CommandLine.Parse(new[] { "--replay", "old.cvreplay", "--record", "new.cvreplay", "--headless", "--frames", "10" }, out var error);
        Assert.Null(error);
        // A replay accepts --record, --headless and --frames, although it refuses --scene,
        // --weather and others in the bad cases below.
        Assert.Equal(("old.cvreplay", "new.cvreplay", true, 10), (c.Replay, c.Record, c.Headless, c.Frames));
        c = CommandLine.Parse(new[] { "--monkey", "-4", "--scene", "LargeMap", "--record", "m.cvreplay" }, out error);
        Assert.Null(error);
        // The number for --monkey may be negative, and unlike a replay it may be given a scene.
        Assert.Equal((-4, "LargeMap", "m.cvreplay"), (c.Monkey, c.Scene, c.Record));
    }

    [Fact]
    public void NoOptions_MeansTheWindowRunningUntilClosed()
    {
        var c = CommandLine.Parse(Array.Empty<string>(), out var error);
        Assert.Null(error);
        Assert.False(c.Headless);
        // -1 stands for no frame count given; a negative count typed by the user is refused.
        Assert.Equal(-1, c.Frames);
        Assert.Null(c.Scene);
        Assert.Null(c.Screenshot);
    }

    [Theory]
    [InlineData("--frames", "many")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames")]
    [InlineData("--scene")]
    [InlineData("--scene", "--headless")]
    [InlineData("--screenshot")]
    [InlineData("--seed", "x")]
    [InlineData("--fullscreen-please")]
    [InlineData("--view", "-1")]
    [InlineData("--view", "east")]
    [InlineData("--light")]
    [InlineData("--hour")]
    [InlineData("--weather")]
    [InlineData("--hour", "24")]
    [InlineData("--hour", "dusk")]
    [InlineData("--sun-speed")]
    [InlineData("--sun-speed", "fast")]
    [InlineData("--sun-speed", "NaN")]
    [InlineData("--shot-every", "0")]
    [InlineData("--rounds", "0")]
    [InlineData("--record")]
    [InlineData("--replay")]
    [InlineData("--monkey", "seven")]
    [InlineData("--monkey")]
    [InlineData("--replay", "r.cvreplay", "--scene", "Demo")]
    [InlineData("--replay", "r.cvreplay", "--no-touch")]
    [InlineData("--replay", "r.cvreplay", "--monkey", "3")]
    [InlineData("--monkey", "3", "--save", "camp")]
    [InlineData("--replay", "r.cvreplay", "--weather", "rain")]
    [InlineData("--monkey", "3", "--weather", "rain")]
    [InlineData("--replay", "r.cvreplay", "--creatures", "wolf:12")]
    [InlineData("--equip")]
    [InlineData("--time-scale")]
    [InlineData("--time-scale", "fast")]
    [InlineData("--time-scale", "-2")]
    [InlineData("--time-scale", "Infinity")]
    [InlineData("--time-scale", "5000")]
    public void BadArguments_AreAnErrorNamingTheOption(params string[] args)
    {
        // The rows cover missing values, unreadable ones, values out of range and options that
        // clash. The limits matter: hour 24 fails though 18.5 passes, a time scale of 5000 fails
        // though 60 passes, and 0 fails for --shot-every and --rounds. An option name is not
        // accepted as a value, so "--scene --headless" fails.
        CommandLine.Parse(args, out var error);
        Assert.NotNull(error);
        // For a clashing pair the error must name the first option of the row, such as --replay in
        // "--replay r.cvreplay --scene Demo".
        Assert.Contains(args[0], error);
    }
}

/// <summary>What --save and --seed do to the start of a run.</summary>
public class StartOptionTests : HostedTest
{
    private static string? Prepare(out string scene, params string[] args)
    {
        var cl = CommandLine.Parse(args, out var error);
        // Parsing has to succeed first, so a text returned from here is PrepareStart's own error,
        // and null means the game can start.
        Assert.Null(error);
        return Program.PrepareStart(cl, out scene);
    }

    [Fact]
    public void Save_MakesThatSaveTheRecordTheGameStartsWith_InItsOwnScene()
    {
        var saves = new Spine.MemorySaves();
        PlayerData.Storage = saves;
        var stored = new PlayerData("camp") { current_scene = "PlayerTest", current_entry_index = -1, day = 4 };
        stored.GetPlayerCharacter(0).position = new System.Numerics.Vector3(-3, 0, -2);
        saves.Files["camp"] = stored;

        Assert.Null(Prepare(out var scene, "--save", "camp"));
        Assert.Equal("PlayerTest", scene);
        // The stored object itself becomes current, before any scene is loaded.
        Assert.Same(stored, PlayerData.Get());
        Gravelhorn.Engine.Scenes.LoadNow(scene);
        TestHost.Frames(2);
        // The scene's game controller keeps it: the player stands where the save left it, on day 4.
        Assert.Same(stored, PlayerData.Get());
        Assert.Equal(4, PlayerData.Get()!.day);
        Assert.Equal(new System.Numerics.Vector3(-3, 0, -2), PlayerCharacter.GetFirst()!.Transform.Position);

        // An explicit --scene wins over the scene named in the save.
        Assert.Null(Prepare(out scene, "--save", "camp", "--scene", "LargeMap"));
        Assert.Equal("LargeMap", scene);
    }

    [Theory]
    [InlineData("missing", "no readable save 'missing'")]
    [InlineData("bad.name", "not a valid save name")]
    [InlineData("noscene", "names no scene")]
    public void Save_ThatCannotStartAGame_IsAClearError(string name, string message)
    {
        var saves = new Spine.MemorySaves();
        PlayerData.Storage = saves;
        // This record exists but has no current_scene set. The other two names are not stored at
        // all, yet "bad.name" gets its own message because the name itself is judged.
        saves.Files["noscene"] = new PlayerData("noscene");
        var error = Prepare(out _, "--save", name);
        Assert.Contains(message, error);
        // A refused save must not leave a half-started game behind as the current record.
        Assert.Null(PlayerData.Get());
    }

    [Fact]
    public void Seed_StartsANewGameOnTheGeneratedMap_WithThatWorld()
    {
        PlayerData.Storage = new Spine.MemorySaves();
        Assert.Null(Prepare(out var scene, "--seed", "-42"));
        Assert.Equal("WorldGenMap", scene);
        // The seed goes into the new record first; the generator in the loaded scene then has to
        // take it from there and leave it unchanged.
        Assert.Equal(-42, PlayerData.Get()!.world_seed);
        Gravelhorn.Engine.Scenes.LoadNow(scene);
        TestHost.Frames(1);
        Assert.Equal(-42, Gravelhorn.WorldGen.WorldGenerator.Get()!.seed);
        Assert.Equal(-42, PlayerData.Get()!.world_seed);

        // With neither option the start falls back to the scene "Main".
        Assert.Null(Prepare(out scene));
        Assert.Equal("Main", scene);
    }

    [Theory]
    [InlineData("0", null, "0 is no world seed")]
    [InlineData("5", "--save", "cannot go together")]
    public void Seed_ThatCannotStartAWorld_IsAClearError(string seed, string? extra, string message)
    {
        PlayerData.Storage = new Spine.MemorySaves();
        // The extra option needs a value of its own, or parsing would fail before PrepareStart
        // could report the clash.
        var args = extra == null ? new[] { "--seed", seed } : new[] { "--seed", seed, extra, "camp" };
        Assert.Contains(message, Prepare(out _, args));
        Assert.Null(PlayerData.Get());
    }
}
