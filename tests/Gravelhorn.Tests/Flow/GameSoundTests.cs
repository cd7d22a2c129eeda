/*
 * Checks that game actions and ambient loops reach the right audio channels. The action tests load
 * the map, perform an action and read the named channel's clip, volume and Version, where an
 * unchanged Version means that nothing was started. The ambient fade is first checked as plain
 * arithmetic on the hour, then through a loaded scene in which the loop, the clock and the
 * player's volume setting work together.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Audio;
using Gravelhorn.Tests.Actions;
using Xunit;

namespace Gravelhorn.Tests.Flow;

/// <summary>The game's own sounds where the game plays them, and the sounds of the surroundings, on the real content.</summary>
public sealed class GameSoundTests : ActionWorld
{
    private static AudioChannel Channel(string name) => TheAudio.Get()!.GetChannel(name)!;

    [Fact]
    public void EatingDrinkingAndTakingAnItem_PlayTheirSounds_OnlyWhenTheyHappen()
    {
        LoadMap();
        var eat = Action<ActionEat>("eat");
        eat.DoAction(Player, Put(Main, 0, "berries", 1));
        Assert.Equal("eat", Channel("player").Clip!.Name);
        // Gives the eating time to finish, so that the drink which follows is not turned away by a
        // busy player or channel.
        Run(1f);

        Action<ActionEat>("drink").DoAction(Player, Put(Main, 1, "water_bottle", 1));
        Assert.Equal("drink", Channel("player").Clip!.Name);
        Run(1f);

        // Not food: nothing eaten and nothing heard.
        var plays = Channel("player").Version;
        eat.DoAction(Player, Put(Main, 2, "axe", 1));
        // The clip name alone could not show this, as it would still be the last sound's; the
        // version reveals any new start.
        Assert.Equal(plays, Channel("player").Version);

        var wood = Item.Create(Def("wood"), new Vector3(1, 0, 0), 1)!;
        Run(0.1f);
        Inv.TakeItem(wood);
        Run(0.5f);
        Assert.Equal("gather", Channel("item").Clip!.Name);
        Assert.Equal(0.8f, Channel("item").Volume);
    }

    [Fact]
    public void EveryItemTemplate_HasATakeSound()
    {
        foreach (var item in ItemData.GetAll())
        {
            var template = item.item_prefab;
            // Items without a template have nothing to place in the world, so they are passed
            // over.
            if (template == null) continue;
            var go = template.Instantiate(new Vector3(0, -50, 0), Quaternion.Identity, null)!;
            Assert.True(go.GetComponent<Item>()?.take_audio != null, $"{template} has no take sound");
        }
    }

    [Theory]
    [InlineData(5f, 19.5f, 12f, 1f)]
    [InlineData(5f, 19.5f, 5.5f, 0.5f)]
    [InlineData(5f, 19.5f, 19f, 0.5f)]
    [InlineData(5f, 19.5f, 22f, 0f)]
    [InlineData(5f, 19.5f, 4.99f, 0f)]
    [InlineData(20f, 4f, 0f, 1f)] // across midnight
    [InlineData(20f, 4f, 12f, 0f)]
    public void AnAmbientLoop_IsHeardBetweenItsHours_FadingAtBothEnds(float from, float to, float hour, float level)
    {
        // The level rises over one hour after from and falls over one hour before to: 5.5 is half
        // an hour in and 19 half an hour from the end, so both give 0.5.
        var loop = new AmbientLoop { from_hour = from, to_hour = to, fade_hours = 1f };
        Assert.Equal(level, loop.Level(hour), 3);
    }

    [Fact]
    public void Birds_SingByDay_UnderTheEffectsVolume_AndFallSilentAtNight()
    {
        LoadMap(extra: """{ "name": "Ambience", "components": [ { "type": "AmbientLoop", "clip": "sounds/birds", "volume": 0.4, "from_hour": 5, "to_hour": 19.5 } ] }""");
        Record.day_time = 12f;
        Run(0.1f);
        // The volume setting changed, as the pause panel changes it.
        Record.sfx_volume = 0.5f;
        // Applies the changed setting to sounds already playing; the loop itself goes on.
        TheAudio.Get()!.RefreshVolume();
        var birds = Channel("ambient");
        Assert.True(birds.IsPlaying && birds.Loop);
        Assert.Equal(0.4f * 0.5f, birds.EffectiveVolume, 3);
        var plays = birds.Version;

        // The fade follows the hour without starting the loop again.
        Record.day_time = 19f;
        Run(0.1f);
        // At 19 the loop is half faded, so 0.4 * 0.5 = 0.2, halved again by the effects volume.
        Assert.Equal(0.2f * 0.5f, birds.EffectiveVolume, 2);
        Assert.Equal(plays, birds.Version);

        Record.day_time = 22f;
        Run(0.1f);
        // Outside its hours the loop is stopped, not merely played at zero volume.
        Assert.False(birds.IsPlaying);
    }
}
