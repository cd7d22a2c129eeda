/*
 * Pins down the order and timing of component callbacks, destruction, scene switches and routines.
 * Probe writes a "tag.Call" entry to a static journal for each callback; a test acts, advances
 * GameLoop.Frame by a chosen time, and compares what Take returns. Take also empties the journal,
 * so a comparison covers only the calls since the previous Take. The expected counts depend on the
 * frame lengths: a fixed step is 0.02 s, so a frame of that length gives exactly one.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Engine;

/// <summary>Records every lifecycle call into one shared journal.</summary>
public class Probe : Component
{
    /// <summary>
    /// Static so that calls from different probes end up in one sequence and their relative order
    /// can be checked.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string tag = "";
    /// <summary>
    /// Copy of value taken when Start runs; -1 means that Start has not run yet.
    /// </summary>
    public int seen_in_start = -1;
    public int value;
    public Probe? other;
    public SceneObject? target;

    protected internal override void Awake() => Journal.Add($"{tag}.Awake");
    protected internal override void OnEnable() => Journal.Add($"{tag}.OnEnable");
    protected internal override void Start() { seen_in_start = value; Journal.Add($"{tag}.Start"); }
    protected internal override void FixedUpdate() => Journal.Add($"{tag}.Fixed");
    protected internal override void Update() => Journal.Add($"{tag}.Update");
    protected internal override void LateUpdate() => Journal.Add($"{tag}.Late");
    protected internal override void OnDisable() => Journal.Add($"{tag}.OnDisable");
    protected internal override void OnDestroy() => Journal.Add($"{tag}.OnDestroy");
}

/// <summary>
/// A lower order runs first, so these callbacks come before those of a plain Probe, even one higher
/// up in the tree.
/// </summary>
[ExecutionOrder(-100)]
public class EarlyProbe : Probe;

public class LifecycleTests : HostedTest
{
    /// <summary>
    /// The journal outlives a test, so entries from an earlier one must be cleared first.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    /// <summary>
    /// Returns the entries so far and empties the journal. The copy must be made before Clear, or
    /// the caller would get the emptied list.
    /// </summary>
    private static List<string> Take()
    {
        var l = Probe.Journal.ToList();
        Probe.Journal.Clear();
        return l;
    }

    [Fact]
    public void TemplateTree_CreatesAllBeforeStarting_AndRunsPhasesInOrder()
    {
        // The early component sits last, on the child and after another probe, so only its
        // execution order can bring it to the front.
        var t = Templates.Register("test/tree", """
        { "name": "Root", "components": [ { "type": "Probe", "tag": "root" } ],
          "children": [ { "name": "Child", "components": [ { "type": "Probe", "tag": "child" }, { "type": "EarlyProbe", "tag": "early" } ] } ] }
        """);
        var obj = t.Instantiate(Vector3.Zero, Quaternion.Identity);
        // Created steps run at instancing; the explicit order moves the early component first.
        Assert.Equal(new[] { "early.Awake", "early.OnEnable", "root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable" }, Take());
        // Fields set by the caller after instancing are seen by Start.
        obj.GetComponent<Probe>()!.value = 7;

        // A full phase finishes over the whole tree before the next begins, and Start comes before
        // the first fixed step.
        GameLoop.Frame(0.02f);
        var frame = Take();
        Assert.Equal(new[]
        {
            "early.Start", "root.Start", "child.Start",
            "early.Fixed", "root.Fixed", "child.Fixed",
            "early.Update", "root.Update", "child.Update",
            "early.Late", "root.Late", "child.Late",
        }, frame);
        Assert.Equal(7, obj.GetComponent<Probe>()!.seen_in_start);
    }

    [Fact]
    public void FixedSteps_AccumulateFrameTime_AndHitchesAreClamped()
    {
        var o = new SceneObject("a");
        o.AddComponent<Probe>().tag = "p";
        // Drops the entries made by adding the component, so that only calls from frames are
        // counted.
        Take();
        // Half a step is not enough to run one; the next 0.01 s completes 0.02 s and runs exactly
        // one.
        GameLoop.Frame(0.01f);
        Assert.DoesNotContain("p.Fixed", Take());
        GameLoop.Frame(0.01f);
        Assert.Single(Take(), "p.Fixed");
        GameLoop.Frame(5f); // a hitch of five seconds runs at most 0.1 s of steps
        // The five seconds are cut to 0.1 s, and 0.1 / 0.02 = 5 steps.
        Assert.Equal(5, Take().Count(x => x == "p.Fixed"));
    }

    [Fact]
    public void InactiveObject_IsCreatedOnFirstActivation_AndDisabledComponentGetsNoUpdates()
    {
        var parent = new SceneObject("parent");
        // The parent is switched off before the child is made, so the child is inactive through
        // its parent although its own flag was never cleared.
        parent.SetActive(false);
        var child = new SceneObject("child", parent.Transform);
        var p = child.AddComponent<Probe>();
        // Awake has not run yet, so the tag set here already appears in its entry.
        p.tag = "c";
        Assert.Empty(Take());
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Take());

        p.Enabled = false;
        Assert.Equal(new[] { "c.OnDisable" }, Take());
        GameLoop.Frame(0.02f);
        Assert.Empty(Take()); // not started while disabled, no updates
        p.Enabled = true;
        GameLoop.Frame(0.02f);
        // Start was held back while the component was disabled and now runs once, after OnEnable
        // and before the first updates. Awake does not run again.
        Assert.Equal(new[] { "c.OnEnable", "c.Start", "c.Fixed", "c.Update", "c.Late" }, Take());
    }

    [Fact]
    public void Destroy_IsDeferredToFrameEnd_OnceOnly_AndReadsAsNoneAfterwards()
    {
        var o = new SceneObject("doomed");
        var child = new SceneObject("kid", o.Transform);
        var p = o.AddComponent<Probe>(); p.tag = "o";
        var k = child.AddComponent<Probe>(); k.tag = "k";
        // Lets both probes start, and Take then drops those entries, so the journal below holds
        // only the destroying frame.
        GameLoop.Frame(0.02f);
        Take();

        SceneObject.Destroy(o);
        // The second request is deliberate: OnDestroy must still run only once for each object.
        SceneObject.Destroy(o);
        Assert.True(o.IsAlive); // still usable for the rest of the frame
        Assert.True(p.Exists());
        GameLoop.Frame(0.02f);
        var j = Take();
        Assert.Equal(1, j.Count(x => x == "o.OnDestroy"));
        Assert.Equal(1, j.Count(x => x == "k.OnDestroy"));
        Assert.True(j.IndexOf("o.OnDestroy") < j.IndexOf("k.OnDestroy")); // pre-order
        // The variables still hold the C# objects, so a plain null check would not notice their
        // end; Exists reports it.
        Assert.False(o.Exists());
        Assert.False(k.Exists());
        Assert.Null(SceneObject.Find("kid"));
        Assert.Null(GameLoop.FindObjectOfType<Probe>());
        SceneObject.Destroy(o); // destroying a dead object does nothing
        GameLoop.Frame(0.02f);
        Assert.Empty(Take());
    }

    [Fact]
    public void DelayedDestroy_WaitsRealSeconds()
    {
        var o = new SceneObject("later");
        o.AddComponent<Probe>().tag = "l";
        SceneObject.Destroy(o, 0.5f);
        // Four frames make 0.4 s, short of the 0.5 s delay. Two more reach 0.6 s, which leaves
        // room for rounding when the 0.1 s frames are summed.
        for (int i = 0; i < 4; i++) GameLoop.Frame(0.1f);
        Assert.True(o.IsAlive);
        GameLoop.Frame(0.1f);
        GameLoop.Frame(0.1f);
        Assert.False(o.IsAlive);
        Assert.Single(Probe.Journal, x => x == "l.OnDestroy");
    }

    [Fact]
    public void SceneLoad_ReplacesSceneAtFrameEnd_KeepingSurvivors()
    {
        Scenes.Register("TestA", """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "tag": "a" } ] } ] }""");
        Scenes.Register("TestB", """{ "objects": [ { "name": "B", "components": [ { "type": "Probe", "tag": "b" } ] } ] }""");
        // LoadNow switches at once, unlike Load below, which only queues the switch for the end of
        // the frame.
        Assert.True(Scenes.LoadNow("TestA"));
        // KeepAcrossLoads lets this object outlive the scene that was active when it was made.
        var keeper = new SceneObject("Keeper") { KeepAcrossLoads = true };
        keeper.AddComponent<Probe>().tag = "keep";
        GameLoop.Frame(0.02f);
        Take();

        // The switch callback runs between the outgoing scene's end and the incoming one's creation; a later
        // request of the same frame replaces the earlier one with its callback.
        Assert.True(Scenes.Load("TestA", () => Probe.Journal.Add("dropped switch")));
        Assert.True(Scenes.Load("TestB", () => Probe.Journal.Add("switch")));
        Assert.NotNull(SceneObject.Find("A")); // not yet
        GameLoop.Frame(0.02f);
        var j = Take();
        Assert.Contains("a.OnDestroy", j);
        Assert.DoesNotContain("keep.OnDestroy", j);
        Assert.DoesNotContain("dropped switch", j);
        // The old scene must be gone before the callback runs, and the callback must finish before
        // the new scene's components wake. The journal is added to the failure message to show the
        // actual order.
        Assert.True(j.IndexOf("a.OnDestroy") < j.IndexOf("switch") && j.IndexOf("switch") < j.IndexOf("b.Awake"), string.Join(", ", j));
        Assert.Null(SceneObject.Find("A"));
        Assert.NotNull(SceneObject.Find("B"));
        Assert.True(keeper.IsAlive);
        Assert.Equal("TestB", Scenes.ActiveName);

        Assert.False(Scenes.Exists("Nope"));
        Assert.False(Scenes.Exists("../secrets"));
        // A load of an unknown scene is refused with false instead of an exception.
        Assert.False(Scenes.Load("Nope"));
        Scenes.Unregister("TestA"); Scenes.Unregister("TestB");
    }

    /// <summary>
    /// Its routine never ends by itself, so when the ticks stop, the loop must have dropped the
    /// routine.
    /// </summary>
    private sealed class Ticker : Component
    {
        public readonly List<double> ticks = new();
        public IEnumerator<object?> Body()
        {
            while (true)
            {
                ticks.Add(Time.Now);
                yield return Wait.Seconds(0.25f);
            }
        }
    }

    [Fact]
    public void Routines_CountRealSeconds_SurviveDisable_AndEndWithTheirComponent()
    {
        var o = new SceneObject("r");
        var t = o.AddComponent<Ticker>();
        t.StartRoutine(t.Body());
        Assert.Single(t.ticks); // the first step runs at once
        // Ten frames of 0.05 s make 0.5 s, so the waits of 0.25 s end twice after the first tick.
        for (int i = 0; i < 10; i++) GameLoop.Frame(0.05f);
        Assert.Equal(3, t.ticks.Count); // at 0, 0.25, 0.5
        t.Enabled = false;
        // Another 0.25 s brings exactly one more tick, at 0.75 s.
        for (int i = 0; i < 5; i++) GameLoop.Frame(0.05f);
        Assert.Equal(4, t.ticks.Count); // disabling does not stop it
        t.Enabled = true;
        o.SetActive(false); // deactivating the object does
        for (int i = 0; i < 10; i++) GameLoop.Frame(0.05f);
        Assert.Equal(4, t.ticks.Count);

        o.SetActive(true);
        t.StartRoutine(t.Body());
        Component.Destroy(t);
        GameLoop.Frame(0.05f);
        // Counted only after the frame in which the component is destroyed, since the new routine
        // has ticked at its start.
        var n = t.ticks.Count;
        for (int i = 0; i < 10; i++) GameLoop.Frame(0.05f);
        Assert.Equal(n, t.ticks.Count);
    }

    [Fact]
    public void WaitFrame_ResumesInTheNextFrame()
    {
        var o = new SceneObject("f");
        var t = o.AddComponent<Ticker>();
        var frames = new List<int>();
        // The first entry is made by StartRoutine, before any frame has run, hence 0. Only one
        // resume follows, so the second frame adds nothing.
        IEnumerator<object?> Body() { frames.Add(Time.FrameCount); yield return null; frames.Add(Time.FrameCount); }
        t.StartRoutine(Body());
        GameLoop.Frame(0.02f);
        GameLoop.Frame(0.02f);
        Assert.Equal(new[] { 0, 1 }, frames);
    }

    [Fact]
    public void ExceptionInComponent_IsLogged_AndTheLoopGoesOn()
    {
        var lines = new List<string>();
        void OnLine(string l) => lines.Add(l);
        // Log.Line is static, so the handler is removed in finally; otherwise it would keep
        // collecting lines if an assertion failed.
        Log.Line += OnLine;
        try
        {
            // The failing component is made first, so the good one's Update shows that the loop
            // carried on past the exception.
            new SceneObject("bad").AddComponent<Thrower>();
            var ok = new SceneObject("good").AddComponent<Probe>(); ok.tag = "g";
            GameLoop.Frame(0.02f);
            Assert.Contains("g.Update", Probe.Journal);
            Assert.Contains(lines, l => l.Contains("Update of Thrower on bad failed"));
        }
        finally { Log.Line -= OnLine; }
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Hierarchy_LookupsAndSiblingOrderAreStable()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform);
        var b = new SceneObject("b", root.Transform);
        var a1 = new SceneObject("a1", a.Transform);
        var pa = a1.AddComponent<Probe>(); pa.tag = "a1";
        var pb = b.AddComponent<Probe>(); pb.tag = "b";
        // The search goes depth first: a1 lies deeper than b but belongs to the earlier sibling a,
        // so its probe comes first.
        Assert.Equal(new[] { pa, pb }, root.GetComponentsInChildren<Probe>());
        Assert.Same(pa, root.GetComponentInChildren<Probe>());
        // The search upwards begins at the object itself. From a it finds nothing, as neither a
        // nor root has a probe.
        Assert.Same(pa, a1.GetComponentInParent<Probe>());
        Assert.Null(a.GetComponentInParent<Probe>());
        Assert.Same(a1.Transform, root.Transform.Find("a/a1"));
        Assert.True(a1.Transform.IsChildOf(root.Transform));
        Assert.Equal(1, b.Transform.SiblingIndex);

        a.SetActive(false);
        // Switching off a also hides a1's probe from the default search, so b's is now the first
        // found.
        Assert.Same(pb, root.GetComponentInChildren<Probe>());
        Assert.Same(pa, root.GetComponentInChildren<Probe>(includeInactive: true));
    }
}
