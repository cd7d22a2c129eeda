/*
 * Builds a scene of panels, slots, icons and texts, then times three calls on it separately: the
 * game frame, the build of the draw list and a single query whether the pointer is over the
 * interface. Each pass of the loop moves the pointer first, so all three calls work with the same
 * input. Passes before the warm-up count run in full but leave no samples, and the medians of the
 * rest go into one printed line.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Engine.UI;

namespace Cindervale.Bench;

public static class UIBench
{
    /// <summary>A large interface: 12 panels of 40 slots, each slot an image with an icon, a quantity text and a relay.</summary>
    [Bench("ui")]
    public static void Interface()
    {
        GameLoop.Reset();
        Screen.Width = 1280; Screen.Height = 720;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // Counts each panel once and each slot three times (image, icon, text): 12 panels give 12
        // + 12 * 40 * 3 = 1452.
        int graphics = 0;
        for (int p = 0; p < BenchRun.Size(12, 2); p++)
        {
            var panel = Element<Image>(canvas.Transform, "Panel" + p, new Vector2(-560 + p * 100, 0), new Vector2(96, 680));
            panel.Owner.AddComponent<CanvasGroup>().alpha = 0.9f;
            graphics++;
            for (int s = 0; s < 40; s++)
            {
                var slot = Element<Image>(panel.Transform, "Slot" + s, new Vector2(0, 330 - s * 17), new Vector2(90, 16));
                slot.Owner.AddComponent<PointerRelay>();
                var icon = Element<Image>(slot.Transform, "Icon", new Vector2(-30, 0), new Vector2(14, 14));
                icon.raycast_target = false;
                var qty = Element<Text>(slot.Transform, "Qty", new Vector2(10, 0), new Vector2(60, 16));
                qty.text = "x" + (s + 1); qty.font_size = 12; qty.raycast_target = false;
                graphics += 3;
            }
        }
        var frame = new List<double>(); var build = new List<double>(); var over = new List<double>();
        var sw = new Stopwatch();
        var warmUp = BenchRun.Size(60, 2);
        // The pointer stays within x 40 to 1239 and y 20 to 699, inside the 1280 x 720 screen. The
        // button changes every 30 passes: up for 0 to 29, down for 30 to 59.
        for (int i = 0; i < warmUp + BenchRun.Size(600, 5); i++)
        {
            // The pointer sweeps across the panels with the left button going down and up.
            UIInput.Set(new Vector2(40 + (i * 7) % 1200, 20 + (i * 13) % 680), left: (i / 30) % 2 == 1);
            sw.Restart(); GameLoop.Frame(1f / 60f); var f = sw.Elapsed.TotalMilliseconds;
            sw.Restart(); UIDrawList.Build(); var b = sw.Elapsed.TotalMilliseconds;
            sw.Restart(); UIEventSystem.IsPointerOverUI(); var o = sw.Elapsed.TotalMilliseconds;
            if (i < warmUp) continue;
            frame.Add(f); build.Add(b); over.Add(o);
        }
        // The share of a frame adds only the frame and the draw list; the query is reported but
        // not added.
        Print($"{graphics} graphics: frame with pointer dispatch median {Median(frame):F3} ms, draw list {Median(build):F3} ms, one over-the-interface query {Median(over):F3} ms; together {(Median(frame) + Median(build)) / 16.667 * 100:F1} % of a 60 fps frame");
    }

    /// <summary>
    /// Creates the object with its RectTransform placed and sized before the graphic is added, and
    /// returns the graphic; callers reach the object through Owner.
    /// </summary>
    private static T Element<T>(Transform parent, string name, Vector2 pos, Vector2 size) where T : Component, new()
    {
        var o = new SceneObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.anchored_position = pos; rt.size_delta = size;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Sorts the caller's list in place and takes the upper middle: index 300 of 600 samples. An
    /// empty list throws.
    /// </summary>
    private static double Median(List<double> l) { l.Sort(); return l[l.Count / 2]; }
    private static void Print(string s) => Console.WriteLine(s.ToString(CultureInfo.InvariantCulture));
}
