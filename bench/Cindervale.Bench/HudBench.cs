using System.Diagnostics;
using System.Globalization;
using Gravelhorn;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Engine.UI;

namespace Cindervale.Bench;

/// <summary>
/// The heads-up display of LargeMap with a full inventory bar and every equipment place worn: what it adds to a
/// headless frame (its updates, the periodic refreshes and the pointer dispatch), found by taking turns with the
/// same frame with the interface switched off, plus laying it out for drawing. The goal is under 1 ms a frame.
/// </summary>
public static class HudBench
{
    [Bench("hud")]
    public static void Run()
    {
        Log.Console = false;
        Screen.Width = 1280; Screen.Height = 720;
        Scenes.LoadNow("LargeMap");
        for (int i = 0; i < 30; i++) GameLoop.Frame(1f / 60f);
        var player = PlayerCharacter.GetFirst()!;
        var inv = player.GetComponent<PlayerCharacterInventory>()!;
        var items = new[] { "berries", "stone", "wood", "flint", "fibre", "raw_fish", "carrot", "wheat", "rope", "bone", "feather", "leather", "iron_ore", "bread", "egg" };
        for (int s = 0; s < items.Length; s++)
        {
            var d = ItemData.Get(items[s])!;
            // Worn down a little, so that the wear and spoilage show too.
            inv.InventoryData.AddItemAt(d.id, s, Math.Min(7, d.inventory_max), d.durability * 0.45f, UniqueID.GenerateFreshUID());
        }
        foreach (var id in new[] { "axe", "fur_hat", "fur_coat", "leather_boots", "bag" })
        {
            var d = ItemData.Get(id)!;
            inv.EquipData.EquipItem(d.equip_slot, d.id, d.durability * 0.8f, UniqueID.GenerateFreshUID());
        }
        var ui = TheUI.Get()!.Owner;
        var with = new List<double>(); var without = new List<double>(); var layout = new List<double>();
        var sw = new Stopwatch();
        var rounds = BenchRun.Size(20, 1);
        var frames = BenchRun.Size(60, 3);
        for (int r = 0; r < rounds; r++)
        {
            foreach (var on in new[] { true, false })
            {
                ui.SetActive(on);
                for (int i = 0; i < 5; i++) GameLoop.Frame(1f / 60f);
                sw.Restart();
                for (int i = 0; i < frames; i++) GameLoop.Frame(1f / 60f);
                (on ? with : without).Add(sw.Elapsed.TotalMilliseconds / frames);
                if (!on) continue;
                sw.Restart();
                for (int i = 0; i < frames; i++) UIDrawList.Build();
                layout.Add(sw.Elapsed.TotalMilliseconds / frames);
            }
        }
        ui.SetActive(true);
        with.Sort(); without.Sort(); layout.Sort();
        double M(List<double> l) => l[l.Count / 2];
        var update = Math.Max(0, M(with) - M(without));
        var shown = UIDrawList.Build().Count;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"hud: LargeMap frame {M(with):F3} ms with the interface, {M(without):F3} ms without: its updates cost {update:F3} ms; laying out its {shown} drawn items {M(layout):F3} ms; " +
            $"together {update + M(layout):F3} ms a frame, goal 1 ms (medians of {rounds} turns of {frames} frames)"));
    }
}
