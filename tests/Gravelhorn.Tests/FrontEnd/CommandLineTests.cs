using Cindervale;
using Xunit;

namespace Gravelhorn.Tests.FrontEnd;

public class CommandLineTests
{
    [Fact]
    public void AllOptions_AreRead()
    {
        var c = CommandLine.Parse(new[] { "--scene", "Demo", "--frames", "300", "--screenshot", "out/shot.png", "--lang", "ja", "--data-dir", "d", "--seed", "-5", "--save", "s1", "--headless", "--bench-render", "LargeMap", "--view", "2", "--light", "dusk", "--sun-speed", "-2.5", "--shot-every", "60", "--rounds", "3" }, out var error);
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
        Assert.Equal("LargeMap", c.BenchFilter);
        Assert.Equal(-2.5f, c.SunSpeed);
        Assert.Equal(60, c.ShotEvery);
        Assert.Equal(3, c.BenchRounds);
        Assert.Equal(2, c.View);
        Assert.Equal("dusk", c.Light);
    }

    [Fact]
    public void NoOptions_MeansTheWindowRunningUntilClosed()
    {
        var c = CommandLine.Parse(Array.Empty<string>(), out var error);
        Assert.Null(error);
        Assert.False(c.Headless);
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
    [InlineData("--sun-speed")]
    [InlineData("--sun-speed", "fast")]
    [InlineData("--sun-speed", "NaN")]
    [InlineData("--shot-every", "0")]
    [InlineData("--rounds", "0")]
    public void BadArguments_AreAnErrorNamingTheOption(params string[] args)
    {
        CommandLine.Parse(args, out var error);
        Assert.NotNull(error);
        Assert.Contains(args[0], error);
    }
}
