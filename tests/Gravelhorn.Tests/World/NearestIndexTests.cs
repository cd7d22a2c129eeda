using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Xunit;

namespace Gravelhorn.Tests.World;

/// <summary>
/// The nearest queries search a spatial index of the active selectables; they must answer exactly what the walk over
/// the whole active set in registration order answers (ties, range, filters, bounds points) however the members
/// moved, slept, changed kind or went since the last query.
/// </summary>
public sealed class NearestIndexTests : HostedTest
{
    private static readonly GroupData Food = new() { id = "index_food", group_id = "food" };
    private static readonly GroupData Water = new() { id = "index_water", group_id = "water" };

    public NearestIndexTests()
    {
        Assets.Add(Food);
        Assets.Add(Water);
    }

    public override void Dispose()
    {
        Selectable.WalkForNearest = false;
        base.Dispose();
    }

    private static Selectable Make(string name, Vector3 pos, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = pos;
        return o.AddComponent<Selectable>();
    }

    /// <summary>
    /// A crowd over ±300 m: many on cell borders and some sharing a spot (ties), some in groups, some usable, a few
    /// reached at a bounds point (ponds and walls with colliders), children of moving parents, disabled and inactive
    /// ones, and one flung far away.
    /// </summary>
    private static (List<Selectable> all, List<Transform> parents) Crowd(GameRandom rnd)
    {
        var all = new List<Selectable>();
        var parents = new List<Transform>();
        for (int i = 0; i < 12; i++)
        {
            var p = new SceneObject("cart" + i);
            p.Transform.Position = new Vector3(rnd.Range(-100f, 100f), 0, rnd.Range(-100f, 100f));
            parents.Add(p.Transform);
        }
        for (int i = 0; i < 1500; i++)
        {
            Vector3 pos = (i % 9) switch
            {
                0 => new Vector3(8f * rnd.Range(-30, 30), 0, 8f * rnd.Range(-30, 30)),
                1 => new Vector3(8f * rnd.Range(-5, 5), rnd.Range(0f, 3f), rnd.Range(-40f, 40f)),
                _ => new Vector3(rnd.Range(-300f, 300f), rnd.Range(-2f, 2f), rnd.Range(-300f, 300f)),
            };
            // Every fiftieth one stands exactly where an earlier one stands.
            if (i % 50 == 49) pos = all[rnd.Range(0, all.Count)].GetPosition();
            var parent = i % 40 == 7 ? parents[rnd.Range(0, parents.Count)] : null;
            var s = Make("s" + i, pos, parent);
            if (i % 3 == 0) s.AddGroup(Food);
            if (i % 7 == 0) s.AddGroup(Water);
            if (i % 2 == 0) s.onUse += _ => { };
            if (i % 5 == 0) s.actions.Add(new CountingAction());
            if (i % 60 == 11)
            {
                // Reached at the bounds of a collider that reaches well away from the position.
                s.type = i % 120 == 11 ? SelectableType.InteractSurface : SelectableType.InteractBound;
                var box = new SceneObject("box" + i, s.Transform);
                box.Transform.LocalPosition = new Vector3(rnd.Range(-6f, 6f), 0, rnd.Range(-6f, 6f));
                box.AddComponent<BoxCollider>().size = new Vector3(rnd.Range(1f, 20f), 1, rnd.Range(1f, 20f));
                s.colliders = s.GetComponentsInChildren<Collider>(true);
            }
            if (i % 23 == 5) s.type = SelectableType.CantInteract;
            if (i % 31 == 3) s.Enabled = false;
            if (i % 37 == 4) s.Owner.SetActive(false);
            if (i % 17 == 2) s.is_hovered = true;
            all.Add(s);
        }
        all.Add(Make("flung", new Vector3(3e8f, 0, -3e8f)));
        return (all, parents);
    }

    private static readonly (string name, Func<Vector3, float, Selectable?> query)[] Queries =
    {
        ("nearest", (p, r) => Selectable.GetNearest(p, r)),
        ("hover", (p, r) => Selectable.GetNearestHover(p, r)),
        ("auto interact", (p, r) => Selectable.GetNearestAutoInteract(p, r)),
        ("group", (p, r) => Selectable.GetNearestGroup(Food, p, r)),
        ("groups", (p, r) => Selectable.GetNearestGroup(new[] { Water, Food }, p, r)),
    };

    /// <summary>Every query at every point and range, by the index and by the walk; returns how many found something.</summary>
    private static int Compare(string when, List<(Vector3 p, float r)> table)
    {
        var found = 0;
        foreach (var (p, r) in table)
            foreach (var (name, query) in Queries)
            {
                Selectable.WalkForNearest = false;
                var indexed = query(p, r);
                Selectable.WalkForNearest = true;
                var walked = query(p, r);
                Selectable.WalkForNearest = false;
                if (!ReferenceEquals(indexed, walked))
                    Assert.Fail($"{when}: {name} at {p} within {r}: index {indexed?.Name ?? "none"}, walk {walked?.Name ?? "none"}");
                if (walked != null) found++;
            }
        return found;
    }

