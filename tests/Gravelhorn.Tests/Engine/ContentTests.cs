/*
 * Tests how JSON files become assets, templates and scenes, and how names inside them turn into
 * object references. A test writes files into a temporary content root with Write, loads them
 * through Assets or Templates, and then compares the resulting instances or the error text. Asset
 * errors come back in the loaded set, while template errors go to the log, which the constructor
 * hooks into _log. The content root, both caches and the log hook are static, so the constructor
 * sets them up and Dispose restores them.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Engine;

public enum Mood { Calm = 0, Angry = 10 }

/// <summary>
/// Asset whose public fields are filled by name from JSON. A Thing field is written there as the id
/// of another asset, so the tests can build references, lists of references and cycles.
/// </summary>
public class Thing : Asset
{
    public int weight;
    public Thing? best_friend;
    public List<Thing> friends = new();
}

public class Special : Thing
{
    public Mood mood;
}

/// <summary>
/// Has one field for each kind of value the template tests fill in: asset, template, component and
/// object references, vectors, rotation, colour, enum, array and list.
/// </summary>
public class Holder : Component
{
    public Thing? thing;
    public Template? spawn;
    public Holder? peer;
    public SceneObject? target;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public Mood mood;
    public float[] numbers = Array.Empty<float>();
    public List<Holder> peers = new();
}

public class ContentTests : HostedTest
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cv-content-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the constructor replaces it.
    /// </summary>
    private readonly string _oldRoot = ContentPaths.Root;
    private readonly List<string> _log = new();

    public ContentTests()
    {
        Directory.CreateDirectory(_dir);
        ContentPaths.Root = _dir;
        Templates.ClearCache();
        Assets.Clear();
        TestLog.Line += _log.Add;
    }

    public override void Dispose()
    {
        // Removing works although _log.Add is written out anew: two delegates with the same target
        // and method are equal.
        TestLog.Line -= _log.Add;
        ContentPaths.Root = _oldRoot;
        Templates.ClearCache();
        Assets.Clear();
        Directory.Delete(_dir, true);
        base.Dispose();
    }

    /// <summary>
    /// Writes a file below the temporary root and creates its folders first, since
    /// File.WriteAllText does not.
    /// </summary>
    private void Write(string rel, string text)
    {
        var p = Path.Combine(_dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    [Fact]
    public void Definitions_LoadInPathOrder_WithSubclassesAndReferencesToTheSameInstance()
    {
        // The two files refer to each other, so no load order alone could satisfy both references;
        // "b" also names "zed", which is later in path order.
        Write("res/things/b.json", """{ "weight": 2, "best_friend": "a", "friends": ["a", "zed"] }""");
        Write("res/things/a.json", """{ "$type": "Special", "weight": 1, "mood": "Angry", "best_friend": "b" }""");
        Write("res/things/sub/zed.json", """{ "id": "zed", "weight": 3 }""");
        var set = Assets.Load("res", new[] { new AssetKind(typeof(Thing), "things") });
        Assert.Empty(set.Errors);
        var all = set.ByKind[typeof(Thing)];
        // The ids "a" and "b" are not given in the JSON and come from the file names. The order is
        // that of the paths, not the order of writing, so "a" comes before "b".
        Assert.Equal(new[] { "a", "b", "zed" }, all.Select(a => a.id));
        var a = Assert.IsType<Special>(all[0]);
        Assert.Equal(Mood.Angry, a.mood);
        var b = (Thing)all[1];
        Assert.Same(a, b.best_friend);
        Assert.Same(b, a.best_friend);
        Assert.Same(all[2], b.friends[1]);
        Assert.Same(a, Assets.Get<Thing>("a"));
    }

    /// <summary>
    /// Each case has exactly one mistake, and Single checks that it yields exactly one error. The
    /// misspelt "wieght" is deliberate: an unknown field must be reported rather than skipped.
    /// </summary>
    [Theory]
    [InlineData("""{ "weight": "heavy" }""", "field 'weight': expected an integer")]
    [InlineData("""{ "best_friend": "ghost" }""", "field 'best_friend': no Thing with id 'ghost'")]
    [InlineData("""{ "wieght": 2 }""", "field 'wieght': Thing has no field of that name")]
    [InlineData("""{ "$type": "Nothing" }""", "unknown Thing class 'Nothing'")]
    [InlineData("""{ "weight": 2 """, "malformed definition file")]
    public void BrokenDefinition_IsReportedWithFileAndField(string json, string expected)
    {
        Write("res/things/broken.json", json);
        var set = Assets.Load("res", new[] { new AssetKind(typeof(Thing), "things") });
        var error = Assert.Single(set.Errors);
        Assert.Contains("res/things/broken.json", error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void Template_FillsFields_ResolvesReferences_AndInstancesUnderAParent()
    {
        // The asset must be loaded before the template is instanced, because "thing" is looked up
        // by id among the loaded assets.
        Write("res/things/rock.json", """{ "weight": 9 }""");
        Assets.Load("res", new[] { new AssetKind(typeof(Thing), "things") });
        Write("templates/pebble.json", """{ "name": "Pebble" }""");
        // In a component reference "Top" names a child and "." the object itself. The mood is
        // given by number here, while the asset test gives it by name. The second child nests
        // another template and overrides its name and active flag.
        Write("templates/pile.json", """
        { "name": "Pile", "layer": 9, "scale": 2,
          "components": [ { "type": "Holder", "thing": "rock", "spawn": "templates/pebble", "peer": "Top",
                            "target": "Top", "offset": [1, 2, 3], "turn": [0, 90, 0], "tint": "#FF000080",
                            "mood": 10, "numbers": [0.5, 1.5], "peers": [".", "Top"] } ],
          "children": [ { "name": "Top", "position": [0, 1, 0], "components": [ { "type": "Holder" } ] },
                        { "template": "templates/pebble", "name": "Nested", "active": false } ] }
        """);
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var pile = Templates.Get("templates/pile")!.Instantiate(new Vector3(10, 0, 5), Quaternion.Identity, parent.Transform);
        // Unresolved references are logged rather than thrown, so an empty log shows that every
        // one was found.
        Assert.Empty(_log);
        var h = pile.GetComponent<Holder>()!;
        Assert.Same(Assets.Get<Thing>("rock"), h.thing);
        Assert.Equal("templates/pebble", h.spawn!.Path);
        var top = pile.Transform.Find("Top")!.Owner;
        Assert.Same(top.GetComponent<Holder>(), h.peer);
        Assert.Same(top, h.target);
        Assert.Equal(new[] { h, top.GetComponent<Holder>()! }, h.peers);
        Assert.Equal(new Vector3(1, 2, 3), h.offset);
        // The angles are in degrees. A quarter turn about y takes (-1, 0, 0) to (0, 0, 1), with
        // rounding errors that call for the tolerant comparer.
        Assert.Equal(new Vector3(0, 0, 1), Vector3.Transform(new Vector3(-1, 0, 0), h.turn), new Vec3Comparer());
        // The last two hex digits are alpha: 0x80 = 128, and 128 / 255 = 0.502, which is 0.5 to
        // two places.
        Assert.Equal(0.5f, h.tint.a, 2);
        Assert.Equal(Mood.Angry, h.mood);
        Assert.Equal(new[] { 0.5f, 1.5f }, h.numbers);
        Assert.Equal(9, pile.Layer);
        Assert.Same(parent.Transform, pile.Transform.Parent);
        // The position passed to Instantiate is in world space: the parent's (10, 0, 0) is not
        // added to it.
        Assert.Equal(new Vector3(10, 0, 5), pile.Transform.Position);
        // Top's local height of 1 becomes 2 under the pile's scale, added to the pile's (10, 0,
        // 5).
        Assert.Equal(new Vector3(10, 2, 5), top.Transform.Position, new Vec3Comparer()); // scaled by 2
        Assert.False(pile.Transform.Find("Nested")!.Owner.ActiveSelf);
    }

    [Fact]
    public void BrokenTemplateReference_IsLoggedWithFileObjectAndField_AndLeavesTheFieldEmpty()
    {
        Write("templates/bad.json", """
        { "name": "Bad", "components": [ { "type": "Holder", "peer": "Missing", "spawn": "templates/none", "thing": "nobody" },
                                          { "type": "NoSuchComponent" } ] }
        """);
        // Instancing goes on past the broken parts, so the object and its Holder exist with those
        // fields left null.
        var o = Templates.Get("templates/bad")!.Instantiate(Vector3.Zero, Quaternion.Identity);
        Assert.Contains(_log, l => l.Contains("templates/bad.json") && l.Contains("object 'Bad'") && l.Contains("field 'peer'") && l.Contains("no object 'Missing'"));
        Assert.Contains(_log, l => l.Contains("field 'spawn'") && l.Contains("no template 'templates/none'"));
        Assert.Contains(_log, l => l.Contains("field 'thing'") && l.Contains("no Thing with id 'nobody'"));
        Assert.Contains(_log, l => l.Contains("unknown Component class 'NoSuchComponent'"));
        var h = o.GetComponent<Holder>()!;
        Assert.Null(h.peer);
        Assert.Null(h.spawn);
        // Validate finds the same problems without instancing: peer, spawn, thing and the unknown
        // component make four.
        Assert.Equal(4, Templates.Validate("templates").Count(e => e.Contains("bad.json")));
    }

    [Fact]
    public void SelfNestingTemplate_IsAnErrorNotAHang()
    {
        Write("templates/loop.json", """{ "name": "Loop", "children": [ { "template": "templates/loop" } ] }""");
        // Returning from this call at all is part of the test, as unchecked nesting would recurse
        // without end.
        Templates.Get("templates/loop")!.Instantiate(Vector3.Zero, Quaternion.Identity);
        Assert.Contains(_log, l => l.Contains("contains itself"));
    }

    [Fact]
    public void ContentPaths_RefuseToLeaveTheContentFolder()
    {
        // A path that climbs out with ".." and an absolute path both resolve to null. The path
        // inside the root resolves although no such file was written, so Resolve does not require
        // the file to exist.
        Assert.Null(ContentPaths.Resolve("../outside.json"));
        Assert.Null(ContentPaths.Resolve("/etc/passwd"));
        Assert.NotNull(ContentPaths.Resolve("templates/x.json"));
        Assert.Null(Templates.Get("../../etc/passwd"));
    }

    [Fact]
    public void SceneObjects_ReferToEachOtherByRootPath()
    {
        // A refers to B and to B's child, which come later in the file, so references can only be
        // filled in once the objects of the scene exist. The path "B/Inner" starts at a root
        // object, not at A.
        Scenes.Register("RefScene", """
        { "objects": [ { "name": "A", "components": [ { "type": "Holder", "peer": "B/Inner", "target": "B" } ] },
                       { "name": "B", "children": [ { "name": "Inner", "components": [ { "type": "Holder" } ] } ] } ] }
        """);
        Scenes.LoadNow("RefScene");
        var a = SceneObject.Find("A")!.GetComponent<Holder>()!;
        Assert.Same(SceneObject.Find("Inner")!.GetComponent<Holder>(), a.peer);
        Assert.Same(SceneObject.Find("B"), a.target);
        Assert.Empty(_log);
        Scenes.Unregister("RefScene");
    }
}

/// <summary>
/// Compares vectors with a tolerance of 1e-4 for results that went through rotation or scaling. The
/// constant hash is needed because two vectors that count as equal must not have different hash
/// codes.
/// </summary>
internal sealed class Vec3Comparer : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
    public int GetHashCode(Vector3 v) => 0;
}
