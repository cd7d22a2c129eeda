/*
 * Checks that command-line parsing reads the sound playing and exporting options, and that an
 * option lacking its values gives an error naming that option.
 */
using Cindervale;
using Xunit;

namespace Gravelhorn.Tests.Audio;

public class SoundOptionTests
{
    [Fact]
    public void PlayAndExportOptions_AreRead_AndNeedTheirValues()
    {
        var c = CommandLine.Parse(new[] { "--play-sound", "music/embers", "--frames", "60", "--export-sound", "chop", "out/chop.wav" }, out var error);
        Assert.Null(error);
        Assert.Equal("music/embers", c.PlaySound);
        Assert.Equal(60, c.Frames);
        Assert.Equal(("chop", "out/chop.wav"), (c.ExportSound, c.ExportFile));

        // In the last case "--headless" follows "--export-sound": another option is not taken as
        // the missing value.
        foreach (var args in new[] { new[] { "--play-sound" }, new[] { "--export-sound", "chop" }, new[] { "--export-sound", "--headless" } })
        {
            CommandLine.Parse(args, out error);
            Assert.NotNull(error);
            Assert.Contains(args[0], error);
        }
        Assert.Contains("--play-sound", CommandLine.Usage);
    }
}