    private static List<(Vector3 p, float r)> Table(GameRandom rnd, List<Selectable> all)
    {
        var table = new List<(Vector3, float)>();
        for (int i = 0; i < 300; i++)
        {
            var p = (i % 4) switch
            {
                // On a member (distance 0), on cell borders, anywhere, and far outside the crowd.
                0 => all[rnd.Range(0, all.Count - 1)].GetPosition(),
                1 => new Vector3(8f * rnd.Range(-30, 30), 0, 8f * rnd.Range(-30, 30)),
                2 => new Vector3(rnd.Range(-320f, 320f), rnd.Range(-3f, 3f), rnd.Range(-320f, 320f)),
                _ => new Vector3(rnd.Range(-2000f, 2000f), 0, rnd.Range(-2000f, 2000f)),
            };
            var r = (i % 5) switch { 0 => 999f, 1 => 4f, 2 => rnd.Range(0.5f, 30f), 3 => 5000f, _ => 60f };
            table.Add((p, r));
        }
        // Exactly at a member's distance: out of range for it.
        var m = all[3];
        table.Add((m.GetPosition() + new Vector3(0, 0, 8f), 8f));
        table.Add((new Vector3(float.NaN, 0, 0), 999f));
        table.Add((new Vector3(1e9f, 0, 1e9f), float.PositiveInfinity));
        return table;
    }

    [Fact]
    public void TheIndex_AnswersAsTheWalk_ThroughMovesSleepKindChangesAndDestruction()
    {
        var rnd = new GameRandom(4242);
        var (all, parents) = Crowd(rnd);
        var table = Table(rnd, all);
        var found = Compare("fresh", table);
        Assert.True(found > 600, $"{found} of {table.Count * Queries.Length} queries found something");

        // Moves within a cell, across cells and far; parents carry their children; one changes parent.
        for (int i = 0; i < all.Count; i += 3)
        {
            var t = all[i].Transform;
            t.Position += i % 2 == 0 ? new Vector3(rnd.Range(-0.5f, 0.5f), 0, rnd.Range(-0.5f, 0.5f)) : new Vector3(rnd.Range(-60f, 60f), 1, rnd.Range(-60f, 60f));
        }
        foreach (var p in parents) p.Position += new Vector3(rnd.Range(-50f, 50f), 0, rnd.Range(-50f, 50f));
        parents[0].Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        parents[1].LocalScale = new Vector3(3, 1, 3);
        all[10].Transform.SetParent(parents[2], false);
        Compare("after moves", table);

        // The sleep pass, kinds that change, members that go and come.
        Selectable.OptimizeAll(new Vector3(-150, 0, 0), 4f, false);
        all[20].type = SelectableType.InteractSurface;
        all[11].type = SelectableType.Interact;
        for (int i = 0; i < all.Count; i += 13) all[i].Destroy(0f);
        for (int i = 0; i < 40; i++) Make("late" + i, new Vector3(rnd.Range(-100f, 100f), 0, rnd.Range(-100f, 100f))).AddGroup(Food);
        Compare("after sleep and destruction", table);

        TestHost.Frames(2);
        Selectable.OptimizeAll(Vector3.Zero, 100f, false);
        for (int i = 1; i < all.Count; i += 5)
            if (all[i].Exists()) all[i].Transform.Position = new Vector3(rnd.Range(-300f, 300f), 0, rnd.Range(-300f, 300f));
        Compare("after frames and a wake-up", table);
    }

    [Fact]
    public void MovedMembers_AreFoundWhereTheyAreNow_InTheSameFrame()
    {
        var near = Make("near", new Vector3(2, 0, 0));
        var mover = Make("mover", new Vector3(100, 0, 100));
        var cart = new SceneObject("cart");
        cart.Transform.Position = new Vector3(-200, 0, 0);
        var rider = Make("rider", new Vector3(-200, 0, 1), cart.Transform);

        Assert.Same(near, Selectable.GetNearest(Vector3.Zero, 10f));
        mover.Transform.Position = new Vector3(1, 0, 0);
        Assert.Same(mover, Selectable.GetNearest(Vector3.Zero, 10f));
        // The parent moves, its child comes with it.
        cart.Transform.Position = new Vector3(0, 0, -0.5f);
        Assert.Same(rider, Selectable.GetNearest(Vector3.Zero, 10f));
        // A kind set after creation counts at once: the wall's bounds are nearer than anyone's position.
        var wall = Make("wall", new Vector3(0, 0, 40));
        var box = new SceneObject("wallBox", wall.Transform);
        box.Transform.LocalPosition = new Vector3(0, 0, -20);
        box.AddComponent<BoxCollider>().size = new Vector3(4, 2, 40);
        wall.colliders = wall.GetComponentsInChildren<Collider>(true);
        wall.onUse += _ => { };
        wall.type = SelectableType.InteractBound;
        Assert.Same(wall, Selectable.GetNearestAutoInteract(Vector3.Zero, 10f));
        wall.type = SelectableType.Interact;
        Assert.Null(Selectable.GetNearestAutoInteract(Vector3.Zero, 10f));
        // Asleep or destroyed, nothing is found; woken, it is.
        mover.SetActive(false, false);
        rider.Destroy(0f);
        Assert.Same(near, Selectable.GetNearest(Vector3.Zero, 10f));
        mover.SetActive(true, false);
        Assert.Same(mover, Selectable.GetNearest(Vector3.Zero, 10f));
    }
}
