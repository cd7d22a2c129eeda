/*
 * Puts authored content through the engine and checks what comes out: model templates, animator
 * controllers, icons and the Showcase scene. A typical test instantiates a template, steps time
 * with GameLoop.Frame or Run, then inspects transforms, animator state or renderers, using Find to
 * reach a named part. Several tests also require _log, the lines the host captured, to be empty,
 * so a problem that is only logged still fails them. The caches involved are static, which is why
 * the constructor empties them before a test begins.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Animation;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Models;
using Xunit;

namespace Gravelhorn.Tests.Art;

public class ContentCheckTests : HostedTest
{
    /// <summary>
    /// Expression-bodied, so each use asks the host for its lines again instead of holding a
    /// reference taken at construction.
    /// </summary>
    private List<string> _log => Host.Logged;

    /// <summary>
    /// xUnit builds a new instance for each test case, so these resets run before each theory row
    /// as well as before each fact. Without them a template, controller or mesh made by an earlier
    /// test could be reused.
    /// </summary>
    public ContentCheckTests()
    {
        Templates.ClearCache();
        AnimatorControllers.ClearCache();
        ModelLibrary.ClearCache();
        ArtStyle.Reset();
    }

    /// <summary>
    /// Depth-first search below root. The root's own name is not compared, the first match wins
    /// when a name occurs twice, and null means no descendant has it.
    /// </summary>
    private static Transform? Find(Transform root, string name)
    {
        foreach (var c in root.Children)
        {
            if (c.Owner.Name == name) return c;
            var r = Find(c, name);
            if (r != null) return r;
        }
        return null;
    }

    [Fact]
    public void EveryModelTemplate_Instantiates_WithoutErrors_AndItsAnimatorFindsEveryPart()
    {
        Assert.Empty(ArtStyle.Current.Errors);
        var paths = ModelContent.TemplatePaths().ToList();
        // A minimum count keeps the loop honest: with a wrong folder or an empty listing it would
        // pass without checking a single model.
        Assert.True(paths.Count > 80, $"only {paths.Count} model templates");
        foreach (var path in paths)
        {
            // Emptied for each template so that a logged line is blamed on the path being tested,
            // not on an earlier one.
            _log.Clear();
            // Nothing removes the instances during the loop, so each is set 4 units further along
            // x: index 0 stands at x = 0, index 3 at x = 12.
            var o = Templates.Get(path)!.Instantiate(new Vector3(paths.IndexOf(path) * 4f, 0, 0), Quaternion.Identity);
            GameLoop.Frame(0.02f);
            Assert.True(_log.Count == 0, $"{path}: {string.Join(" | ", _log)}");
            var renderers = o.GetComponentsInChildren<MeshRenderer>();
            Assert.True(renderers.Count > 0 && renderers.All(r => r.mesh!.Triangles.Length > 0), $"{path} has no look");
            var anim = o.GetComponent<Animator>();
            // Plenty of models have no moving parts; what follows applies only where there is an
            // Animator.
            if (anim == null) continue;
            Assert.NotNull(anim.controller);
            Assert.Empty(anim.controller!.Errors);
            // Gathers the part names that the channels of all clips move, once each, and looks
            // every one up in the model. An empty part name needs no matching child and is let
            // through.
            foreach (var part in anim.controller.clips.SelectMany(c => c.channels).Select(c => c.part).Distinct())
                Assert.True(part.Length == 0 || Find(o.Transform, part) != null, $"{path}: the animator moves '{part}', which the model lacks");
        }
    }

    [Fact]
    public void EveryControllerFile_LoadsClean()
    {
        // Cutting the last five characters removes ".json", so "animation/humanoid.json" becomes
        // "animation/humanoid", the form that AnimatorControllers.Get is given.
        var files = ContentPaths.ListFiles("animation", ".json").Select(f => ContentPaths.ToRelative(f)[..^5]).ToList();
        Assert.NotEmpty(files);
        foreach (var f in files)
        {
            var c = AnimatorControllers.Get(f);
            Assert.NotNull(c);
            Assert.True(c!.Errors.Count == 0, $"{f}: {string.Join(" | ", c.Errors)}");
        }
    }

    // The names the player's animation driver and the creature behaviours write.
    [Theory]
    [InlineData("animation/humanoid", "Bool", "Move,Craft,Sleep,Fish,Ride,Swim,Climb")]
    [InlineData("animation/humanoid", "Float", "MoveX,MoveZ,AttackSpeed")]
    [InlineData("animation/humanoid", "Trigger", "Attack,Shoot,Take,Build,Damaged,Death,Dig,Water,Hoe")]
    [InlineData("animation/quadruped", "Bool", "Move,Run")]
    [InlineData("animation/quadruped", "Trigger", "Attack,Damaged,Death,Dig,Pet")]
    [InlineData("animation/bird_sit", "Trigger", "Death")]
    [InlineData("animation/flames", "Bool", "Active")]
    public void Controllers_AnswerToTheGamesParameterNames(string path, string kind, string names)
    {
        var c = AnimatorControllers.Get(path)!;
        // Throws on a kind that is not an enum member, so a mistyped row fails instead of checking
        // nothing.
        var type = Enum.Parse<AnimatorParameterType>(kind);
        foreach (var n in names.Split(','))
        {
            // An undeclared parameter yields null here, which equals no parameter type, so this
            // one line checks both that the name exists and that it has the right kind.
            Assert.Equal(type, c.FindParameter(n)?.type);
            // Something reads it: a transition condition or a state's speed.
            Assert.True(c.transitions.Any(t => t.conditions.Any(x => x.param == n)) || c.states.Any(s => s.speed_param == n) || kind == "Float",
                $"{path}: nothing answers to '{n}'");
        }
    }

    private static SceneObject Spawn(string name) => Templates.Get("templates/models/creatures/" + name)!.Instantiate(Vector3.Zero, Quaternion.Identity);

    /// <summary>
    /// Steps in frames of 0.05 s until the request is covered, so Run(0.2f) is about four frames.
    /// The float sum can round to one frame more or less, so leave slack in timings instead of
    /// counting frames.
    /// </summary>
    private static void Run(float seconds) { for (var t = 0f; t < seconds; t += 0.05f) GameLoop.Frame(0.05f); }

    [Fact]
    public void Player_Walks_Takes_Crafts_AndIgnoresCraftAsATrigger()
    {
        var p = Spawn("player");
        var anim = p.GetComponent<Animator>()!;
        var leg = Find(p.Transform, "leg_l")!;
        Run(0.2f);
        anim.SetBool("Move", true);
        anim.SetFloat("MoveZ", 1f);
        var swings = new List<float>();
        // Samples the angle between the leg's up axis and its parent's over one second. The
        // maximum is what counts, because a single sample could catch the leg as it passes through
        // upright.
        for (int i = 0; i < 20; i++) { GameLoop.Frame(0.05f); swings.Add(MathX.Angle(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, leg.LocalRotation))); }
        Assert.Equal("walk", anim.CurrentState);
        Assert.True(swings.Max() > 20f, "walking swings the legs");
        anim.SetBool("Move", false);
        Run(0.5f);
        Assert.Equal("idle", anim.CurrentState);

        anim.SetTrigger("Craft");            // an action firing "Craft" as a trigger: ignored
        Run(0.2f);
        Assert.Equal("idle", anim.CurrentState);
        // The same name set as a bool does change the state, which shows that the trigger above
        // was ignored for its kind and not because the transition is absent.
        anim.SetBool("Craft", true);
        Run(0.3f);
        Assert.Equal("craft", anim.CurrentState);
        anim.SetBool("Craft", false);
        Run(0.4f);
        // Read after 0.1 s, while the take is still playing. A second later the state must be idle
        // again although no parameter was changed, so the way back depends on the clip running
        // out.
        anim.SetTrigger("Take");
        Run(0.1f);
        Assert.Equal("take", anim.CurrentState);
        Run(1f);
        Assert.Equal("idle", anim.CurrentState);
        Assert.Empty(_log);
    }

    /// <summary>
    /// maxHeight is the ceiling for the body's centre once it is down and is set per creature, from
    /// 0.15 for the sitting bird to 0.6 for the horse.
    /// </summary>
    [Theory]
    [InlineData("player", "body", 0.45f)]
    [InlineData("wolf", "body", 0.4f)]
    [InlineData("deer", "body", 0.4f)]
    [InlineData("horse", "body", 0.6f)]
    [InlineData("rabbit", "body", 0.2f)]
    [InlineData("boar", "body", 0.45f)]
    [InlineData("bird_sit", "body", 0.15f)]
    public void Death_LaysTheBodyOnItsSide_OnTheGround(string creature, string part, float maxHeight)
    {
        var o = Spawn(creature);
        var anim = o.GetComponent<Animator>()!;
        var body = Find(o.Transform, part)!;
        Run(0.3f);
        // Height before the trigger, kept for the comparison below, because body.Position is read
        // live.
        var standing = body.Position.Y;
        anim.SetTrigger("Death");
        Run(2f);
        Assert.Equal("death", anim.CurrentState);
        // Turning the world's up axis by the body's rotation gives the body's own up, whose Y is
        // the cosine of its tilt. A size below 0.35 means at least about 69 degrees from upright,
        // to either side.
        var up = Vector3.Transform(Vector3.UnitY, body.Rotation);
        Assert.True(MathF.Abs(up.Y) < 0.35f, $"{creature}: body up is {up}, not on its side");
        // The lower bound matters too: a body sunk into the ground fails just as one left hanging
        // above it does.
        Assert.InRange(body.Position.Y, 0.02f, maxHeight);
        Assert.True(body.Position.Y < standing);
        // Later hits leave a dead animal down.
        anim.SetTrigger("Damaged");
        Run(0.5f);
        Assert.Equal("death", anim.CurrentState);
        Assert.Empty(_log);
    }

    [Fact]
    public void BerryBushFruit_AndFirePitFlames_AreOwnParts_AndAuthoredChildrenReceiveThem()
    {
        var bush = Templates.Get("templates/models/plants/bush_berries")!.Instantiate(Vector3.Zero, Quaternion.Identity);
        Assert.NotNull(Find(bush.Transform, "fruit")?.Owner.GetComponent<MeshRenderer>());
        var pit = Templates.Get("templates/models/constructions/fire_pit")!.Instantiate(new Vector3(5, 0, 0), Quaternion.Identity);
        var fire = Find(pit.Transform, "fire")!;
        Assert.NotNull(fire.Owner.GetComponent<MeshRenderer>());
        // The template's own "fire" child was reused, so references to it stay good.
        Assert.Single(pit.SelfAndDescendants(), o => o.Name == "fire");
        Assert.True(fire.Owner.GetComponent<MeshRenderer>()!.Material!.Unlit);
        // Rebuilding keeps the authored part (and whatever refers to it) and gives it its mesh again.
        var model = pit.GetComponent<ProceduralModel>()!;
        model.Build();
        Assert.True(fire.Owner.IsAlive);
        Assert.Single(pit.SelfAndDescendants(), o => o.Name == "fire");
        // The authored renderer object itself must be in the rebuilt model's list. Single also
        // fails if the list holds two renderers for the fire part.
        Assert.Same(fire.Owner.GetComponent<MeshRenderer>(), model.Renderers.Single(r => r.Owner == fire.Owner));
        Assert.False(model.Renderers[0].is_static); // a construction's preview moves with the pointer
        var chest = Templates.Get("templates/models/constructions/chest")!.Instantiate(new Vector3(9, 0, 0), Quaternion.Identity);
        var lid = Find(chest.Transform, "lid")!;
        // Lifting the lid by -90 degrees about x opens it upward about its back edge.
        var front = lid.TransformPoint(new Vector3(0, 0, 0.6f));
        // Multiplying on the left adds the turn about the parent's x axis, after the rotation the
        // lid already has. It carries +z to +y, so at unit scale a point 0.6 in front of the hinge
        // rises by 0.6, which clears the 0.5 asked for below.
        lid.LocalRotation = MathX.Euler(-90, 0, 0) * lid.LocalRotation;
        Assert.True(lid.TransformPoint(new Vector3(0, 0, 0.6f)).Y > front.Y + 0.5f);
    }

    [Fact]
    public void ItemIcons_FrameTheWholeModel_FromAboveAndFrontRight()
    {
        var items = ModelContent.TemplatePaths().Where(p => p.Contains("/items/", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(items);
        foreach (var path in items)
        {
            var view = ModelIcons.Resolve(ModelIcons.Prefix + path);
            Assert.True(view != null, path);
            Assert.NotEmpty(view!.Draws);
            var fwd = Vector3.Transform(Vector3.UnitZ, view.CameraRotation);
            // The camera looks along its +z. A forward Y below -0.3 means it tilts down by more
            // than about 17 degrees, and it must stand on the +x and +z side of its target.
            Assert.True(fwd.Y < -0.3f && view.CameraPosition.X > view.Target.X && view.CameraPosition.Z > view.Target.Z, $"{path}: camera at {view.CameraPosition}");
            var inv = Quaternion.Inverse(view.CameraRotation);
            // Half the width of the view at a distance of 1: a 60 degree field gives about 0.577.
            // The same limit serves both axes, so the picture is taken to be square.
            var t = MathF.Tan(view.FieldOfView * 0.5f * MathX.Deg2Rad);
            foreach (var (mesh, m, _) in view.Draws)
                foreach (var v in mesh.Vertices)
                {
                    // Takes the vertex to world space with m, then into camera space by removing
                    // the camera's position and rotation. Dividing by depth projects it onto a
                    // plane one unit ahead, so (1, 0, 2) lands at 0.5, inside a limit of 0.577.
                    // Depth is tested first, so a point behind the camera cannot pass, and the
                    // factor 1.001 allows for rounding.
                    var l = Vector3.Transform(Vector3.Transform(v, m) - view.CameraPosition, inv);
                    Assert.True(l.Z > 0 && MathF.Abs(l.X / l.Z) <= t * 1.001f && MathF.Abs(l.Y / l.Z) <= t * 1.001f, $"{path}: a corner falls outside the icon");
                }
        }
        // An ordinary image path is no model icon: Resolve answers null and, as the next line
        // confirms, logs nothing about it.
        Assert.Null(ModelIcons.Resolve("icons/axe.png"));
        Assert.Empty(_log);
    }

    [Fact]
    public void HeldTools_SitInTheRightFist_WithTheShaftPointingForward()
    {
        var player = Spawn("player");
        var hand = Find(player.Transform, "hand_r")!;
        var axe = Templates.Get("templates/models/equipped/axe")!.Instantiate(Vector3.Zero, Quaternion.Identity, hand);
        // Clearing the local pose after parenting puts the axe's origin on the hand with the
        // hand's orientation, however Instantiate applied the position and rotation it was given.
        axe.Transform.LocalPosition = Vector3.Zero;
        axe.Transform.LocalRotation = Quaternion.Identity;
        GameLoop.Frame(0.02f);
        var model = axe.GetComponentInChildren<ProceduralModel>()!;
        Assert.False(model.Renderers[0].is_static);
        // Scenery copies get a turn of their own; a held tool must not, or its shaft would point
        // away from the hand's forward direction.
        Assert.Equal(0f, model.Yaw);
        // Joins the boxes of all parts into one. Aggregate throws on an empty sequence, but
        // Renderers[0] above has already shown there is at least one.
        var b = model.Renderers.Select(r => r.WorldBounds).Aggregate((x, y) => x.Encapsulate(y));
        // Reaches forward from the hand, at about hand height, and stays within a tool's length of it.
        Assert.True(b.Max.Z > hand.Position.Z + 0.25f, $"axe bounds {b} hand {hand.Position}");
        Assert.True(b.Min.Z > hand.Position.Z - 0.15f);
        Assert.InRange(b.Center.Y, hand.Position.Y - 0.15f, hand.Position.Y + 0.2f);
        Assert.Empty(_log);
    }

    [Fact]
    public void EveryIconTheDefinitionsName_IsDrawnFromAModel()
    {
        // The constructor leaves ModelIcons alone, so this test resets it itself.
        ModelIcons.Reset();
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var folder in new[] { "items", "creatures", "constructions", "plants" })
            foreach (var f in ContentPaths.ListFiles(folder, ".json"))
            {
                using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(f));
                // Only a top-level "icon" holding non-empty text is collected. A definition
                // without one, or with null, is passed over, while a number or object there makes
                // GetString throw.
                if (doc.RootElement.TryGetProperty("icon", out var i) && i.GetString() is { Length: > 0 } n) names.Add(n);
            }
        Assert.NotEmpty(names);
        // A name counts as missing only if it has neither a model nor an image. Collecting them
        // first lets one failure list them all.
        var missing = names.Where(n => ModelIcons.TemplateFor(n) == null && !File.Exists(ContentPaths.Resolve(n + ".png") ?? "")).ToList();
        Assert.True(missing.Count == 0, "icons with neither an image nor a model (add them to content/models/icons.json): " + string.Join(", ", missing));
        // The other direction: each row of the table must draw something, whether or not a
        // definition uses it. A null picture compares as false, so it fails like an empty one.
        foreach (var (icon, template) in ModelIcons.Table)
            Assert.True(ModelIcons.Resolve(icon)?.Draws.Count > 0, $"{icon}: {template} gives no picture");
        Assert.Empty(_log);
    }

    [Fact]
    public void Showcase_LoadsAndRuns_Clean()
    {
        Assert.True(Scenes.LoadNow("Showcase"));
        // Running for a second gives errors raised by updates, and not only by loading, time to
        // reach the log.
        Run(1f);
        Assert.True(_log.Count == 0, string.Join(" | ", _log));
        Assert.True(MeshRenderer.All.Count > 150);
        Assert.NotNull(Camera.Main);
    }
}
