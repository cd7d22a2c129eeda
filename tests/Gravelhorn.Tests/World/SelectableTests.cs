/*
 * Checks how selectable objects are registered, searched for, put to sleep, used, outlined and
 * destroyed, and how loot and tooltips behave beside them. A test builds its objects through Make,
 * MakeBox or a scene in JSON, lets time pass with GameLoop.Frame, then asks the static Selectable
 * queries. Those queries read shared lists kept in registration order, so the order in which a
 * test creates its objects often decides the expected winner. The small counting classes stand in
 * for game behaviours and actions, and Pointer supplies hover without real ray casts. Distances
 * are picked to fall exactly on a limit or a tie, so moving an object can empty a check of its
 * meaning.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Gravelhorn.Engine.Rendering;
using Xunit;

namespace Gravelhorn.Tests.World;

/// <summary>A game behaviour beside a selectable: it must sleep with it.</summary>
public class SleepyScript : Component
{
    /// <summary>
    /// Goes up by one per frame in which the component runs, so an unchanged count after a frame
    /// proves that it slept.
    /// </summary>
    public int updates;
    protected internal override void Update() => updates++;
}

/// <summary>
/// An automatic action, one that Use may run by itself, whose condition the test sets by hand. It
/// ignores its character, which is why tests can pass null for it.
/// </summary>
public class CountingAuto : AAction
{
    /// <summary>
    /// Read again at each CanDoAction call, so a test can flip it between two uses of the same
    /// object.
    /// </summary>
    public bool allowed = true;
    public int done;
    public override bool CanDoAction(PlayerCharacter character, Selectable select) => allowed;
    public override void DoAction(PlayerCharacter character, Selectable select) => done++;
}

/// <summary>
/// A plain action, derived from SAction and not from AAction: it counts as something to do on an
/// object, but Use must leave it alone.
/// </summary>
public class CountingAction : SAction
{
    public int done;
    public override void DoAction(PlayerCharacter character, Selectable select) => done++;
}

public sealed class SelectableTests : HostedTest
{
    /// <summary>
    /// The ids matter to the scene test, whose JSON names its groups by id; the other tests hand
    /// these instances over directly.
    /// </summary>
    private static readonly GroupData Food = new() { id = "test_food", group_id = "food" };
    private static readonly GroupData Water = new() { id = "test_water", group_id = "water" };

    /// <summary>
    /// xUnit constructs the class anew for each test, so both groups are registered before any test
    /// body loads a scene that names them.
    /// </summary>
    public SelectableTests()
    {
        Assets.Add(Food);
        Assets.Add(Water);
    }

    /// <summary>The scene's pointer controls under desktop rules, with probes that leave the hover set as the test wrote it.</summary>
    private static PlayerControlsMouse Pointer()
    {
        // Set before the component exists, so that the pointer follows mouse rules from its first
        // frame.
        TouchControls.Override = false;
        return new SceneObject("Pointer").AddComponent<WrittenPointer>();
    }

    /// <summary>
    /// Runs the real pointer update but keeps the test's own hover list. Without it the base update
    /// could replace what a test wrote, and hover would depend on camera and colliders.
    /// </summary>
    private sealed class WrittenPointer : PlayerControlsMouse
    {
        protected override void Update()
        {
            // ToList takes a copy. Holding the list itself would not do, because the Clear below
            // would empty it before AddRange could put the entries back.
            var written = raycast_list.ToList();
            base.Update();
            raycast_list.Clear();
            raycast_list.AddRange(written);
        }
    }

    /// <summary>
    /// Creates a selectable without any collider, so its distance is measured to its position. The
    /// component is added in the call, hence the order of Make calls is the registration order that
    /// settles ties.
    /// </summary>
    private static Selectable Make(string name, Vector3 pos, SelectableType type = SelectableType.Interact, float range = 2f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        var s = o.AddComponent<Selectable>();
        s.type = type;
        s.use_range = range;
        return s;
    }

    /// <summary>An object with a box of the given size centred at centre, and a selectable that finds it.</summary>
    private static Selectable MakeBox(string name, Vector3 pos, Vector3 centre, Vector3 size, SelectableType type)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        // The box is a child made before the selectable is added, so it is there to be found. Its
        // Position is set after parenting and is a world position: centre does not shift with pos.
        var box = new SceneObject(name + "Box", o.Transform);
        box.Transform.Position = centre;
        box.AddComponent<BoxCollider>().size = size;
        var s = o.AddComponent<Selectable>();
        s.type = type;
        return s;
    }

    /// <summary>
    /// Bits 0, 1 and 2 of the index choose the x, y and z side: index 5 (binary 101) gives (0.5,
    /// -0.5, 0.5). One triangle is enough, since the tests look at renderers and placement and not
    /// at faces.
    /// </summary>
    private static Mesh UnitCube()
    {
        var v = new List<Vector3>();
        for (int i = 0; i < 8; i++) v.Add(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f));
        return new Mesh { Vertices = v.ToArray(), Triangles = new[] { 0, 1, 2 } };
    }

    /// <summary>
    /// Loads three objects from JSON, checks that list order follows the file and that fields
    /// arrive, then replaces the scene with an empty one and expects every query to come back
    /// empty.
    /// </summary>
    [Fact]
    public void Scene_RegistersItsSelectables_InCreationOrder_AndForgetsThemWhenUnloaded()
    {
        Scenes.Register("SelectScene", """
        { "objects": [
          { "name": "Bush", "position": [3, 0, 0], "components": [ { "type": "Selectable", "use_range": 1.5, "groups": ["test_food"] } ] },
          { "name": "Pond", "position": [0, 0, 5], "components": [ { "$type": "Selectable", "type": "InteractSurface", "groups": ["test_water"] } ] },
          { "name": "Rock", "position": [-4, 0, 0], "components": [ { "$type": "Selectable", "type": "CantSelect" } ] }
        ] }
        """);
        Assert.True(Scenes.LoadNow("SelectScene"));
        GameLoop.Frame(0.02f);
        Assert.Equal(new[] { "Bush", "Pond", "Rock" }, Selectable.GetAll().Select(s => s.Name));
        Assert.Equal(3, Selectable.GetAllActive().Count);
        // Taken by index, which is valid because the names were just checked to be in file order.
        var bush = Selectable.GetAll()[0];
        Assert.Equal(1.5f, bush.use_range);
        // A component with a field named "type" names its class with "$type".
        Assert.Equal(SelectableType.InteractSurface, Selectable.GetAll()[1].type);
        Assert.Equal(SelectableType.CantSelect, Selectable.GetAll()[2].type);
        Assert.True(bush.HasGroup(Food));
        Assert.False(bush.HasGroup(Water));
        // Bush is the one object in the food group, so it is found although other objects stand in
        // the scene.
        Assert.Same(bush, Selectable.GetNearestGroup(Food, Vector3.Zero));

        Scenes.Register("Empty", """{ "objects": [] }""");
        Assert.True(Scenes.Load("Empty"));
        // The old objects are checked for absence only after a frame has run on the load request.
        GameLoop.Frame(0.02f);
        Assert.Empty(Selectable.GetAll());
        Assert.Empty(Selectable.GetAllActive());
        // With nothing registered the search answers null and does not throw.
        Assert.Null(Selectable.GetNearest(Vector3.Zero));
    }

    /// <summary>
    /// A, B and C are all exactly 5 from the origin, so nothing but registration order can separate
    /// them. C reaches 5 through its height, sqrt(9 + 16), which shows that distance is taken in
    /// three dimensions.
    /// </summary>
    [Fact]
    public void Nearest_TakesStrictlyWithinRange_AndTheEarlierRegisteredWinsTies()
    {
        var a = Make("A", new Vector3(5, 0, 0));
        var b = Make("B", new Vector3(0, 0, 5));
        var c = Make("C", new Vector3(0, 3, 4)); // also 5 away
        var far = Make("Far", new Vector3(20, 0, 0));

        Assert.Same(a, Selectable.GetNearest(Vector3.Zero, 10f));
        Assert.Null(Selectable.GetNearest(Vector3.Zero, 5f)); // exactly at range is out
        Assert.Same(a, Selectable.GetNearest(Vector3.Zero, 5.001f));
        // From x 19, Far is 1 away and A is 14 away, so the range of 10 leaves Far alone.
        Assert.Same(far, Selectable.GetNearest(new Vector3(19, 0, 0), 10f));

        // A disabled component and an inactive object are skipped.
        a.Enabled = false;
        Assert.Same(b, Selectable.GetNearest(Vector3.Zero, 10f));
        b.Owner.SetActive(false);
        Assert.Same(c, Selectable.GetNearest(Vector3.Zero, 10f));
        // C stayed on throughout. If A lost its place by being switched off and on, C would now
        // win the tie, so this also proves that the order survives.
        a.Enabled = true;
        b.Owner.SetActive(true);
        Assert.Same(a, Selectable.GetNearest(Vector3.Zero, 10f));
    }

    /// <summary>
    /// Adding a group twice keeps one entry, so a single RemoveGroup is enough to take the bush out
    /// of the food search at the end.
    /// </summary>
    [Fact]
    public void NearestGroup_MatchesOneOrAnyGroup_AndSurfacesCountOneFarther()
    {
        var bush = Make("Bush", new Vector3(3, 0, 0));
        bush.AddGroup(Food);
        bush.AddGroup(Food);
        Assert.Single(bush.active_groups);
        // The box is 14 deep around z 10, so it spans z 3 to 17. The distance runs to that near
        // face and not to the object's position at 10.
        var pond = MakeBox("Pond", new Vector3(0, 0, 10), new Vector3(0, 0, 10), new Vector3(20, 1, 14), SelectableType.InteractSurface);
        pond.AddGroup(Water);
        var well = Make("Well", new Vector3(0, 0, -3.5f));
        well.AddGroup(Water);

        Assert.Same(bush, Selectable.GetNearestGroup(Food, Vector3.Zero));
        // The pond's bounds start 3 away, so it counts 4: the well at 3.5 wins.
        Assert.Same(well, Selectable.GetNearestGroup(Water, Vector3.Zero));
        // One step nearer the water, the pond counts 2 + 1 = 3 while the well is 4.5 away, so the
        // result turns round.
        Assert.Same(pond, Selectable.GetNearestGroup(Water, new Vector3(0, 0, 1)));
        // A list matches an object holding any one of its groups: the bush at 3 beats the well at
        // 3.5 and the pond at 4.
        Assert.Same(bush, Selectable.GetNearestGroup(new[] { Food, Water }, Vector3.Zero));
        // An empty list of groups matches nothing, rather than everything.
        Assert.Null(Selectable.GetNearestGroup(Array.Empty<GroupData>(), Vector3.Zero));
        Assert.False(bush.HasGroup(Array.Empty<GroupData>()));
        bush.RemoveGroup(Food);
        Assert.Null(Selectable.GetNearestGroup(Food, Vector3.Zero));
    }

    /// <summary>
    /// The three numbers are the point expected when coming from the origin. Bound and surface
    /// types give the near face of the box, z 8; the other types give the object's position, z 10,
    /// even when they refuse interaction.
    /// </summary>
    [Theory]
    [InlineData(SelectableType.Interact, 0f, 0f, 10f, true)]
    [InlineData(SelectableType.InteractBound, 0f, 0f, 8f, true)]
    [InlineData(SelectableType.InteractSurface, 0f, 0f, 8f, true)]
    [InlineData(SelectableType.CantInteract, 0f, 0f, 10f, false)]
    [InlineData(SelectableType.CantSelect, 0f, 0f, 10f, false)]
    public void InteractionPoint_FollowsTheType(SelectableType type, float x, float y, float z, bool interacts)
    {
        // The object stands at z 10; its box spans z 8 to 12 and x -1 to 1.
        var s = MakeBox("Box", new Vector3(0, 0, 10), new Vector3(0, 0.5f, 10), new Vector3(2, 1, 4), type);
        // One plain action is enough for CanAutoInteract to hold. Without it an interactable type
        // would fail that check too, as an object with nothing to do is not offered.
        s.actions.Add(new CountingAction());
        var from = new Vector3(0, 0, 0);
        var click = new Vector3(0.5f, 0.2f, 9f);

        Assert.Equal(new Vector3(x, y, z), s.GetClosestInteractPoint(from));
        // A surface is used where it was clicked, while a bound object ignores the click and still
        // gives its closest point. The click lies inside the box, so the surface can return it
        // unchanged.
        var expectedClick = type switch
        {
            SelectableType.InteractSurface => click,
            SelectableType.InteractBound => new Vector3(0, 0, 8),
            _ => new Vector3(0, 0, 10),
        };
        Assert.Equal(expectedClick, s.GetClosestInteractPoint(from, click));
        Assert.Equal(interacts, s.CanBeInteracted());
        // Clicking and interacting are separate: CantInteract refuses use but still takes clicks,
        // and CantSelect refuses both.
        Assert.Equal(type != SelectableType.CantSelect, s.CanBeClicked());
        Assert.Equal(interacts, s.CanAutoInteract());

        // Use range is measured to the interaction point.
        s.use_range = 2f;
        // From z 6 the near face is exactly 2 away and passes, so the use range includes its
        // limit, unlike the nearest searches. An object measured by its position is 4 away and
        // fails.
        Assert.Equal(type is SelectableType.InteractBound or SelectableType.InteractSurface, s.IsInUseRange(new Vector3(0, 0, 6)));
        // From z 8.5 even the position is only 1.5 away, so each type passes, including those that
        // cannot be used: this check looks at distance alone.
        Assert.True(s.IsInUseRange(new Vector3(0, 0, 8.5f)));
    }

    /// <summary>
    /// Two walls, each one unit wide, are centred at x -5 and 5. The answer is the nearest among
    /// both boxes and the object's own position, which takes part as a candidate.
    /// </summary>
    [Fact]
    public void ClosestPoint_IsTheNearestOfAllColliderBounds_OrThePosition()
    {
        var o = new SceneObject("Hut");
        o.Transform.Position = new Vector3(0, 0, 0);
        // The wall at -5 is made first, which makes colliders[1] the wall at 5 that is disabled
        // further down.
        foreach (var x in new[] { -5f, 5f })
        {
            var part = new SceneObject("Wall", o.Transform);
            part.Transform.Position = new Vector3(x, 0, 0);
            part.AddComponent<BoxCollider>();
        }
        var s = o.AddComponent<Selectable>();
        s.type = SelectableType.InteractBound;
        Assert.Equal(2, s.colliders.Count);
        Assert.Equal(new Vector3(5.5f, 0, 0), s.GetClosestPoint(new Vector3(10, 0, 0)));
        // The point is clamped on each axis by itself: x -10 becomes -5.5 and y 3 becomes 0.5, the
        // top of the wall.
        Assert.Equal(new Vector3(-5.5f, 0.5f, 0), s.GetClosestPoint(new Vector3(-10, 3, 0)));
        // The wall's inner face at 4.5 is 1.5 away and the object's position is 3 away, so the
        // wall wins.
        Assert.Equal(new Vector3(4.5f, 0, 0), s.GetClosestPoint(new Vector3(3, 0, 0)));
        // From just above the centre, the object's own position is nearer than either wall.
        Assert.Equal(Vector3.Zero, s.GetClosestPoint(new Vector3(0, 1, 0)));
        // A disabled collider does not count.
        s.colliders[1].Enabled = false;
        // With the wall at 5 gone, the position is 10 away and the other wall 14.5, so the
        // position is the answer.
        Assert.Equal(Vector3.Zero, s.GetClosestPoint(new Vector3(10, 0, 0)));
        // Without colliders even a bound type falls back to its position.
        Assert.Equal(new Vector3(1, 2, 3), Make("Bare", new Vector3(1, 2, 3), SelectableType.InteractBound).GetClosestPoint(new Vector3(9, 9, 9)));
    }

    /// <summary>
    /// Idle is the nearest of all at 1, but it has neither action nor listener and must be passed
    /// over. For the rest, a surface is charged 2 extra here, against 1 in the group search.
    /// </summary>
    [Fact]
    public void NearestAutoInteract_NeedsSomethingToDo_AndSurfacesCountTwoFarther()
    {
        var idle = Make("Idle", new Vector3(1, 0, 0)); // no actions, no listener
        var pond = MakeBox("Pond", new Vector3(0, 0, 5), new Vector3(0, 0, 5), new Vector3(4, 1, 4), SelectableType.InteractSurface);
        pond.actions.Add(new CountingAuto());
        var chest = Make("Chest", new Vector3(0, 0, -4.5f));
        // A listener alone, with no action in the list, is enough to make the chest worth using.
        chest.onUse += _ => { };

        Assert.False(idle.CanAutoInteract());
        // The pond's surface is 3 away but counts 5: the chest at 4.5 is taken.
        Assert.Same(chest, Selectable.GetNearestAutoInteract(Vector3.Zero));
        // Now the pond counts 2 + 2 = 4 and the chest is 5.5 away.
        Assert.Same(pond, Selectable.GetNearestAutoInteract(new Vector3(0, 0, 1)));
        // The chest is exactly at the limit and the pond counts 5, so nothing lies strictly within
        // range.
        Assert.Null(Selectable.GetNearestAutoInteract(Vector3.Zero, 4.5f));
    }

    /// <summary>
    /// OptimizeAll takes a centre, a factor on the reach, and whether sleeping turns off whole
    /// objects or just components. The test runs it in both modes and watches the active list, the
    /// full list, the id lookup and a script's frame count.
    /// </summary>
    [Fact]
    public void SleepPass_MovesObjectsOutOfTheActiveSet_AndBackInRegistrationOrder()
    {
        var idObj = new SceneObject("First");
        idObj.Transform.Position = new Vector3(0, 0, 100);
        idObj.AddComponent<UniqueID>().SetUID("firstuid0001");
        var first = idObj.AddComponent<Selectable>();
        Assert.Equal("firstuid0001", first.GetUID());
        var script = first.Owner.AddComponent<SleepyScript>();
        // Listed here, the script is switched off and on together with the selectable.
        first.scripts.Add(script);
        var second = Make("Second", new Vector3(0, 0, -100));
        var keeper = Make("Keeper", new Vector3(0, 0, 500));
        // At 500 the keeper is out of reach in each pass below; this flag is what holds it in the
        // active set.
        keeper.dont_optimize = true;
        GameLoop.Frame(0.02f);
        Assert.Equal(1, script.updates);

        Selectable.OptimizeAll(new Vector3(0, 0, -100), 1f, false); // only Second is within 40
        Assert.False(first.IsActive());
        Assert.False(first.Enabled);
        Assert.False(script.Enabled);
        // With the last argument false the selectable and its script are disabled, but the object
        // itself stays active.
        Assert.True(first.Owner.ActiveSelf);
        Assert.True(keeper.IsActive());
        Assert.Equal(new[] { "Second", "Keeper" }, Selectable.GetAllActive().Select(s => s.Name));
        Assert.Equal(3, Selectable.GetAll().Count);
        Assert.Null(Selectable.GetByUID("firstuid0001")); // asleep, though it still exists
        Assert.False(first.CanBeClicked());
        GameLoop.Frame(0.02f);
        Assert.Equal(1, script.updates);

        // Awake again, the first one is back before the second: it still wins the tie from the origin.
        Selectable.OptimizeAll(Vector3.Zero, 10f, false);
        // First and Second are both 100 away and within the larger reach. Second was awake all
        // along, so merely appending First on waking would put it last and break the tie order
        // checked next.
        Assert.Equal(new[] { "First", "Second", "Keeper" }, Selectable.GetAllActive().Select(s => s.Name));
        Assert.Same(first, Selectable.GetNearest(Vector3.Zero, 200f));
        Assert.Same(first, Selectable.GetByUID("firstuid0001"));
        Assert.Null(Selectable.GetByUID(""));
        Assert.Equal("", second.GetUID());
        Assert.Null(Selectable.GetByUID(""));
        GameLoop.Frame(0.02f);
        Assert.Equal(2, script.updates);

        // Turning off whole objects deactivates them; scripts that always run keep their object on.
        second.always_run_scripts = true;
        // From z 1000 First is 900 away and Second 1100, so both fall asleep, this time with their
        // objects. Second's object stays on for its scripts even though the selectable itself is
        // inactive.
        Selectable.OptimizeAll(new Vector3(0, 0, 1000), 1f, true);
        Assert.False(first.Owner.ActiveSelf);
        Assert.True(second.Owner.ActiveSelf);
        Assert.False(second.IsActive());
        Assert.True(second.AreScriptsActive());
        Assert.Equal(new[] { "Keeper" }, Selectable.GetAllActive().Select(s => s.Name));
        // Waking works on objects that were turned off entirely, so the pass has to reach beyond
        // the active set.
        Selectable.OptimizeAll(Vector3.Zero, 10f, true);
        Assert.True(first.Owner.ActiveSelf);
        Assert.Equal(3, Selectable.GetAllActive().Count);
    }

    /// <summary>
    /// From the first Destroy call the object is out of searches, clicks and use, while the object
    /// itself lives on until the delay has passed and remains in GetAll for that time.
    /// </summary>
    [Fact]
    public void Destroy_ActsOnce_AndTheObjectLeavesTheQueriesAtOnce()
    {
        var a = Make("A", new Vector3(1, 0, 0));
        var b = Make("B", new Vector3(2, 0, 0));
        // With an action and a listener the object would normally be usable, so the refusals below
        // can only come from the destruction.
        a.actions.Add(new CountingAuto());
        var fired = 0;
        a.onDestroy += () => fired++;
        var used = 0;
        a.onUse += _ => used++;

        a.Destroy(0.5f);
        // The second call is ignored altogether: onDestroy does not fire again, and the shorter
        // delay does not replace the half second.
        a.Destroy(0f);
        Assert.Equal(1, fired);
        Assert.Same(b, Selectable.GetNearest(Vector3.Zero));
        Assert.False(a.CanBeClicked());
        Assert.False(a.CanAutoInteract());
        a.Use(null!, Vector3.Zero);
        Assert.Equal(0, used);
        // The sleep pass must not bring it back.
        Selectable.OptimizeAll(new Vector3(1000, 0, 0), 1f, false);
        Selectable.OptimizeAll(Vector3.Zero, 1f, false);
        Assert.DoesNotContain(a, Selectable.GetAllActive());

        // This frame lasts 0.1 s, and the six below bring the total to 0.7 s, past the delay of
        // 0.5.
        GameLoop.Frame(0.3f / 3); // well before the delay
        Assert.True(a.IsAlive);
        Assert.Contains(a, Selectable.GetAll());
        for (int i = 0; i < 6; i++) GameLoop.Frame(0.1f);
        Assert.False(a.IsAlive);
        Assert.DoesNotContain(a, Selectable.GetAll());
        Assert.Equal(1, fired);
        Assert.Same(b, Selectable.GetNearest(Vector3.Zero));
    }

    /// <summary>
    /// Use goes through the list in order, skips plain actions and automatic ones that refuse, runs
    /// the first that accepts and stops there. The listener follows whether or not an action ran.
    /// </summary>
    [Fact]
    public void Use_RunsTheFirstAutomaticActionWhoseConditionHolds_AndAlwaysCallsOnUseLast()
    {
        var s = Make("Fire", Vector3.Zero);
        var manual = new CountingAction();
        var refused = new CountingAuto { allowed = false };
        var auto = new CountingAuto();
        var second = new CountingAuto();
        s.actions.AddRange(new SAction[] { manual, refused, auto, second });
        var used = new List<string>();
        // Recording the action's count shows the order: "use after 1" can appear only if the
        // action had already run when the listener was called.
        s.onUse += _ => used.Add("use after " + auto.done);

        s.Use(null!, Vector3.Zero);
        Assert.Equal((0, 0, 1, 0), (manual.done, refused.done, auto.done, second.done));
        Assert.Equal(new[] { "use after 1" }, used);
        // The lookup and Use must agree on the action, so a caller can ask beforehand what a use
        // would do.
        Assert.Same(auto, s.FindAutoAction(null!));

        // Only actions chosen from a list: nothing runs by itself, the listener still does.
        auto.allowed = false;
        second.allowed = false;
        s.Use(null!, Vector3.Zero);
        Assert.Equal((0, 1, 0), (manual.done, auto.done, second.done));
        Assert.Equal(2, used.Count);
        s.actions.Clear();
        s.Use(null!, Vector3.Zero);
        Assert.Equal(3, used.Count);
        // Disabled: not even the listener.
        s.Enabled = false;
        s.Use(null!, Vector3.Zero);
        Assert.Equal(3, used.Count);
    }

    /// <summary>
    /// The source has a mesh on the root and on two parts, plus a collider and scripts. The copies
    /// may carry renderers and nothing else, since copied scripts or colliders would run twice or
    /// change what the selectable can be hit by.
    /// </summary>
    [Fact]
    public void Outline_IsARenderOnlyCopyOfEveryMesh_ThatFollowsTheHover()
    {
        var root = new SceneObject("Tent");
        root.Transform.Position = new Vector3(2, 0, 0);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var cube = UnitCube();
        var mat = Material.Opaque(Color.White);
        var r0 = root.AddComponent<MeshRenderer>();
        r0.mesh = cube;
        r0.materials.AddRange(new[] { mat, mat });
        root.AddComponent<BoxCollider>();
        for (int i = 0; i < 2; i++)
        {
            var ch = new SceneObject("Part" + i, root.Transform);
            ch.Transform.LocalPosition = new Vector3(0, 1 + i, 0);
            ch.AddComponent<MeshRenderer>().mesh = cube;
            ch.AddComponent<SleepyScript>();
        }
        var s = root.AddComponent<Selectable>();
        s.generate_outline = true;
        var outlineMat = Material.Opaque(Color.Black, "Outline");
        s.outline_material = outlineMat;
        var pointer = Pointer();
        // Counted before the first frame, in which the outline is built, so that an extra
        // selectable brought in by the copy would show up.
        var selectables = Selectable.GetAll().Count;

        GameLoop.Frame(0.02f);
        var outline = s.outline;
        Assert.NotNull(outline);
        Assert.Equal("OutlineMesh", outline!.Name);
        Assert.Same(root.Transform, outline.Transform.Parent);
        // The root's own mesh is copied onto the outline object itself, and the two parts become
        // its children.
        Assert.Equal(2, outline.Transform.ChildCount);
        Assert.All(outline.Transform.Children, t => Assert.Equal("OutlineMesh", t.Owner.Name));
        foreach (var o in outline.SelfAndDescendants())
        {
            var comps = o.Components;
            Assert.Single(comps);
            var r = Assert.IsType<MeshRenderer>(comps[0]);
            Assert.True(r.outline);
            Assert.False(r.cast_shadows);
            Assert.All(r.materials, m => Assert.Same(outlineMat, m));
            Assert.All(o.Transform.Children, c => Assert.Equal("OutlineMesh", c.Owner.Name));
        }
        // The copy keeps as many material slots as its source, two here, with the outline material
        // in each.
        Assert.Equal(2, outline.GetComponent<MeshRenderer>()!.materials.Count);
        // World placement of each copy matches its renderer.
        var copy1 = outline.Transform.GetChild(1);
        // Part1 sits at local y 2 under a root scaled by 2 at x 2, which places it at (2, 4, 0) in
        // the world. A copy that missed or doubled the parent's scale would land elsewhere.
        Assert.True(Vector3.Distance(new Vector3(2, 4, 0), copy1.Position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(2, 2, 2), copy1.LossyScale) < 1e-4f);
        Assert.Equal(selectables, Selectable.GetAll().Count);
        Assert.Single(s.colliders);

        // The outline follows the previous frame's hover, read from the pointer's ray-hit set.
        GameLoop.Frame(0.02f);
        Assert.False(outline.ActiveSelf);
        pointer.raycast_list.Add(s);
        // Hover is already true after this frame but the outline shows one frame later, hence the
        // pairs of frames in these checks.
        GameLoop.Frame(0.02f);
        Assert.True(s.IsHovered());
        Assert.False(outline.ActiveSelf);
        GameLoop.Frame(0.02f);
        Assert.True(outline.ActiveSelf);
        pointer.raycast_list.Clear();
        GameLoop.Frame(0.02f);
        GameLoop.Frame(0.02f);
        Assert.False(outline.ActiveSelf);

        // One that ignores clicks is never outlined, although the ray hits it.
        s.type = SelectableType.CantSelect;
        pointer.raycast_list.Add(s);
        GameLoop.Frame(0.02f);
        GameLoop.Frame(0.02f);
        Assert.False(s.IsHovered());
        Assert.False(outline.ActiveSelf);
    }

    /// <summary>
    /// An outline made by hand stays the one that is switched, and the generated copy is hung
    /// beneath it. The second object asks for an outline without giving a material and gets none,
    /// with no child left behind.
    /// </summary>
    [Fact]
    public void Outline_GoesUnderAnAuthoredOutline_AndNeedsAMaterial()
    {
        var root = new SceneObject("Chest");
        root.AddComponent<MeshRenderer>().mesh = UnitCube();
        var authored = new SceneObject("Authored", root.Transform);
        var s = root.AddComponent<Selectable>();
        s.outline = authored;
        s.generate_outline = true;
        s.outline_material = Material.Opaque(Color.Black);
        var bare = new SceneObject("Bare");
        bare.AddComponent<MeshRenderer>().mesh = UnitCube();
        var t = bare.AddComponent<Selectable>();
        t.generate_outline = true;

        GameLoop.Frame(0.02f);
        Assert.Same(authored, s.outline);
        Assert.Single(authored.Transform.Children);
        Assert.Null(t.outline);
        Assert.Equal(0, bare.Transform.ChildCount);
    }

    [Fact]
    public void NearestHover_And_NearCamera()
    {
        var a = Make("A", new Vector3(1, 0, 0));
        var b = Make("B", new Vector3(3, 0, 0));
        Pointer().raycast_list.Add(b);
        GameLoop.Frame(0.02f);
        // A is nearer but not hovered, so B at 3 is the answer; with a range of 3 it is out, as
        // the limit is strict.
        Assert.Same(b, Selectable.GetNearestHover(Vector3.Zero));
        Assert.Null(Selectable.GetNearestHover(Vector3.Zero, 3f));

        Assert.False(a.IsNearCamera(20f)); // no camera at all
        // The camera's focus is its position less its offset (8 up, 8 back): (1, 0, 10) here.
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(1, 8, 2);
        cam.AddComponent<TheCamera>();
        // From the focus at (1, 0, 10) to A is exactly 10, so 10.01 accepts it and 10 does not.
        Assert.True(a.IsNearCamera(10.01f));
        Assert.False(a.IsNearCamera(10f));
    }

    /// <summary>
    /// Probabilities of 1 and -1 take chance out of the test: the first must produce its item and
    /// the second must not. Spawn data without an item, and null, yield no object and a count of
    /// zero.
    /// </summary>
    [Fact]
    public void LootLine_DrawsAgainstItsProbability_AndOnlyItemsAreMadeOrCounted()
    {
        // A game must be running, because items dropped in the world are also written to its data,
        // as the dropped_items check shows.
        PlayerData.NewGame("loot");
        var berries = ItemData.Get("berries")!;
        var made = SObject.Create(new LootData { item = berries, quantity = 3, probability = 1f }, Vector3.Zero);
        Assert.Equal((berries, 3), (made!.GetComponent<Item>()!.data, made.GetComponent<Item>()!.quantity));
        Assert.Null(SObject.Create(new LootData { item = berries, quantity = 3, probability = -1f }, Vector3.Zero));
        Assert.Equal(1, SObject.Create(berries, new Vector3(5, 0, 0))!.GetComponent<Item>()!.quantity);
        Assert.Equal(2, PlayerData.Get()!.dropped_items.Count);
        // Objects are counted, not quantities: a stack of 3 and a single one give 2, not 4.
        Assert.Equal(2, SObject.CountSceneObjects(berries));
        Assert.Equal(1, SObject.CountSceneObjects(berries, Vector3.Zero, 5f)); // strictly within range
        Assert.Null(SObject.Create(new SpawnData { id = "test_spawn" }, Vector3.Zero));
        Assert.Null(SObject.Create(null, Vector3.Zero));
        Assert.Equal(0, SObject.CountSceneObjects(new SpawnData { id = "test_spawn" }));
        Assert.Equal(0, SObject.CountSceneObjects(null));
    }

    /// <summary>
    /// Two conditions must hold together: the object is hovered, and the pointer has been still for
    /// long enough. Moving the pointer restarts the wait, while losing the hover ends the tooltip
    /// at once.
    /// </summary>
    [Fact]
    public void Tooltip_IsDueOnlyWhileHovered_OnceThePointerRestedAQuarterSecond()
    {
        var pointer = Pointer();
        var s = Make("Sign", Vector3.Zero);
        var tip = s.Owner.AddComponent<TooltipTarget>();
        tip.type = TooltipTargetType.Custom;
        tip.title = "Old sign";
        pointer.raycast_list.Add(s);

        Input.Simulated.mouse_position = new Vector2(100, 100);
        GameLoop.Frame(0.02f);
        GameLoop.Frame(0.02f);
        Assert.False(tip.IsTooltipDue()); // hovered, but the pointer just moved
        // Together with the two frames above this makes 12 frames, or 0.24 s, just short of the
        // quarter second.
        for (int i = 0; i < 10; i++) GameLoop.Frame(0.02f);
        Assert.False(tip.IsTooltipDue());
        // Fifteen frames make 0.30 s. Even without the first, in which the pointer moved, 0.28 s
        // of rest remain.
        for (int i = 0; i < 3; i++) GameLoop.Frame(0.02f);
        Assert.True(tip.IsTooltipDue());
        Input.Simulated.mouse_position = new Vector2(140, 100);
        GameLoop.Frame(0.02f);
        Assert.False(tip.IsTooltipDue());
        for (int i = 0; i < 15; i++) GameLoop.Frame(0.02f);
        Assert.True(tip.IsTooltipDue());
        pointer.raycast_list.Clear();
        GameLoop.Frame(0.02f);
        Assert.False(tip.IsTooltipDue());
        Assert.Null(tip.GetDefinition());
    }

    /// <summary>
    /// Left at its default type, the target takes its definition from the item on the same object;
    /// a custom one has its own text and returns null.
    /// </summary>
    [Fact]
    public void AnAutomaticTooltip_DescribesTheItemBesideIt()
    {
        PlayerData.NewGame("tooltip");
        var axe = Item.Create(ItemData.Get("axe")!, Vector3.Zero, 1)!;
        var tip = axe.Owner.AddComponent<TooltipTarget>();
        Assert.Same(ItemData.Get("axe"), tip.GetDefinition());
        tip.type = TooltipTargetType.Custom;
        Assert.Null(tip.GetDefinition());
    }

    /// <summary>
    /// Finds the templates by searching their text for the component name, builds them all and lets
    /// one frame generate the outlines. A new selectable template is covered without touching this
    /// test, and the failure message names its path.
    /// </summary>
    [Fact]
    public void EverySelectableTemplateOfTheContent_BuildsAHoverOutline()
    {
        PlayerData.NewGame("outlines");
        var root = ContentPaths.Root;
        var paths = ContentPaths.ListFiles("templates", ".json").Select(ContentPaths.ToRelative)
            .Where(p => File.ReadAllText(Path.Combine(root, p)).Contains("\"Selectable\"", StringComparison.Ordinal)).ToList();
        // Guards against an empty or broken search, with which the loop below would pass without
        // checking anything.
        Assert.True(paths.Count > 40, $"{paths.Count} templates");
        var made = paths.Select(p => (p, Templates.Get(p)!.Instantiate(Vector3.Zero, Quaternion.Identity))).ToList();
        GameLoop.Frame(0.02f);
        foreach (var (path, obj) in made)
        {
            var s = obj.GetComponentInChildren<Selectable>(true);
            // A surface (the water of a map) is pointed at over its whole extent: it has no outline of its own.
            if (s != null && s.type == SelectableType.InteractSurface) continue;
            // A template without any selectable is not skipped above: it gets here as null and
            // fails with its path.
            Assert.True(s != null && s.outline.Exists(), path + " has no hover outline");
            Assert.All(s!.outline!.GetComponentsInChildren<MeshRenderer>(true), r => Assert.Equal("Outline", r.Material!.Name));
        }
    }
}
