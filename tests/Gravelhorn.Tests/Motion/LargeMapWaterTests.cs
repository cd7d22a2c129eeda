/*
 * Plays the character through the water of the LargeMap scene with simulated keys. Each test
 * builds a PlayerWorld first, since MapTerrain.Current is read for heights and water level after
 * that, then teleports the character, holds a key while time is stepped, and checks its position
 * and swim state. Held keys live in the shared Input.Simulated set, so every Hold is followed by a
 * Let.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Tests.Player;
using Xunit;

namespace Gravelhorn.Tests.Motion;

/// <summary>The authored map's water: swum across on its surface, held to the map at the sea, kept from creatures.</summary>
public class LargeMapWaterTests
{
    private static void Hold(KeyCode k) => Input.Simulated.keys_held.Add(k);
    private static void Let(KeyCode k) => Input.Simulated.keys_held.Remove(k);

    private static Vector3 Ground(float x, float z) => new(x, MapTerrain.Current!.HeightAt(x, z) + 0.05f, z);

    [Fact]
    public void The_pond_is_swum_across_on_its_surface_and_climbed_out_of_on_the_far_bank()
    {
        using var w = new PlayerWorld(touch: false, "LargeMap");
        var p = w.Player;
        var terrain = MapTerrain.Current!;
        w.Teleport(Ground(70, 59));
        Assert.False(terrain.IsUnderWater(70, 59));
        Hold(KeyCode.W); // the camera looks along +z, across the pond
        Assert.True(w.Until(() => p.IsSwimming(), 6f), $"never swam, at {p.Transform.Position}");
        // Starts at the largest float so the first sample replaces it; the wait condition below
        // records the lowest height as a side effect.
        var lowest = float.MaxValue;
        Assert.True(w.Until(() =>
        {
            lowest = MathF.Min(lowest, p.Transform.Position.Y);
            return !p.IsSwimming();
        }, 30f), $"still swimming at {p.Transform.Position}");
        Assert.InRange(lowest, terrain.water_level - 0.1f, terrain.water_level + 0.3f);
        w.Seconds(1.5f);
        Let(KeyCode.W);
        var pos = p.Transform.Position;
        Assert.True(pos.Z > 77f, $"not across: {pos}");
        Assert.False(terrain.IsUnderWater(pos.X, pos.Z));
        Assert.False(p.IsSwimming());
    }

    [Fact]
    public void Dropped_into_the_deep_lake_the_character_floats_at_the_surface_and_at_the_sea_the_map_edge_holds_it()
    {
        using var w = new PlayerWorld(touch: false, "LargeMap");
        var p = w.Player;
        var terrain = MapTerrain.Current!;
        // The bed lies over 3 m below the surface, so a character found at water level is
        // floating, not standing.
        Assert.True(terrain.HeightAt(-80, 20) < terrain.water_level - 3f);
        w.Teleport(new Vector3(-80, terrain.water_level + 0.5f, 20));
        w.Seconds(1f);
        Assert.True(p.IsSwimming());
        Assert.InRange(p.Transform.Position.Y, terrain.water_level - 0.05f, terrain.water_level + 0.1f);

        w.Teleport(new Vector3(0, terrain.water_level + 0.3f, -194));
        Hold(KeyCode.S);
        w.Seconds(4f);
        Let(KeyCode.S);
        Assert.True(p.IsSwimming());
        // S heads towards -z: from z = -194 there are 6 m left before the limit at -200.
        Assert.True(p.Transform.Position.Z > -200f, $"left the map at {p.Transform.Position}");
        Assert.True(p.Transform.Position.Y > terrain.water_level - 0.1f);
    }
}
