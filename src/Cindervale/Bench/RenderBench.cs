using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Cindervale.Render;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Raylib_cs;
using Color = Gravelhorn.Engine.Color;
using Material = Gravelhorn.Engine.Rendering.Material;

namespace Cindervale;

/// <summary>
/// Frame times of the real window (lit, shadowed, fogged) with many copies of low-poly meshes, the game's own
/// models and the authored map. Each change the renderer makes to stay fast is timed beside the same case with
/// that change turned back, in the same run, so that ratios survive a noisy machine. Run under Xvfb for the
/// software renderer's figures.
/// </summary>
public static class RenderBench
{
    /// <summary>One way of drawing: the renderer's switches.</summary>
    private sealed record Way(string Name, bool Cache = true, bool Discard = false, bool Lod = true, bool Split = true, float SunStep = Renderer.DefaultSunStep, float SunSeconds = Renderer.DefaultSunSeconds, bool PointLights = true, bool Cards = true, bool CardDepth = true, bool BatchCards = true, bool DropPointLoop = true, bool CardDepthLate = true, bool Filtered = true, bool Fitted = true)
    {
        public static readonly Way Now = new("now");
        public static readonly Way Redraw = new("shadow map redrawn every frame", Cache: false);
        public static readonly Way NoCards = new("far copies as meshes", Cards: false);
        public static readonly Way Before = new("as before (map redrawn on any change, one map, every material on the discarding shader, no coarse copies, no cards, four shadow taps, shaders not fitted to the mesh)", Discard: true, Lod: false, Split: false, SunStep: 0f, SunSeconds: 0f, Cards: false, DropPointLoop: false, CardDepthLate: false, Filtered: false, Fitted: false);
        public static readonly Way PlainShaders = new("shaders as before (point-light loop always, four shadow taps, not fitted to the mesh), card depth first, cards instanced", BatchCards: false, DropPointLoop: false, CardDepthLate: false, Filtered: false, Fitted: false);
        public static readonly Way InstancedCards = new("cards as instanced squares", BatchCards: false);
        public static readonly Way PointLoop = new("point-light loop without point lights", DropPointLoop: false);
        public static readonly Way CardDepthFirst = new("card depth laid first", CardDepthLate: false);
        public static readonly Way Taps = new("four shadow taps", Filtered: false);
        public static readonly Way Unfitted = new("shaders not fitted to the mesh (blank textures sampled, normals tested per pixel)", Fitted: false);

        public void Apply(Renderer r)
        {
            r.CacheShadows = Cache; r.DiscardEverywhere = Discard; r.UseLod = Lod; r.SplitShadows = Split; r.SunStepTexels = SunStep; r.SunStepSeconds = SunSeconds; r.UseCards = Cards; r.CardDepthPass = CardDepth; r.UsePointLights = PointLights;
            r.BatchCards = BatchCards; r.DropIdlePointLoop = DropPointLoop; r.CardDepthAfterMeshes = CardDepthLate; r.FilteredShadows = Filtered; r.FittedShaders = Fitted;
        }
    }

    /// <summary>A scene drawn one way; with <c>Hour</c> the light follows the game's clock from that hour, otherwise it holds still; the camera walks through it or not.</summary>
    private sealed record Case(string Scene, int Count, Way Way, float SunSpeed = 0f, float? Hour = null, bool Walk = false)
    {
        public string Label
        {
            get
            {
                var what = Count > 0 ? $"{Count,6} {Scene}" : Scene;
                if (SunSpeed > 0) what += string.Create(CultureInfo.InvariantCulture, $", sun turning {SunSpeed:0.#}°/s");
                if (Hour is float h) what += string.Create(CultureInfo.InvariantCulture, $", clock from {h:0.#} h");
                if (Walk) what += ", camera walking";
                return $"{what}, {Way.Name}";
            }
        }
    }

