using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Raylib_cs;
using Color = Gravelhorn.Engine.Color;
using Material = Gravelhorn.Engine.Rendering.Material;

namespace Cindervale;

/// <summary>
/// Frames per second of the real window (lit, shadowed, fogged) with many copies of low-poly meshes:
/// static copies (instanced) and moving ones. Run under Xvfb for the software renderer's figures.
/// </summary>
public static class RenderBench
{
    public static int Run(CommandLine cl)
    {
        using var window = new GameWindow();
        window.Open("Cindervale render benchmark", vsync: false);
        Raylib.SetTargetFPS(0);
        int frames = cl.Frames > 0 ? cl.Frames : 240;
        var results = new List<string>();
        // The three cases, then side-by-side variants of the 2,000 case so that ratios survive a noisy machine.
        var cases = new List<(string label, int count, bool moving, bool cache, bool discard, bool lod)>
        {
            ("static", 2000, false, true, false, true), ("static", 20000, false, true, false, true), ("moving", 200, true, true, false, true),
            ("static, shadow map redrawn every frame", 2000, false, false, false, true),
            ("static, every material on the discarding shader", 2000, false, true, true, true),
            ("static, no coarse copies", 2000, false, true, false, false),
            ("static, all three as before", 2000, false, false, true, false),
            ("static", 2000, false, true, false, true),
            // The game's own trees, rocks and bushes: several meshes a model, more vertices than the plain shapes.
            ("static model-library", 2000, false, true, false, true),
            ("static model-library, all three as before", 2000, false, false, true, false),
        };
        foreach (var (label, count, moving, cache, discard, lod) in cases)
        {
            window.Renderer.CacheShadows = cache;
            window.Renderer.DiscardEverywhere = discard;
            window.Renderer.UseLod = lod;
            Build(count, moving, label.Contains("model-library", StringComparison.Ordinal));
            for (int i = 0; i < 20 && !window.ShouldClose; i++) window.Frame(1f / 60f);
            int redraws = window.Renderer.ShadowRedraws;
            var sw = Stopwatch.StartNew();
            int n = 0;
            for (; n < frames && !window.ShouldClose; n++) window.Frame(1f / 60f);
            var s = sw.Elapsed.TotalSeconds;
            redraws = window.Renderer.ShadowRedraws - redraws;
            var line = string.Create(CultureInfo.InvariantCulture,
                $"{count,6} {label} instances: {n / s,7:F1} fps ({1000 * s / Math.Max(n, 1),6:F2} ms a frame; {window.Renderer.DrawCalls} draw calls, {window.Renderer.Instances} drawn, {window.Renderer.Culled} culled, shadow map drawn {redraws}/{n}; last frame's CPU: collect {window.Renderer.CollectMs:F2} ms, shadow pass {window.Renderer.ShadowMs:F2} ms, main pass {window.Renderer.MainMs:F2} ms)");
            Console.WriteLine(line);
            results.Add(line);
        }
        window.Renderer.CacheShadows = true;
        window.Renderer.DiscardEverywhere = false;
        window.Renderer.UseLod = true;
        window.Dispose();
        Log.CloseFile();
        return Log.ErrorCount > 0 ? 1 : 0;
    }

    private static readonly string[] LibraryModels =
    {
        "templates/models/trees/pine", "templates/models/trees/broadleaf", "templates/models/trees/pine_small",
        "templates/models/rocks/rock", "templates/models/rocks/boulder", "templates/models/plants/bush", "templates/models/plants/grass_tuft",
    };

    private static void Build(int count, bool moving, bool library = false)
    {
        GameLoop.Reset();
        RenderSettings.Reset();
        var ground = new SceneObject("Ground");
        var gr = ground.AddComponent<MeshRenderer>();
        gr.mesh = Primitives.Build(new MeshSpec { primitive = "plane", size = new Vector3(160, 1, 160), subdivisions = 16, base_y = 0 }, out _);
        gr.Material = Material.Opaque(Color.Hex("#6FA84C"));
        gr.is_static = true;

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>().shadow_strength = 0.8f;
        sun.Transform.Rotation = MathX.Euler(50, -30, 0);

        var cam = new SceneObject("Camera");
        cam.AddComponent<Gravelhorn.Engine.Rendering.Camera>();
        cam.Transform.Position = new Vector3(0, 14, -22);
        cam.Transform.Rotation = MathX.Euler(35, 0, 0);

        var pine = Primitives.Build(new MeshSpec { primitive = "cone", sides = 7, size = new Vector3(1.6f, 3.5f, 1.6f), base_y = 0, color = Color.Hex("#3E7A3A") }, out _)!;
        var rock = Primitives.Build(new MeshSpec { primitive = "sphere", subdivisions = 1, size = new Vector3(1.2f, 0.8f, 1.2f), jitter = 0.08f, base_y = 0, color = Color.Hex("#8A8A8F") }, out _)!;
        var rnd = new GameRandom(11);
        // The same ground area for every count: density grows with the count, as in a crowded forest.
        float half = 60f;
        if (library)
        {
            var templates = LibraryModels.Select(Templates.Get).ToArray();
            for (int i = 0; i < count; i++)
            {
                var pos = new Vector3(rnd.Range(-half, half), 0, rnd.Range(-half * 0.4f, half * 1.4f));
                templates[i % templates.Length]?.Instantiate(pos, MathX.Euler(0, rnd.Range(0f, 360f), 0), null);
            }
            return;
        }
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("Copy");
            o.Transform.Position = new Vector3(rnd.Range(-half, half), 0, rnd.Range(-half * 0.4f, half * 1.4f));
            o.Transform.Rotation = MathX.Euler(0, rnd.Range(0f, 360f), 0);
            o.Transform.LocalScale = Vector3.One * rnd.Range(0.85f, 1.15f);
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = (i & 1) == 0 ? pine : rock;
            r.Material = Material.Opaque(Color.White);
            r.is_static = !moving;
            if (moving) { var orbit = o.AddComponent<Orbit>(); orbit.radius = 1f + rnd.Range(0f, 2f); orbit.phase = rnd.Range(0f, 360f); }
        }
    }
}
