/*
 * Takes the character up the ladder of LargeMap by keys and back down after a click, once with
 * touch input and once without. The ladder is looked up in the map, and foot, deck height and
 * outward direction are derived from it, so the checks follow the ladder if it is moved. Going up
 * must finish first, since the way down starts from the deck.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Tests.Player;
using Xunit;

namespace Gravelhorn.Tests.Motion;

/// <summary>The lookout by the lake: up its ladder onto the deck by keys, and down again by clicking the ladder.</summary>
public class LargeMapLadderTests
{
    private static void Hold(KeyCode k) => Input.Simulated.keys_held.Add(k);
    private static void Let(KeyCode k) => Input.Simulated.keys_held.Remove(k);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_lookout_ladder_takes_the_character_onto_the_deck_and_back_down(bool touch)
    {
        using var w = new PlayerWorld(touch, "LargeMap");
        var p = w.Player;
        // Single throws unless the map holds exactly one ladder, so a second one would stop this
        // test here.
        var ladder = GameLoop.FindObjectsOfType<Ladder>().Single();
        Assert.True(ladder.IsFrontBlocked());
        Assert.False(ladder.IsBackBlocked());
        var foot = ladder.Transform.Position;
        var deck_y = ladder.GetBounds().Max.Y;
        var outward = -ladder.Transform.Forward;
        w.Teleport(foot + outward * 1.5f + Vector3.UnitY * 0.05f);
        w.Seconds(0.6f);

        Hold(KeyCode.Space); w.Frames(1); Let(KeyCode.Space);
        var climb = p.Climbing!;
        Assert.True(w.Until(() => climb.IsClimbing(), 3f), $"never climbed from {p.Transform.Position}");
        Hold(KeyCode.W);
        Assert.True(w.Until(() => !climb.IsClimbing(), 4f), $"stuck on the ladder at {p.Transform.Position}");
        Let(KeyCode.W);
        w.Seconds(0.8f);
        Assert.True(p.IsGrounded());
        Assert.InRange(p.Transform.Position.Y, deck_y - 0.1f, deck_y + 0.1f);
        // Outward points away from the deck, so a negative product means the character is past the
        // ladder on the deck side; after the click below it must be positive, on the open face.
        Assert.True(Vector3.Dot(p.Transform.Position - foot, outward) < -0.3f, $"not on the deck: {p.Transform.Position}");

        // From the deck a click on the ladder walks to its top and takes it; S climbs down to the ground.
        w.Seconds(0.6f);
        w.Click(foot + Vector3.UnitY * (deck_y - foot.Y - 0.3f));
        Assert.True(w.Until(() => climb.IsClimbing(), 4f), $"did not take the ladder from {p.Transform.Position}");
        Assert.True(Vector3.Dot(p.Transform.Position - foot, outward) > 0.4f);
        Hold(KeyCode.S);
        Assert.True(w.Until(() => !climb.IsClimbing(), 4f));
        Let(KeyCode.S);
        Assert.InRange(p.Transform.Position.Y, foot.Y - 0.3f, foot.Y + 0.4f);
    }
}
