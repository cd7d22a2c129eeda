/*
 * Checks LiveList by comparing it with an ordinary List and by changing it while it is being
 * enumerated. Items can be tracked in two ways, chosen by NewList: the list finds positions
 * itself, or it keeps them in a field of the item. The last test reaches the same ordering rules
 * through GameLoop.Roots and sibling indices.
 */
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Engine;

public class LiveListTests : HostedTest
{
    private sealed class Item(int id)
    {
        public int slot = -1;
        public override string ToString() => "#" + id;
    }

    /// <summary>
    /// The lambda returns a reference to the item's slot field, through which the list can both
    /// read and write the position.
    /// </summary>
    private static LiveList<Item> NewList(bool slots) => slots ? new LiveList<Item>(static x => ref x.slot) : new LiveList<Item>();

    // A seeded run of adds, removals (present and absent), inserts and reads against a plain list; sizes cross the
    // point where the list starts keeping a map of positions, both ways; places kept in the items themselves too.
    [Theory]
    [InlineData(1, 20, false)]
    [InlineData(2, 200, false)]
    [InlineData(3, 2000, false)]
    [InlineData(4, 20, true)]
    [InlineData(5, 2000, true)]
    public void BehavesAsAPlainList_OverASeededRunOfOperations(int seed, int size, bool slots)
    {
        // The fixed seed makes a failing run repeatable.
        var rnd = new GameRandom(seed);
        var pool = Enumerable.Range(0, size).Select(i => new Item(i)).ToArray();
        var live = NewList(slots);
        var plain = new List<Item>();
        for (int step = 0; step < size * 6; step++)
        {
            var x = pool[rnd.Range(0, pool.Length)];
            switch (rnd.Range(0, 10))
            {
                // Of ten equally likely draws, four add, four remove, one inserts and one looks
                // up. Adds and inserts skip an item already present, so the list never holds
                // duplicates; a single slot could not record two positions.
                case < 4:
                    if (!plain.Contains(x)) { live.Add(x); plain.Add(x); }
                    break;
                case < 8:
                    Assert.Equal(plain.Remove(x), live.Remove(x));
                    break;
                case 8:
                    // The upper bound is exclusive, so Count + 1 allows an insert at the very end
                    // and into an empty list.
                    if (!plain.Contains(x)) { var at = rnd.Range(0, plain.Count + 1); live.Insert(at, x); plain.Insert(at, x); }
                    break;
                default:
                    Assert.Equal(plain.IndexOf(x), live.IndexOf(x));
                    Assert.Equal(plain.Contains(x), live.Contains(x));
                    break;
            }
            // Comparing the full contents costs time in proportion to the size, so it is done only
            // now and then.
            if (step % 97 == 0) Assert.Equal(plain, live.ToArray());
        }
        Assert.Equal(plain.Count, live.Count);
        Assert.Equal(plain, live);
        for (int i = 0; i < plain.Count; i++) Assert.Same(plain[i], live[i]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RemovingDuringEnumeration_SkipsTheRemoved_AndKeepsTheOrder(bool slots)
    {
        var items = Enumerable.Range(0, 100).Select(i => new Item(i)).ToArray();
        var live = NewList(slots);
        foreach (var x in items) live.Add(x);
        var seen = new List<Item>();
        foreach (var x in live)
        {
            seen.Add(x);
            // Each item removes the one two places on.
            var i = Array.IndexOf(items, x);
            if (i + 2 < items.Length) live.Remove(items[i + 2]);
        }
        // Item 0 removes 2 and item 1 removes 3; both are then skipped, so 4 and 5 come next and
        // remove 6 and 7. What remains are the indices whose remainder by 4 is 0 or 1.
        Assert.Equal(items.Where((_, i) => i % 4 < 2), seen);
        Assert.Equal(seen, live);
    }

    [Fact]
    public void DestroyingManyRoots_LeavesTheOthersInOrder()
    {
        var objs = Enumerable.Range(0, 300).Select(i => new SceneObject("o" + i)).ToList();
        for (int i = 0; i < objs.Count; i += 3) GameLoop.Destroy(objs[i]);
        // Destruction waits for the end of the frame, so the roots are reordered only after it:
        // 100 are gone and 200 left.
        GameLoop.Frame(0.02f);
        objs[1].Transform.SetSiblingIndex(150);
        var expected = objs.Where((_, i) => i % 3 != 0).ToList();
        // The target index counts places in the list without the moved object, hence the removal
        // before the insert.
        expected.Remove(objs[1]);
        expected.Insert(150, objs[1]);
        Assert.Equal(expected, GameLoop.Roots);
        Assert.Equal(150, objs[1].Transform.SiblingIndex);
        // Of the 200 objects before it 67 were destroyed and one has moved behind it, which leaves
        // index 132.
        Assert.Equal(expected.IndexOf(objs[200]), objs[200].Transform.SiblingIndex);
    }
}
