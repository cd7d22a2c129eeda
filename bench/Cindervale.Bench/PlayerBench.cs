/*
 * Times single calls of GameLoop.Frame and prints the figures per scene. Run measures an
 * object-free scene first, as the baseline for the printed ratio, then each listed scene that
 * exists. Measure does the work for both: it resets the shared game state, loads the scene, runs
 * untimed frames, then drives the static simulated input while a stopwatch wraps each frame.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gravelhorn;
using Gravelhorn.Engine;

namespace Cindervale.Bench;

/// <summary>
/// Headless frame cost with the player walking: the player test scene, and "LargeMap" with every object it
/// holds (the player template and camera are added when the map does not place them itself). The player
/// walks between clicked points through the pointer layer, so probes, contacts and the camera all run.
/// </summary>
public static class PlayerBench
{
    [Bench("player")]
    public static void Run()
    {
        Log.Console = false;
        // The smoke size of 130 still passes frame 121, so a second click is covered.
        var frames = BenchRun.Size(6000, 130);
        Scenes.Register("BenchEmpty", "{ \"objects\": [] }");
        var empty = Measure("BenchEmpty", frames, out _, out _, out _);
        foreach (var scene in new[] { "PlayerTest", "LargeMap" })
        {
            if (!Scenes.Exists(scene)) continue;
            var median = Measure(scene, frames, out var worst, out var objects, out var walked);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"player: {scene} ({objects} objects) median {median:F3} ms, worst {worst:F3} ms per frame over {frames} frames, walked {walked:F0} m; empty scene {empty:F4} ms ({median / Math.Max(empty, 1e-9):F0}x); goal 2 ms"));
        }
    }

    private static double Measure(string scene, int frames, out double worst, out int objects, out float walked)
    {
        GameLoop.Reset();
        PlayerData.Unload();
        TouchControls.Override = false;
        Gravelhorn.Engine.Rendering.Screen.Width = 1280;
        Gravelhorn.Engine.Rendering.Screen.Height = 720;
        Input.Simulated.screen_width = 1280;
        Input.Simulated.screen_height = 720;
        Scenes.LoadNow(scene);
        var player = PlayerCharacter.GetFirst();
        // The empty scene gets no player, which keeps the baseline bare; its walked distance then
        // stays 0.
        if (player == null && scene != "BenchEmpty")
        {
            Templates.Get("templates/player/character")?.Instantiate(new Vector3(0, 0.05f, 0), Quaternion.Identity);
            if (TheCamera.Get() == null) Templates.Get("templates/player/camera")?.InstantiateLocal();
            player = PlayerCharacter.GetFirst();
        }
        objects = GameLoop.ObjectCount;
        // Untimed frames first, so that first-use costs stay out of the samples.
        for (int i = 0; i < BenchRun.Size(60, 2); i++) GameLoop.Frame(1f / 60f);

        var times = new double[frames];
        var sw = new Stopwatch();
        // The fixed seed gives each scene the same sequence of click points.
        var rng = new GameRandom(7);
        walked = 0f;
        var last = player?.Transform.Position ?? Vector3.Zero;
        for (int i = 0; i < frames; i++)
        {
            // A new click every two seconds somewhere on screen below the horizon.
            if (i % 120 == 0) Input.Simulated.mouse_position = new Vector2(rng.Range(200f, 1080f), rng.Range(420f, 680f));
            // Held for one frame, the one after the pointer moved: it moves at frame 0, presses at
            // 1 and releases at 2, then again at 120, 121 and 122.
            Input.Simulated.mouse_held[0] = i % 120 == 1;
            sw.Restart();
            GameLoop.Frame(1f / 60f);
            times[i] = sw.Elapsed.TotalMilliseconds;
            // Runs after the elapsed time is read, so this bookkeeping is not in the sample.
            if (player.Exists()) { walked += Vector3.Distance(last, player!.Transform.Position); last = player.Transform.Position; }
        }
        Input.Simulated.mouse_held[0] = false;
        TouchControls.Override = null;
        var slow = 0;
        for (int i = 0; i < frames; i++) if (times[i] > 2.0) slow++;
        var click_worst = 0.0;
        // Visits the press frames 1, 121, 241 and so on; this must precede the sort, which loses
        // the frame order.
        for (int i = 1; i < frames; i += 120) click_worst = Math.Max(click_worst, times[i]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"player: {scene}: {slow} of {frames} frames above 2 ms; worst click frame (path query) {click_worst:F3} ms"));
        Array.Sort(times);
        worst = times[^1];
        // With an even count this is the upper middle value: index 3000 of 6000.
        return times[times.Length / 2];
    }
}
