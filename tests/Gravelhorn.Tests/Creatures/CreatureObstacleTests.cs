using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Gravelhorn.Tests.Player;
using Xunit;

namespace Gravelhorn.Tests.Creatures;

/// <summary>Animals walking past rocks and mounds on the player test scene's ground: they go round them, not up onto them.</summary>
public class CreatureObstacleTests
{
    public static TheoryData<string, string> Walks()
    {
        var d = new TheoryData<string, string>();
        foreach (var obstacle in new[] { "rock_small", "rock", "dig_spot" })
            foreach (var kind in new[] { "deer", "wolf", "boar", "horse" })
                d.Add(obstacle, kind);
        return d;
    }

    [Theory]
    [MemberData(nameof(Walks))]
    public void An_animal_walking_past_a_rock_or_a_mound_goes_round_it_and_never_stands_on_it(string obstacle, string kind)
    {
        using var w = new PlayerWorld(touch: false);
        w.Teleport(new Vector3(0, 0.02f, 22));
        var rock = Templates.Get("templates/world/" + obstacle)!.Instantiate(new Vector3(10, 0, 30), Quaternion.Identity);
        rock.GetComponent<UniqueID>()?.SetUID("obstacle0001");
        var top = rock.GetComponent<Collider>()!.Bounds.Max.Y;
        // Its own behaviour off: it walks where it is sent, just off the line through the obstacle's middle.
        var o = Templates.Get("templates/creatures/" + kind)!.Instantiate(new Vector3(10.3f, 0, 25), Quaternion.Identity);
        o.GetComponent<UniqueID>()?.SetUID("obstacle0002");
        if (o.GetComponent<AnimalWild>() is { } wild) wild.Enabled = false;
        var c = o.GetComponent<Character>()!;
        w.Frames(3);
        c.move_speed = 4f;
        c.MoveTo(new Vector3(10.3f, 0, 35));

        var raised = 0f;
        for (var t = 0f; t < 6f; t += PlayerWorld.Dt)
        {
            w.Frames(1);
            if (o.Transform.Position.Y > 0.5f * top) raised += PlayerWorld.Dt;
        }
        // A bump against the side may lift it for a moment; standing up there lasts.
        Assert.True(raised < 0.15f, $"{raised:F2} s above half the {top:F2} m of the {obstacle}");
        var end = o.Transform.Position;
        Assert.True(end.Z > 33f, $"stopped at {end}");
        // Back on the ground, within the reach of its ground probe.
        Assert.InRange(end.Y, -0.05f, c.ground_detect_dist + 0.02f);
        Assert.True(w.Host.NewErrors == 0, string.Join(" | ", w.Host.Logged));
    }
}
