/*
 * Tests the settings store and the language code clean-up against a temporary data folder. The
 * constructor points App at a folder unique to the test and resets Settings, and Dispose undoes
 * both before deleting the folder, because this state is static and would otherwise reach later
 * tests.
 */
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Engine;

public class AppServicesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cv-data-" + Guid.NewGuid().ToString("N"));

    public AppServicesTests()
    {
        App.DataFolder = _dir;
        Settings.ResetForTests();
    }

    public void Dispose()
    {
        App.ResetForTests();
        Settings.ResetForTests();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void Settings_PersistAcrossReads_AndSurviveAwkwardValues()
    {
        // The value holds the characters "=" and newline, which would break a plain key=value line
        // format if stored unescaped.
        Settings.SetString("last_save_gravelhorn", "my=save\nline");
        Settings.SetInt("volume", 3);
        // Drops what is held in memory, so the reads below must come from the file.
        Settings.ResetForTests();
        Assert.Equal("my=save\nline", Settings.GetString("last_save_gravelhorn"));
        Assert.Equal(3, Settings.GetInt("volume"));
        Assert.Equal("x", Settings.GetString("missing", "x"));
        // No temporary files are left behind.
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Fact]
    public void DamagedSettingsFile_ReadsAsEmpty_WithoutThrowing()
    {
        // The constructor only chose the folder's name, so it must be created before the damaged
        // file can be written.
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(Path.Combine(_dir, Settings.FileName), new byte[] { 0xFF, 0x00, 0x3D, 0xC3 });
        Settings.ResetForTests();
        Assert.Equal("", Settings.GetString("anything"));
        // A damaged file must not block later writes either: the new value has to survive another
        // reset.
        Settings.SetString("k", "v");
        Settings.ResetForTests();
        Assert.Equal("v", Settings.GetString("k"));
    }

    [Theory]
    [InlineData("zh_CN.UTF-8", "zh-cn")]
    [InlineData("ja_JP", "ja-jp")]
    [InlineData("en_US.UTF-8@euro", "en-us")]
    [InlineData("ko", "ko")]
    public void Language_IsNormalised(string raw, string expected) => Assert.Equal(expected, App.NormalizeLanguage(raw));
}
