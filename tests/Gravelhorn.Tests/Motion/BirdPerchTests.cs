/*
 * Checks how birds use trees as perches, from the first frame to death. Most tests build a
 * MotionWorld, let TreeWithBird place a tree, a bird and a distant character, and then run frames
 * until the bird changes state. The cycle is Sit, Fly, FlyDown and Sit again; a perched bird holds
 * a BirdPerch and an index into its GetPoints, and lets go of the perch on leaving or dying. The
 * last test needs no bird and checks the perch places of the tree templates themselves.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Xunit;

namespace Gravelhorn.Tests.Motion;

/// <summary>Birds up in trees on the player test scene: sitting on the crown, taking off, coming home to a crown, the tree felled or the bird shot.</summary>
public class BirdPerchTests
{
    /// <summary>
    /// The tree stands on ground at height 0, which the landing checks rely on when they expect
    /// heights near zero.
    /// </summary>
    private static readonly Vector3 TreeFoot = new(10, 0, 35);

    /// <summary>
    /// The template must carry a BirdPerch, as the result is used without a null check. The id is
    /// set right after creation, and a template without a UniqueID is accepted.
    /// </summary>
    private static BirdPerch AddTree(Vector3 foot, string id, string template = "templates/world/broadleaf_tree_large")
    {
        var o = Templates.Get(template)!.Instantiate(foot, Quaternion.Identity);
        o.GetComponent<UniqueID>()?.SetUID(id);
        return o.GetComponent<BirdPerch>()!;
    }

    /// <summary>A large broadleaf tree, the character 18 m off, and a bird placed as the map places one up in a tree.</summary>
    private static (BirdPerch tree, Bird bird) TreeWithBird(MotionWorld m, Vector3? placed = null)
    {
        // The character is moved away before the bird exists, so that the bird is not startled
        // while a test sets up.
        m.Teleport(new Vector3(10, 0.02f, 17));
        var tree = AddTree(TreeFoot, "perchtree0001");
        var bird = MotionWorld.AddCreature("templates/creatures/bird", placed ?? TreeFoot + new Vector3(0.5f, 3.2f, -0.3f), "perchbird0001").GetComponent<Bird>()!;
        // The bird takes its perch, or decides to fly down, once its scripts run, so its state
        // means nothing before these frames.
        m.Frames(2);
        return (tree, bird);
    }

    /// <summary>
    /// The highest point of the tree's own meshes in world space. Outline renderers are left out,
    /// so that they do not shift the height the crown is measured by.
    /// </summary>
    private static float ModelTop(BirdPerch tree)
        => tree.Owner.GetComponentsInChildren<MeshRenderer>().Where(r => !r.outline).Max(r => r.WorldBounds.Max.Y);

    public static TheoryData<Vector3, bool> Placements => new()
    {
        // placed at, from the tree's foot; perched up in the tree
        { new Vector3(0.5f, 3.2f, -0.3f), true },
        { new Vector3(0.9f, 0f, 0f), false },   // on the ground beside the trunk
        { new Vector3(6f, 3.2f, 0f), false },   // in the air, away from any trunk
    };

    /// <summary>
    /// The three placements show that both height and closeness to the trunk count: low beside the
    /// trunk or high but 6 m to the side, the bird gets no perch and heads for the ground.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void A_bird_placed_up_in_a_tree_sits_on_its_crown_from_the_start_and_others_come_down_to_the_ground(Vector3 offset, bool perched)
    {
        using var m = new MotionWorld();
        var (tree, bird) = TreeWithBird(m, TreeFoot + offset);
        if (!perched)
        {
            Assert.Equal(BirdState.FlyDown, bird.state);
            Assert.Null(bird.perch);
            Assert.InRange(bird.target_pos.Y, -0.05f, 0.05f);
            return;
        }
        Assert.Equal(BirdState.Sit, bird.state);
        Assert.Same(tree, bird.perch);
        Assert.True(bird.home_perched);
        var at = bird.Transform.Position;
        // The bird is moved from where it was placed onto the exact perch point, and that point
        // also becomes its home for later flights.
        Assert.Equal(tree.GetPoints()[bird.perch_spot], at);
        Assert.Equal(at, bird.start_pos);
        // Up on the crown, not at the height it was placed nor on the trunk's collider.
        Assert.InRange(at.Y, 0.8f * ModelTop(tree), ModelTop(tree) + 0.01f);
        Assert.True(bird.colliders.All(c => c.Enabled));
        Assert.True(bird.sit_model!.Owner.ActiveSelf);

        // Nobody near: it stays put for as long as it sits.
        var waited = 0f;
        // The limit of 30 seconds ends the loop if the bird never leaves. The expected sitting
        // time is 19 to 21 seconds, with 0.05 to spare for whole frames.
        while (bird.state == BirdState.Sit && waited < 30f) { m.Frames(1); waited += Player.PlayerWorld.Dt; }
        Assert.InRange(waited, 19f - 0.05f, 21f + 0.05f);
        Assert.Equal(BirdState.Fly, bird.state);
        Assert.Null(bird.perch);
    }

    [Fact]
    public void The_character_walking_up_under_the_crown_puts_it_up_although_it_sits_high_above()
    {
        using var m = new MotionWorld();
        var (_, bird) = TreeWithBird(m);
        var at = bird.Transform.Position;
        // 3 m off on the ground plane, far more than 5 m away in a straight line.
        m.Teleport(new Vector3(at.X, 0.02f, at.Z - 3f));
        // Proves the premise: by straight-line distance the character is out of reach, so a
        // take-off can only come from measuring on the ground plane.
        Assert.True(Vector3.Distance(m.Player.GetPosition(), at) > bird.detect_range);
        Assert.True(m.Until(() => bird.state == BirdState.Fly, 1f), $"still {bird.state}");
        Assert.DoesNotContain(bird.colliders, c => c.Enabled);
        // The climb is counted from the perch, not from the ground, so a bird high in a tree aims
        // higher.
        Assert.Equal(at.Y + Bird.FlyHeight, bird.target_pos.Y, 3);
    }

    [Fact]
    public void Coming_home_it_lands_on_a_free_place_of_a_tree_near_home_and_sits_on_its_surface()
    {
        using var m = new MotionWorld();
        var (tree, bird) = TreeWithBird(m);
        // A second tree in reach, one out of reach, and a second bird holding a place of the first tree.
        var near = AddTree(TreeFoot + new Vector3(-6, 0, 4), "perchtree0002", "templates/world/pine_tree");
        var far = AddTree(TreeFoot + new Vector3(25, 0, 0), "perchtree0003");
        var other = MotionWorld.AddCreature("templates/creatures/bird", TreeFoot + new Vector3(-0.3f, 3.2f, 0.4f), "perchbird0002").GetComponent<Bird>()!;
        m.Frames(2);
        Assert.Same(tree, other.perch);
        Assert.NotEqual(bird.perch_spot, other.perch_spot);
        // Keeps the second bird seated through all the flights, so its place stays taken.
        other.sit_duration = 1000f;

        // Taken before the first flight, so that every landing is measured against the original
        // home and a home that drifts would show.
        var home = bird.start_pos;
        var landings = new HashSet<BirdPerch>();
        bird.fly_duration = 3f;
        // One landing can show only one tree, so the trees used are gathered over six flights and
        // both must turn up.
        for (int flight = 0; flight < 6; flight++)
        {
            bird.FlyAway();
            Assert.True(m.Until(() => bird.state == BirdState.FlyDown, 5f), $"still {bird.state}");
            // The place is already claimed when the descent begins, so the checks for the far tree
            // and the occupied place can run before landing.
            Assert.NotNull(bird.perch);
            Assert.NotSame(far, bird.perch);
            Assert.False(bird.perch == other.perch && bird.perch_spot == other.perch_spot, "headed for the other bird's place");
            Assert.True(m.Until(() => bird.state == BirdState.Sit, 20f), $"never landed: {bird.state} at {bird.Transform.Position}");
            var at = bird.Transform.Position;
            Assert.Equal(bird.perch!.GetPoints()[bird.perch_spot], at);
            // Home range is tested per axis, as a square around home.
            Assert.InRange(at.X, home.X - bird.wander_radius, home.X + bird.wander_radius);
            Assert.InRange(at.Z, home.Z - bird.wander_radius, home.Z + bird.wander_radius);
            Assert.True(bird.colliders.All(c => c.Enabled));
            landings.Add(bird.perch);
        }
        // Either tree in reach may be the one.
        Assert.Contains(near, landings);
        Assert.Contains(tree, landings);
    }

    /// <summary>
    /// The only tree is destroyed under the bird. It must leave at once, and with no perch to be
    /// found on the way back it picks a spot on the ground within its wander radius.
    /// </summary>
    [Fact]
    public void A_tree_felled_under_a_sitting_bird_puts_it_up_and_without_a_tree_near_home_it_comes_down_on_the_ground()
    {
        using var m = new MotionWorld();
        var (tree, bird) = TreeWithBird(m);
        var home = bird.start_pos;
        tree.GetComponent<Destructible>()!.Kill();
        m.Frames(2);
        Assert.Equal(BirdState.Fly, bird.state);
        Assert.Null(bird.perch);

        bird.fly_duration = 2f;
        Assert.True(m.Until(() => bird.state == BirdState.FlyDown, 5f), $"still {bird.state}");
        Assert.Null(bird.perch);
        Assert.True(m.Until(() => bird.state == BirdState.Sit, 30f), $"never landed: {bird.state} at {bird.Transform.Position}");
        var at = bird.Transform.Position;
        // Far below any crown, with some room above the ground for whatever low surface it settles
        // on.
        Assert.InRange(at.Y, -0.05f, 0.4f);
        Assert.InRange(at.X, home.X - bird.wander_radius, home.X + bird.wander_radius);
        Assert.InRange(at.Z, home.Z - bird.wander_radius, home.Z + bird.wander_radius);
    }

    /// <summary>
    /// Clicking and being hit are separate: up in the tree the bird cannot be selected, yet its
    /// colliders stay on.
    /// </summary>
    [Fact]
    public void Up_in_its_tree_clicks_pass_it_by_and_back_on_the_ground_it_is_a_target_again()
    {
        using var m = new MotionWorld();
        var (tree, bird) = TreeWithBird(m);
        var select = bird.GetComponent<Selectable>()!;
        Assert.Equal(BirdState.Sit, bird.state);
        Assert.False(select.CanBeClicked());
        // An arrow still hits it up there.
        Assert.True(bird.colliders.All(c => c.Enabled));
        var mouse = m.W.Mouse;
        // Put into the list by hand, as if the mouse ray had found the bird, so the null result
        // shows that the choice itself passes it over.
        mouse.raycast_list.Add(select);
        Assert.Null(mouse.GetNearestRaycastList(m.W.Player.GetPosition()));

        // Felling the tree is what brings the bird to the ground, since it then has no perch to
        // return to.
        tree.GetComponent<Destructible>()!.Kill();
        bird.fly_duration = 2f;
        m.Frames(2);
        Assert.True(m.Until(() => bird.state == BirdState.Sit, 30f), $"never landed: {bird.state} at {bird.Transform.Position}");
        Assert.Null(bird.perch);
        Assert.Equal(SelectableType.Interact, select.type);
        Assert.True(select.CanBeClicked());
    }

    /// <summary>
    /// The perch is given up at the moment of death, and the body then drops straight down: X and Z
    /// stay the same and the height ends near 0 within 1.5 seconds.
    /// </summary>
    [Fact]
    public void A_bird_shot_on_its_perch_falls_to_the_ground_below_not_onto_the_trunk()
    {
        using var m = new MotionWorld();
        var (_, bird) = TreeWithBird(m);
        var at = bird.Transform.Position;
        bird.GetComponent<Destructible>()!.TakeDamage(100);
        Assert.Equal(BirdState.Dead, bird.state);
        Assert.Null(bird.perch);
        m.Seconds(1.5f);
        var down = bird.Transform.Position;
        Assert.Equal(at.X, down.X, 3);
        Assert.Equal(at.Z, down.Z, 3);
        Assert.InRange(down.Y, -0.05f, 0.05f);
    }

    public static TheoryData<string> TreeTemplates => new()
    {
        "templates/world/pine_tree", "templates/world/pine_tree_small", "templates/world/pine_tree_tall",
        "templates/world/broadleaf_tree", "templates/world/broadleaf_tree_large", "templates/world/autumn_tree",
        "templates/world/birch_tree", "templates/world/dead_tree",
        "templates/worldgen/snowy_pine_tree", "templates/worldgen/snowy_pine_tree_small", "templates/worldgen/snowy_pine_tree_tall",
    };

    [Theory]
    [MemberData(nameof(TreeTemplates))]
    public void Every_tree_has_places_high_on_its_own_crown_whatever_its_turn_and_size(string template)
    {
        using var host = new TestHost();
        var trees = new[]
        {
            AddTree(new Vector3(0, 0, 0), "perchtree0001", template),
            AddTree(new Vector3(13.7f, 0, -4.1f), "perchtree0002", template),
        };
        // Turn and scale are set before the places are first asked for, so points that ignored
        // either would miss the crown of this tree.
        trees[1].Transform.Rotation = MathX.Euler(0f, 137f, 0f);
        trees[1].Transform.LocalScale = new Vector3(1.4f);
        foreach (var tree in trees)
        {
            var points = tree.GetPoints();
            // A tree offers one place for its top, if enabled, and one for each listed spot. The
            // counts must match, so a spot that finds no surface fails the test instead of quietly
            // vanishing.
            var authored = (tree.top ? 1 : 0) + tree.spots.Count;
            Assert.True(authored > 0 && points.Count == authored, $"{points.Count} places of {authored}");
            var bounds = tree.Owner.GetComponentsInChildren<MeshRenderer>().Where(r => !r.outline).Select(r => r.WorldBounds).Aggregate((a, b) => a.Encapsulate(b));
            foreach (var p in points)
            {
                // Places must lie in the top quarter of the tree's height; a 10 m tree would need
                // them above 7.5 m. The small margin at the top allows for rounding of a point on
                // the highest surface.
                Assert.True(p.Y > bounds.Min.Y + 0.75f * bounds.Size.Y && p.Y <= bounds.Max.Y + 1e-3f, $"{p} low on a crown {bounds.Min}..{bounds.Max}");
                Assert.InRange(p.X, bounds.Min.X, bounds.Max.X);
                Assert.InRange(p.Z, bounds.Min.Z, bounds.Max.Z);
            }
            // Places stand apart, so that two birds never sit in one another.
            for (int i = 0; i < points.Count; i++)
                for (int j = i + 1; j < points.Count; j++)
                    Assert.True(Vector3.Distance(points[i], points[j]) > 0.4f, $"{points[i]} and {points[j]}");
        }
        Assert.Equal(0, host.NewErrors);
    }
}