    public static int Run(CommandLine cl)
    {
        using var window = new GameWindow();
        window.Open("Cindervale render benchmark", vsync: false);
        Raylib.SetTargetFPS(0);
        int frames = cl.Frames > 0 ? cl.Frames : 120;
        var shapes = new[]
        {
            new Case("shapes", 2000, Way.Now), new Case("shapes", 20000, Way.Now), new Case("moving shapes", 200, Way.Now),
            new Case("shapes", 2000, Way.Redraw),
            new Case("shapes", 2000, new Way("every material on the discarding shader", Discard: true)),
            new Case("shapes", 2000, new Way("no coarse copies", Lod: false)),
            new Case("shapes", 2000, Way.Before),
        };
        var library = new[]
        {
            new Case("model library", 2000, Way.Now), new Case("model library", 2000, Way.PlainShaders), new Case("model library", 2000, Way.Taps), new Case("model library", 2000, Way.Unfitted), new Case("model library", 2000, Way.CardDepthFirst), new Case("model library", 2000, Way.PointLoop), new Case("model library", 2000, Way.InstancedCards),
            new Case("model library", 2000, Way.NoCards), new Case("model library", 2000, new Way("cards in one pass", CardDepth: false)), new Case("model library", 2000, Way.Redraw),
            new Case("model library", 2000, new Way("every material on the discarding shader", Discard: true)),
            new Case("model library", 2000, new Way("no coarse copies", Lod: false)),
            new Case("model library", 2000, Way.Before),
            new Case("model library", 2000, Way.Now, Walk: true), new Case("model library", 2000, Way.PlainShaders, Walk: true), new Case("model library", 2000, Way.NoCards, Walk: true),
        };
        // The sun turning every frame stands in for the day cycle: 3 degrees a second is a day in two minutes.
        var map = new[]
        {
            new Case("LargeMap", 0, Way.Now), new Case("LargeMap", 0, Way.Now, SunSpeed: 3f), new Case("LargeMap", 0, Way.Redraw, SunSpeed: 3f),
            new Case("LargeMap", 0, new Way("one shadow map for still and moving casters", Split: false), SunSpeed: 3f),
            new Case("LargeMap", 0, Way.NoCards, SunSpeed: 3f),
            new Case("LargeMap", 0, Way.PlainShaders, SunSpeed: 3f),
            new Case("LargeMap", 0, Way.Before, SunSpeed: 3f),
            // The day's light as the game runs it: the sun turning with the clock, and a night lit by the camp's fire.
            new Case("LargeMap", 0, new Way("the clock's light at noon"), Hour: 12f),
            // A low morning sun lengthens the shadows by a texel or more every frame: the map keeps a direction a quarter of a second.
            new Case("LargeMap", 0, Way.Now, Hour: 6.2f),
            new Case("LargeMap", 0, new Way("the map following the sun every step", SunSeconds: 0f), Hour: 6.2f),
            new Case("LargeMap", 0, new Way("the clock's light at night, the fire lit"), Hour: 23f),
            new Case("LargeMap", 0, new Way("the clock's light at night, no point lights", PointLights: false), Hour: 23f),
        };
        // The filter picks a scene ("model library") or cases by their printed names, '|' between alternatives
        // ("model library, now|model library, no impostors").
        var wanted = cl.BenchFilter?.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var cases = shapes.Concat(library).Concat(map).Where(c => wanted == null || wanted.Any(w => c.Label.Contains(w, StringComparison.OrdinalIgnoreCase))).ToList();
        if (cases.Count == 0) { Console.Error.WriteLine($"No render benchmark case matches '{cl.BenchFilter}' (shapes, model library, LargeMap, or a case's name)"); return 2; }

        // The ways of one scene take turns, round after round, so that a busy spell of the machine falls on all of them.
        int rounds = cl.BenchRounds;
        Console.WriteLine($"{rounds} rounds of {frames} frames a case, each after the frame time settled: the median of the rounds' median frames [their range], the 95th percentile and worst of all frames");
        foreach (var scene in cases.GroupBy(c => (c.Scene, c.Count, c.Walk)))
        {
            var list = scene.ToList();
            Build(list[0]);
            var all = list.Select(_ => new List<double>()).ToList();
            var medians = list.Select(_ => new List<double>()).ToList();
            var phases = list.Select(_ => new List<(float collect, float shadow, float main, float loop, float present)>()).ToList();
            var cpu = list.Select(_ => new List<double>()).ToList();
            var warm = new int[list.Count]; var redraws = new int[list.Count]; var patches = new int[list.Count]; var timed = new int[list.Count];
            for (int round = 0; round < rounds && !window.ShouldClose; round++)
                for (int k = 0; k < list.Count; k++)
                {
                    var c = list[k];
                    c.Way.Apply(window.Renderer);
                    ApplyLight(c);
                    warm[k] += WarmUp(window, c);
                    int r0 = window.Renderer.ShadowRedraws, p0 = window.Renderer.ShadowPatches;
                    var times = new double[frames];
                    int n = 0;
                    var sw = new Stopwatch();
                    var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
                    for (; n < frames && !window.ShouldClose; n++)
                    {
                        sw.Restart();
                        // With --shot-every, the first round of a walking camera leaves a sequence of pictures of each way.
                        string? shot = null;
                        if (c.Walk && round == 0 && cl.Screenshot != null && cl.ShotEvery > 0 && n % cl.ShotEvery == 0)
                            shot = $"{Path.ChangeExtension(cl.Screenshot, null)}-walk-{k}-{n:D4}.png";
                        Step(window, c, shot);
                        times[n] = sw.Elapsed.TotalMilliseconds;
                        phases[k].Add((window.Renderer.CollectMs, window.Renderer.ShadowMs, window.Renderer.MainMs, window.LoopMs, window.PresentMs));
                    }
                    if (n > 0) cpu[k].Add((Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / n);
                    redraws[k] += window.Renderer.ShadowRedraws - r0; patches[k] += window.Renderer.ShadowPatches - p0; timed[k] += n;
                    var sorted = times.AsSpan(0, n).ToArray();
                    Array.Sort(sorted);
                    medians[k].Add(FrameTimes.Percentile(sorted, 0.5));
                    all[k].AddRange(sorted);
                }
            for (int k = 0; k < list.Count; k++)
            {
                var c = list[k];
                var r = window.Renderer;
                var m = medians[k].Order().ToArray();
                var pooled = all[k].Order().ToArray();
                if (m.Length == 0) continue;
                var med = FrameTimes.Percentile(m, 0.5);
                float Phase(Func<(float collect, float shadow, float main, float loop, float present), float> f) => (float)FrameTimes.Percentile(phases[k].Select(f).Select(x => (double)x).Order().ToArray(), 0.5);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{c.Label}: median {med,6:F2} ms ({1000 / Math.Max(med, 1e-6),5:F1} fps) [{m[0]:F2}–{m[^1]:F2}], 95th {FrameTimes.Percentile(pooled, 0.95),6:F2} ms, worst {pooled[^1],6:F2} ms; " +
                    $"work {FrameTimes.Percentile(cpu[k].Order().ToArray(), 0.5),6:F1} ms of CPU a frame on all threads; " +
                    $"CPU: game {Phase(x => x.loop):F2}, collect {Phase(x => x.collect):F2}, shadow pass {Phase(x => x.shadow):F2}, main pass {Phase(x => x.main):F2}, swap {Phase(x => x.present):F2} ms; warm-up {warm[k] / m.Length} frames; shadow map drawn {redraws[k]}/{timed[k]} in full, {patches[k]} in patches"));
            }
            // With --screenshot, a picture of each way (FILE-scene-N.png, N the way's place in the list above).
            for (int k = 0; cl.Screenshot != null && k < list.Count; k++)
            {
                list[k].Way.Apply(window.Renderer);
                var still = list[k] with { SunSpeed = 0f, Walk = false };
                for (int i = 0; i < 60; i++) Step(window, still);
                Step(window, still, $"{Path.ChangeExtension(cl.Screenshot, null)}-{scene.Key.Scene.Replace(' ', '-')}{(scene.Key.Walk ? "-walking" : "")}-{k}.png");
            }
            // Draw statistics of the scene as the renderer now draws it, once its fades are over.
            Way.Now.Apply(window.Renderer);
            var settled = list[0] with { Way = Way.Now, SunSpeed = 0f, Walk = false };
            for (int i = 0; i < 60; i++) Step(window, settled);
            var rs = window.Renderer;
            Console.WriteLine($"    ({rs.DrawCalls} draw calls, {rs.Instances} copies drawn, {rs.Cards} of them as cards, {rs.Culled} culled, {rs.MainVertices / 1000.0:F0}k vertices in the main pass; cards of {rs.CardSheets} meshes in {rs.CardBytes / 1048576.0:F0} MB)");
        }
        Way.Now.Apply(window.Renderer);
        window.Dispose();
        Log.CloseFile();
        return Log.ErrorCount > 0 ? 1 : 0;
    }

    /// <summary>The authored light of a scene, put back for the cases that hold it after one that followed the clock.</summary>
    private sealed record StillLight(Light Sun, Quaternion Rotation, Color Color, float Intensity, float Shadow, Color Ambient, float AmbientIntensity, Color Sky, float FogStart);
    private static StillLight? _still;

    private static void ApplyLight(Case c)
    {
        var clock = Gravelhorn.TheRender.Get();
        if (clock == null) return;
        if (c.Hour is { } hour) { Gravelhorn.TheRender.SetHour(hour); return; }
        clock.follow_clock = false;
        if (_still is not { } l || !l.Sun.IsAlive) return;
        l.Sun.Transform.Rotation = l.Rotation; l.Sun.color = l.Color; l.Sun.intensity = l.Intensity; l.Sun.shadow_strength = l.Shadow;
        RenderSettings.AmbientColor = l.Ambient; RenderSettings.AmbientIntensity = l.AmbientIntensity;
        RenderSettings.SkyColor = l.Sky; RenderSettings.FogColor = l.Sky; RenderSettings.FogStart = l.FogStart;
        RenderSettings.TintAmount = 0f;
    }

    private static float _walked;

    private static void Step(GameWindow window, Case c, string? screenshot = null)
    {
        SunTurn.Step(1f / 60f, c.SunSpeed);
        if (c.Walk && Gravelhorn.Engine.Rendering.Camera.Main is { } cam)
        {
            // 40 m forward into the wood and back at 2 m/s, looking left and right: copies cross the card distance
            // both ways and are seen from turning directions.
            _walked += 1f / 60f;
            var along = 40f - MathF.Abs(_walked * 2f % 80f - 40f);
            cam.Transform.Position = new Vector3(0, 14, -22 + along);
            cam.Transform.Rotation = MathX.Euler(35, 25f * MathF.Sin(_walked * MathF.Tau / 16f), 0);
        }
        window.Frame(1f / 60f, screenshot);
    }

    /// <summary>Runs frames until the median of one batch of frames is within 5 % of the batch before (at most 600 frames).</summary>
    private static int WarmUp(GameWindow window, Case c)
    {
        const int batch = 15;
        var sw = new Stopwatch();
        var t = new double[batch];
        double previous = double.NaN;
        for (int frames = 0; frames < 600 && !window.ShouldClose;)
        {
            for (int i = 0; i < batch; i++, frames++)
            {
                sw.Restart();
                Step(window, c);
                t[i] = sw.Elapsed.TotalMilliseconds;
            }
            Array.Sort(t);
            var median = t[batch / 2];
            if (frames >= batch * 2 && Math.Abs(median - previous) <= previous * 0.05) return frames;
            previous = median;
        }
        return 600;
    }

    private static readonly string[] LibraryModels =
    {
        "templates/models/trees/pine", "templates/models/trees/broadleaf", "templates/models/trees/pine_small",
        "templates/models/rocks/rock", "templates/models/rocks/boulder", "templates/models/plants/bush", "templates/models/plants/grass_tuft",
    };

    private static void Build(Case c)
    {
        GameLoop.Reset();
        RenderSettings.Reset();
        _still = null;
        if (c.Scene == "LargeMap")
        {
            Scenes.LoadNow("LargeMap");
            // The authored sun holds still unless the case turns it or follows the clock.
            if (Gravelhorn.TheRender.Get() is { } clock) clock.follow_clock = false;
            if (Light.MainDirectional is { } authored)
                _still = new StillLight(authored, authored.Transform.Rotation, authored.color, authored.intensity, authored.shadow_strength,
                    RenderSettings.AmbientColor, RenderSettings.AmbientIntensity, RenderSettings.SkyColor, RenderSettings.FogStart);
            return;
        }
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

        var rnd = new GameRandom(11);
        // The same ground area for every count: density grows with the count, as in a crowded forest.
        float half = 60f;
        if (c.Scene == "model library")
        {
            var templates = LibraryModels.Select(Templates.Get).ToArray();
            for (int i = 0; i < c.Count; i++)
            {
                var pos = new Vector3(rnd.Range(-half, half), 0, rnd.Range(-half * 0.4f, half * 1.4f));
                templates[i % templates.Length]?.Instantiate(pos, MathX.Euler(0, rnd.Range(0f, 360f), 0), null);
            }
            return;
        }
        bool moving = c.Scene.StartsWith("moving", StringComparison.Ordinal);
        var pine = Primitives.Build(new MeshSpec { primitive = "cone", sides = 7, size = new Vector3(1.6f, 3.5f, 1.6f), base_y = 0, color = Color.Hex("#3E7A3A") }, out _)!;
        var rock = Primitives.Build(new MeshSpec { primitive = "sphere", subdivisions = 1, size = new Vector3(1.2f, 0.8f, 1.2f), jitter = 0.08f, base_y = 0, color = Color.Hex("#8A8A8F") }, out _)!;
        for (int i = 0; i < c.Count; i++)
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
