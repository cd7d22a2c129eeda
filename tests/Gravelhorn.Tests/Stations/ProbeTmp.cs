/*
 * Prints heights, water surfaces and ray hits of the LargeMap to the test output for a person to
 * read. Nothing is asserted, so a probe fails only when something throws.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Tests.Player;
using Xunit;
using Xunit.Abstractions;
namespace Gravelhorn.Tests.Stations;
public class ProbeTmp(ITestOutputHelper o)
{
    [Fact]
    public void Probe()
    {
        using var w = new PlayerWorld(true, "LargeMap");
        var t = GameLoop.FindObjectsOfType<MapTerrain>().First();
        // Gives 15 rows, one for each x from -30 to -16, with nine heights each for z from -80 to
        // -64 in steps of two.
        for (float x = -30; x <= -16; x += 1)
        {
            var line = "";
            for (float z = -80; z <= -64; z += 2) line += $"{t.HeightAt(x, z),6:F2}";
            o.WriteLine($"x={x}: {line}");
        }
        foreach (var p in new[]{(28.5f,-70.2f),(36.5f,-70.5f),(24.5f,-72f),(27f,-79f),(34.5f,-79.5f),(38.5f,-73f),(40f,-80f),(21f,-74f)})
            o.WriteLine($"{p}: {t.HeightAt(p.Item1,p.Item2):F2}");
        o.WriteLine("waters: " + t.WaterRenderers.Count + " " + string.Join(",", t.WaterRenderers.Select(r => r.Owner.Name + r.Owner.Transform.Position)));
    }
}
public class ProbeTmp2(ITestOutputHelper o)
{
    [Fact]
    public void Probe2()
    {
        using var w = new PlayerWorld(true, "LargeMap");
        w.Frames(3);
        var ws = GameLoop.FindObjectsOfType<WaterSurface>().First();
        o.WriteLine("surfaces " + ws.surfaces.Count + " " + string.Join(",", ws.surfaces.Select(s => s.GetPosition())));
        foreach (var p in new[]{new Vector3(-24.6f, 5, -72.4f), new Vector3(-80, 5, 20), new Vector3(70,5,70), new Vector3(30,5,-74)})
        {
            // Starting at height 5 and going down 20, a ray reaches -15; trigger colliders are
            // included in the hits.
            var hits = Gravelhorn.Engine.Physics.PhysicsWorld.RaycastAll(p, -Vector3.UnitY, 20f, Layers.AllLayers, includeTriggers: true);
            o.WriteLine($"{p}: " + string.Join(",", hits.Select(h => h.collider.Owner.Name + "@" + h.point.Y.ToString("F2"))));
        }
        // The shortened word matches both "Error" and "error".
        o.WriteLine("errors " + string.Join("\n", TestHost.Current!.Logged.Where(l => l.Contains("rror"))));
    }
}
