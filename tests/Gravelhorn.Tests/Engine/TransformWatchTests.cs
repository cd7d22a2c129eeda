/*
 * Follows a TransformWatch through moves, a change of parent, unwatching and destruction. The test
 * builds a small tree, watches two of its transforms and drains the watch after each change to see
 * which items were reported. It also reads _watchedBelow on the ancestors, which must match the
 * watched transforms beneath them at each stage.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Engine;

public class TransformWatchTests : HostedTest
{
    /// <summary>
    /// Taking empties the watch, so each call returns what moved since the last one. A step that
    /// skipped it would pass its moves on to the next assertion.
    /// </summary>
    private static List<string> Moved(TransformWatch<string> w)
    {
        var list = new List<string>();
        w.TakeMoved(list);
        return list;
    }

    // A watch hears its transform's own changes and every ancestor's, each item once per take, and follows the
    // transform when it changes parent; unwatched or destroyed, it hears nothing and leaves no count behind.
    [Fact]
    public void HearsMovesOfTheTransformAndItsAncestors_ThroughReparentingAndDestruction()
    {
        var w = new TransformWatch<string>();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var mid = new SceneObject("mid", a.Transform);
        var leaf = new SceneObject("leaf", mid.Transform);
        var other = new SceneObject("other", a.Transform);
        var link = w.Watch(leaf.Transform, "leaf");
        w.Watch(mid.Transform, "mid");
        Assert.Empty(Moved(w));

        leaf.Transform.LocalPosition = Vector3.One;
        leaf.Transform.Rotate(new Vector3(0, 10, 0));
        Assert.Equal(new[] { "leaf" }, Moved(w));
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        // Sorted first, because the order of items within one take is not part of what is tested.
        Assert.Equal(new[] { "leaf", "mid" }, Moved(w).Order(StringComparer.Ordinal).ToArray());
        other.Transform.Position = Vector3.One;
        b.Transform.Position = Vector3.One;
        Assert.Empty(Moved(w));

        leaf.Transform.SetParent(b.Transform);
        // The change of parent itself counts as a move of the leaf.
        Assert.Equal(new[] { "leaf" }, Moved(w));
        a.Transform.Position = Vector3.Zero;
        Assert.Equal(new[] { "mid" }, Moved(w));
        b.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        Assert.Equal(new[] { "leaf" }, Moved(w));
        // After the leaf has left, a still has mid below it and b has gained the leaf, so each
        // counts one.
        Assert.Equal(1, a.Transform._watchedBelow);
        Assert.Equal(1, b.Transform._watchedBelow);

        w.Unwatch(link);
        b.Transform.Position = Vector3.UnitX;
        Assert.Empty(Moved(w));
        Assert.Equal(0, b.Transform._watchedBelow);
        // Mid is destroyed while still watched, so the destruction itself must bring the count on
        // a back to zero.
        GameLoop.DestroyImmediate(mid);
        Assert.Equal(0, a.Transform._watchedBelow);
        a.Transform.Position = Vector3.UnitZ;
        Assert.Empty(Moved(w));
    }
}
