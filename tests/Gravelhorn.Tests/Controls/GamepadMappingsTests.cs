/*
 * Checks how controller-mapping text is validated, filtered and merged. GamepadMappings.Check
 * judges one line and returns null or the reason it is refused; Parse applies this to a whole
 * text, logs the bad lines and returns the good ones; LoadAll joins the game's lines with those of
 * the player's file.
 */
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Controls;

/// <summary>The controller-mapping lines handed to the window library at start.</summary>
public class GamepadMappingsTests : HostedTest
{
    /// <summary>
    /// Holds one source of each form: a button (b0), a hat direction (h0.1), a half axis (+a1) and
    /// an inverted axis (a2~).
    /// </summary>
    private const string Good = "030000005e0400008e02000014010000,Pad,a:b0,b:b1,dpup:h0.1,+lefty:+a1,lefttrigger:a2~,platform:Linux,";

    [Theory]
    [InlineData(Good, null)]
    [InlineData("030000005e0400008e02000014010000,Pad,a:b0", null)]
    [InlineData("030000005e0400008e0200001401000,Pad,a:b0,", "GUID")]
    [InlineData("zz0000005e0400008e02000014010000,Pad,a:b0,", "GUID")]
    [InlineData("030000005e0400008e02000014010000,,a:b0,", "no name")]
    [InlineData("030000005e0400008e02000014010000,Pad,platform:Linux,", "maps no button")]
    [InlineData("030000005e0400008e02000014010000,Pad,jump:b0,", "'jump'")]
    [InlineData("030000005e0400008e02000014010000,Pad,a:q0,", "'q0'")]
    [InlineData("030000005e0400008e02000014010000,Pad,dpup:h0,", "'h0'")]
    [InlineData("030000005e0400008e02000014010000,Pad,a=b0,", "field:value")]
    [InlineData("just words", "expected")]
    public void A_line_is_checked_field_by_field(string line, string? error)
    {
        // The closing comma is optional, a GUID needs 32 hex digits (one row has 31), and a
        // platform field alone does not count as a mapping.
        var why = GamepadMappings.Check(line);
        if (error == null) Assert.Null(why);
        else Assert.Contains(error, why);
    }

    [Fact]
    public void Bad_lines_are_logged_by_file_and_line_and_skipped_and_the_rest_is_kept()
    {
        // Comment and blank lines are counted though not returned: comment 1, blank 2, good 3, bad
        // 4. The carriage return and the outer spaces are trimmed off.
        var text = "# a comment\n\n" + Good + "\r\nnot a mapping\n  " + Good.Replace("Pad", "Other") + "  \n";
        var lines = GamepadMappings.Parse(text, "pads.txt");
        Assert.Equal(new[] { Good, Good.Replace("Pad", "Other") }, lines);
        Assert.Equal(1, Host.NewErrors);
        Assert.Contains(Host.Logged, l => l.Contains("pads.txt line 4"));
    }

    [Fact]
    public void The_games_own_file_is_clean_and_the_players_lines_come_after_it()
    {
        // Written before LoadAll, which reads it from the data folder.
        File.WriteAllText(Path.Combine(App.EnsureDataFolder(), GamepadMappings.UserFile), Good.Replace("Pad", "Mine") + "\nbroken\n");
        var all = GamepadMappings.LoadAll().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(all.Length > 5);
        Assert.Equal(Good.Replace("Pad", "Mine"), all[^1]);
        Assert.Equal(1, Host.NewErrors); // only the player's broken line
        Assert.Contains(Host.Logged, l => l.Contains(GamepadMappings.UserFile + " line 2"));
    }
}
