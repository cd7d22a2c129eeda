/*
 * Runs the horse and the birds of LargeMap in a PlayerWorld, with the creatures the map itself
 * places. The tests therefore look their animal up first and measure from its own start_pos,
 * ride_speed and wander_radius instead of fixed coordinates. Each bird test brings the character
 * close to put the bird up, then moves it well away, because a character left nearby would disturb
 * the landing. Ground heights come from MapTerrain, as the land is not flat.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Tests.Player;
using Xunit;

namespace Gravelhorn.Tests.Motion;

/// <summary>The map's horse by the camp ridden off and left again, and its birds on the ground and in the trees put up and come down.</summary>
public class LargeMapCreatureTests
{
    /// <summary>
    /// A key stays down in the simulated input until Let removes it, so the two are used in pairs
    /// around the frames that should see it.
    /// </summary>
    private static void Hold(KeyCode k) => Input.Simulated.keys_held.Add(k);
    private static void Let(KeyCode k) => Input.Simulated.keys_held.Remove(k);

    [Fact]
    public void The_horse_by_the_camp_is_mounted_ridden_and_left()
    {
        using var w = new PlayerWorld(touch: true, "LargeMap");
        var p = w.Player;
        var horse = AnimalRide.GetNearest(p.Transform.Position, 60f)!;
        Assert.NotNull(horse);
        var select = horse.GetComponent<Selectable>()!;
        Assert.Contains(select.actions, a => a is ActionRide);
        w.Teleport(horse.Transform.Position + horse.Transform.Right * 1.5f + Vector3.UnitY * 0.1f);
        w.Seconds(0.5f);

        p.Riding!.RideNearest();
        Assert.True(p.IsRiding());
        var start = horse.Transform.Position;
        Hold(KeyCode.W);
        w.Seconds(2f);
        Let(KeyCode.W);
        var ridden = MathX.Flat(horse.Transform.Position - start).Length();
        // Full speed for the whole 2 seconds is the most expected, with 5% to spare; the lower
        // bound allows for a slow start. A ride_speed of 5 would have to give between 7 and 10.5
        // units.
        Assert.InRange(ridden, 0.7f * 2f * horse.ride_speed, 1.05f * 2f * horse.ride_speed);
        Assert.True(Vector3.Distance(p.Transform.Position, horse.GetRideRoot()) < 0.3f);

        Hold(KeyCode.Space); w.Frames(1); Let(KeyCode.Space);
        Assert.False(p.IsRiding());
        w.Seconds(1f);
        Assert.True(p.IsGrounded());
        Assert.True(MathX.Flat(p.Transform.Position - horse.Transform.Position).Length() > 0.6f);
        // The horse's wild behaviour has to be on again once the rider is off.
        Assert.True(horse.wild!.Enabled);
    }

    [Fact]
    public void A_bird_by_the_camp_flies_off_as_the_character_comes_and_lands_near_home_later()
    {
        using var w = new PlayerWorld(touch: false, "LargeMap");
        var p = w.Player;
        Bird? bird = null;
        // Birds are compared by start_pos and not by where they are, since one in flight may be
        // far from its home. The first bird found is taken without comparison.
        foreach (var b in GameLoop.FindObjectsOfType<Bird>())
            if (bird == null || Vector3.Distance(b.start_pos, p.Transform.Position) < Vector3.Distance(bird.start_pos, p.Transform.Position)) bird = b;
        Assert.NotNull(bird);
        w.Teleport(bird!.start_pos + new Vector3(0, 0.1f, -14f));
        // With less than 15 on the timer, a sit of 20 seconds has at least 5 left, so the take-off
        // checked below, within 1.5 seconds, is caused by the character.
        Assert.True(w.Until(() => bird.state == BirdState.Sit && bird.state_timer > 0f && bird.state_timer < 15f, 25f), $"not perched: {bird.state}");
        var perch = bird.Transform.Position;
        var terrain = MapTerrain.Current!;
        Assert.InRange(perch.Y, terrain.HeightAt(perch.X, perch.Z) - 0.1f, terrain.HeightAt(perch.X, perch.Z) + 0.3f);

        // The direction is worked out from where the character stands before the move, so it ends
        // 3 units from the perch on the side it came from.
        w.Teleport(perch + MathX.Normalized(MathX.Flat(p.Transform.Position - perch)) * 3f + Vector3.UnitY * 0.1f);
        Assert.True(w.Until(() => bird.state == BirdState.Fly, 1.5f), $"still {bird.state}");
        Assert.DoesNotContain(bird.colliders, c => c.Enabled);
        // The character walks on, out of its way, and the bird comes down again after its flight.
        w.Teleport(bird.start_pos + new Vector3(0, 0.1f, -16f));
        Assert.True(w.Until(() => bird.state == BirdState.Sit, 60f), $"never came down: {bird.state} at {bird.Transform.Position} target {bird.target_pos} move {bird.character!.move_target} moving {bird.character.is_moving} enabled {bird.character.move_enabled}");
        var down = bird.Transform.Position;
        Assert.InRange(down.X, bird.start_pos.X - bird.wander_radius, bird.start_pos.X + bird.wander_radius);
        Assert.InRange(down.Z, bird.start_pos.Z - bird.wander_radius, bird.start_pos.Z + bird.wander_radius);
        Assert.True(bird.colliders.All(c => c.Enabled));
    }
    [Fact]
    public void The_birds_in_the_trees_by_the_camp_sit_on_the_crowns_leave_as_the_character_comes_under_and_come_back_to_a_tree()
    {
        using var w = new PlayerWorld(touch: false, "LargeMap");
        var terrain = MapTerrain.Current!;
        var perched = GameLoop.FindObjectsOfType<Bird>().Where(b => b.home_perched).ToList();
        Assert.Equal(3, perched.Count);
        // The seats are noted before the wait and compared exactly afterwards, so even a slight
        // drift or settling on the crown fails.
        var seats = perched.ToDictionary(b => b, b => b.Transform.Position);
        // Nobody within reach of them: they stay where they sit.
        w.Seconds(10f);
        foreach (var (b, at) in seats)
        {
            Assert.Equal(BirdState.Sit, b.state);
            Assert.NotNull(b.perch);
            Assert.Equal(at, b.Transform.Position);
            Assert.True(at.Y > terrain.HeightAt(at.X, at.Z) + 4f, $"{b.Owner.Name} at {at}, the ground at {terrain.HeightAt(at.X, at.Z)}");
        }

        var bird = perched[0];
        var home = bird.start_pos;
        // The character stands on the ground 3 units to the side, while the bird sits more than 4
        // above it, so it has to be noticed from below. The height is sampled at the character's
        // own spot, not under the tree.
        w.Teleport(new Vector3(home.X, terrain.HeightAt(home.X, home.Z - 3f) + 0.1f, home.Z - 3f));
        Assert.True(w.Until(() => bird.state == BirdState.Fly, 1f), $"still {bird.state}");
        w.Teleport(new Vector3(home.X, terrain.HeightAt(home.X, home.Z - 18f) + 0.1f, home.Z - 18f));
        Assert.True(w.Until(() => bird.state == BirdState.Sit, 45f), $"never came down: {bird.state} at {bird.Transform.Position} target {bird.target_pos} move {bird.character!.move_target} moving {bird.character.is_moving} enabled {bird.character.move_enabled}");
        var down = bird.Transform.Position;
        Assert.NotNull(bird.perch);
        Assert.InRange(down.X, home.X - bird.wander_radius, home.X + bird.wander_radius);
        Assert.InRange(down.Z, home.Z - bird.wander_radius, home.Z + bird.wander_radius);
        // The bird may choose another tree than its first, so 3 units over the ground are enough
        // here, against the 4 asked of the first seats.
        Assert.True(down.Y > terrain.HeightAt(down.X, down.Z) + 3f, $"at {down}");
        Assert.True(w.Host.NewErrors == 0, string.Join(" | ", w.Host.Logged));
    }
}
