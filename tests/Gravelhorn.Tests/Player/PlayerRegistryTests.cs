/*
 * Checks how player characters are registered and looked up by id, what follows when one dies or
 * is removed, and how touch and gamepad settings combine. The registry and settings tests build
 * objects from small JSON templates on a bare host, while the scene-load test needs a full
 * PlayerWorld. Lookups go through static members, so their results depend on which characters are
 * alive at that moment, and a destroyed one is checked after a further frame.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Player;

public class PlayerRegistryTests : HostedTest
{
    [Fact]
    public void First_character_is_the_lowest_live_id_and_survives_a_death()
    {
        Templates.Register("templates/test_p0", """{ "name": "A", "components": [ { "type": "PlayerCharacter", "player_id": 0 } ] }""");
        Templates.Register("templates/test_p1", """{ "name": "B", "components": [ { "type": "PlayerCharacter", "player_id": 1 } ] }""");
        // The character with id 1 is created first, so it leads until a lower id appears; creation
        // order alone does not decide.
        var b = Templates.Get("templates/test_p1")!.Instantiate(Vector3.Zero, Quaternion.Identity, null).GetComponent<PlayerCharacter>()!;
        Assert.Same(b, PlayerCharacter.GetFirst());
        var a = Templates.Get("templates/test_p0")!.Instantiate(Vector3.Zero, Quaternion.Identity, null).GetComponent<PlayerCharacter>()!;
        Assert.Same(a, PlayerCharacter.GetFirst());
        // A second id 0 does not replace the first id 0.
        var a2 = Templates.Get("templates/test_p0")!.Instantiate(Vector3.Zero, Quaternion.Identity, null).GetComponent<PlayerCharacter>()!;
        Assert.Same(a, PlayerCharacter.GetFirst());
        Assert.Same(a, PlayerCharacter.Get(0));

        GameLoop.Destroy(a.Owner);
        // Runs a frame after Destroy before checking that the character is gone.
        GameLoop.Frame(0.02f);
        Assert.False(a.Exists());
        // The spare id 0 takes over ahead of id 1, although id 1 was created earlier.
        Assert.Same(a2, PlayerCharacter.GetFirst());
        Assert.Same(a2, PlayerCharacter.Get(0));
        // Two remain: the second id 0 and the id 1.
        Assert.Equal(2, PlayerCharacter.players_list.Count);

        GameLoop.Destroy(a2.Owner);
        GameLoop.Frame(0.02f);
        Assert.Same(b, PlayerCharacter.GetFirst());
        GameLoop.Reset();
        Assert.Null(PlayerCharacter.GetFirst());
    }
}

public class PlayerFirstAfterLoadTests
{
    [Fact]
    public void After_a_death_and_a_scene_load_the_camera_follows_the_new_live_character()
    {
        using var w = new PlayerWorld(touch: true);
        // Keeps the dead character's reference, to prove after the load that it is gone and was
        // not reused.
        var old = w.Player;
        old.Kill();
        Assert.True(old.IsDead());
        Scenes.Load("PlayerTest");
        w.Frames(3);

        Assert.False(old.Exists());
        var first = PlayerCharacter.GetFirst();
        Assert.NotNull(first);
        Assert.NotSame(old, first);
        Assert.False(first!.IsDead());
        // A camera still following the old character's object would fail here.
        Assert.Same(first.Owner, TheCamera.Get()!.follow_target);
        // The game controller watches the live character: no game over two seconds later.
        w.Seconds(2.5f);
        Assert.Equal(0f, TheGame.Get()!.death_timer);
    }
}

public class TouchSettingTests : HostedTest
{
    [Fact]
    public void Touch_controls_are_on_by_default_follow_the_stored_setting_and_the_run_override()
    {
        // The host gives the test a settings folder of its own.
        Assert.True(TheGame.IsMobile());
        TouchControls.Set(false);
        Assert.False(TheGame.IsMobile());
        // The choice is stored as text, with "0" for off.
        Assert.Equal("0", Settings.GetString(TouchControls.SettingKey));
        TouchControls.Override = true; // a run option wins over the stored choice without changing it
        Assert.True(TheGame.IsMobile());
        Assert.Equal("0", Settings.GetString(TouchControls.SettingKey));
    }

    /// <summary>
    /// Three of the four combinations are run; the one with both switched off is not.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Touch_controls_and_gamepad_play_are_independent(bool touch, bool gamepad)
    {
        TouchControls.Override = touch;
        // With two dollar signs, single braces stay literal JSON and double braces insert a value.
        // The lowercase words are spelled out because C# would print a bool as True or False,
        // which is not valid JSON.
        Templates.Register("templates/test_controls", $$"""{ "name": "Controls", "components": [ { "type": "PlayerControls", "gamepad_controls": {{(gamepad ? "true" : "false")}} } ] }""");
        var controls = Templates.Get("templates/test_controls")!.Instantiate(Vector3.Zero, Quaternion.Identity, null).GetComponent<PlayerControls>()!;
        GameLoop.Frame(0.02f);
        Assert.Equal(gamepad, controls.IsGamePad());
        Assert.Equal(gamepad, PlayerControls.IsAnyGamePad());
        Assert.Equal(touch, TheGame.IsMobile());
    }
}
