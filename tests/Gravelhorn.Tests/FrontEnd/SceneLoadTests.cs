/*
 * Loads LargeMap once through SceneLoad.Start and Finish and once through Scenes.LoadNow, and
 * checks that the two worlds play alike. Play does one run: it loads, holds W for 120 frames of
 * 1/60 s (two seconds) and returns what it measured as an Outcome. The test then compares the two
 * outcomes as whole values.
 */
using System.Numerics;
using Cindervale;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Navigation;
using Gravelhorn.Engine.Physics;
using Xunit;

namespace Gravelhorn.Tests.FrontEnd;

/// <summary>The window's start makes the scene on a thread of its own: the world it hands over plays as one made on the frame loop's thread.</summary>
public class SceneLoadTests
{
    /// <summary>
    /// Record equality compares member by member, so the positions must match exactly, with no
    /// tolerance, and the random state must match too.
    /// </summary>
    private sealed record Outcome(Vector3 Start, Vector3 Player, (uint, uint, uint, uint) Random, int Objects, int Statics, bool Navigation);

    private static Outcome Play(bool onLoadingThread)
    {
        using var host = new TestHost();
        PhysicsWorld.Repeatable = true;
        try
        {
            if (onLoadingThread) SceneLoad.Start("LargeMap").Finish();
            else Scenes.LoadNow("LargeMap");
            var player = PlayerCharacter.GetFirst()!;
            var start = player.Transform.Position;
            Input.Simulated.keys_held.Add(KeyCode.W);
            for (int i = 0; i < 120; i++) GameLoop.Frame(1f / 60f);
            Input.Simulated.keys_held.Remove(KeyCode.W);
            Assert.Equal(0, host.NewErrors);
            return new Outcome(start, player.Transform.Position, GameRandom.Shared.State, GameLoop.ObjectCount, PhysicsWorld.StaticColliderCount,
                NavMesh.FindNearest(player.Transform.Position, out _, 2f));
        }
        finally { PhysicsWorld.Repeatable = false; }
    }

    [Fact]
    public void LargeMap_made_on_the_loading_thread_walks_as_one_made_on_this_thread()
    {
        var here = Play(onLoadingThread: false);
        var there = Play(onLoadingThread: true);
        Assert.True(here.Navigation);
        // Two runs in which nobody moved would also be equal, so the walk is proved first.
        Assert.True(Vector3.Distance(here.Start, here.Player) > 1f, $"the player did not walk: {here}");
        Assert.Equal(here, there);
    }
}
