using Gravelhorn.Tests.State.Legacy;
using Xunit;
using static Gravelhorn.Tests.State.StateFixtures;

namespace Gravelhorn.Tests.State;

/// <summary>
/// Worlds large enough that the writer's table of strings lets go of some, and its check for shared objects sorts
/// tens of thousands of them.
/// </summary>
public class SaveLargeWorldTests
{
    private static readonly string[] Items = ["stone", "wood", "berry", "axe"];

    /// <summary>n dropped items, inventories and custom values, keyed by the uid their record also holds, as the game keeps them.</summary>
    private static PlayerData Large(int n)
    {
        var p = Full();
        for (int i = 0; i < n; i++)
        {
            var uid = "drop" + i.ToString("D8");
            p.dropped_items[uid] = new DroppedItemData { uid = uid, item_id = Items[i % Items.Length], scene = "LargeMap", quantity = i, durability = -i };
            var box = "box" + i.ToString("D8");
            var inv = new InventoryData { type = InventoryType.Storage, uid = box, size = 4 };
            for (int s = 0; s < 2; s++) inv.items[s] = new InventoryItemData { item_id = Items[(i + s) % Items.Length], quantity = s + 1, durability = 5, uid = box + "_" + s };
            p.inventories[box] = inv;
            p.unique_strings["sign" + i + "_text"] = "note " + i;
        }
        return p;
    }

    public static TheoryData<string> Sharings() => ["nothing shared", "a stack in two inventories", "an item map in two inventories", "an inventory under two keys"];

    [Theory]
    [MemberData(nameof(Sharings))]
    public void LargeWorld_ReadsBackEqual_KeepingWhatItShares(string sharing)
    {
        var p = Large(4000);
        // Shared late in the stream, far from the first use.
        InventoryData First() => p.inventories["box00000000"];
        InventoryData Last() => p.inventories["box00003999"];
        switch (sharing)
        {
            case "a stack in two inventories": Last().items[3] = First().items[0]; break;
            case "an item map in two inventories": Last().items = First().items; break;
            case "an inventory under two keys": p.inventories["alias"] = First(); break;
        }

        var bytes = SaveFormat.Write(p);
        var back = SaveFormat.Read(bytes);
        AssertSame(p, back);
        var (first, last) = (back.inventories["box00000000"], back.inventories["box00003999"]);
        switch (sharing)
        {
            case "a stack in two inventories": Assert.Same(first.items[0], last.items[3]); break;
            case "an item map in two inventories": Assert.Same(first.items, last.items); break;
            case "an inventory under two keys": Assert.Same(first, back.inventories["alias"]); break;
            default:
                Assert.NotSame(first.items[0], last.items[0]);
                // The legacy formatter reads it too, and its own file of the same world is about as large.
                AssertSame(p, LegacyBinder.Deserialize(bytes));
                var legacy = LegacyBinder.Serialize(Mirror.ToLegacy(p)!).Length;
                Assert.InRange(bytes.Length, legacy * 0.9, legacy * 1.05);
                break;
        }
    }

    [Fact]
    public void TheSameWorld_GivesTheSameBytes_EveryTime()
    {
        var p = Large(4000);
        Assert.Equal(SaveFormat.Write(p), SaveFormat.Write(p));
    }
}
