/*
 * Checks when trigger callbacks are sent, to whom and how often. The scenes are built from
 * PhysicsFixtures; objects are moved by a velocity-driven body or by writing their transforms, and
 * Steps advances the game loop between moves. TriggerLog components record the callbacks as text,
 * and the tests compare whole lists, so an extra, missing or misplaced event fails. Step counts
 * matter: at speed 3 a walker covers 0.06 per step, and the assertions depend on where it stands
 * after each batch.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Xunit;
using static Gravelhorn.Tests.Physics.PhysicsFixtures;

namespace Gravelhorn.Tests.Physics;


public class TriggerTests : HostedTest
{
    /// <summary>A trap-like static trigger at z = 5 and a walker driven through it along +z.</summary>
    private static (TriggerLog zone, TriggerLog walker, Rigidbody body) WalkThrough(float speed = 3f)
    {
        // The zone spans z 4.5 to 5.5. With the walker's radius of 0.35, overlap lasts while its z
        // is between about 4.15 and 5.85.
        var zone = Box(new Vector3(0, 1, 5), new Vector3(2, 2, 1), trigger: true, name: "zone");
        var zoneLog = zone.Owner.AddComponent<TriggerLog>();
        var rb = Character(Vector3.Zero, name: "walker");
        // A driver sets the velocity again in each fixed step, so the walker keeps its speed until
        // the driver's field is changed.
        rb.Owner.AddComponent<VelocityDriver>().velocity = new Vector3(0, 0, speed);
        return (zoneLog, rb.Owner.AddComponent<TriggerLog>(), rb);
    }

    [Fact]
    public void BodyWalkingThrough_EntersAndExitsExactlyOnce_OnBothSides()
    {
        var (zone, walker, rb) = WalkThrough();
        Steps(80); // z from 0 to 4.8: inside
        Assert.Equal(new[] { "enter walker" }, zone.events);
        Assert.Equal(new[] { "enter zone" }, walker.events);
        Steps(100);
        // Passing z = 7 shows that the zone only reports and does not stop the body; the event
        // lists alone would not prove it.
        Assert.True(rb.Transform.Position.Z > 7f, "the trigger blocked the walker");
        Assert.Equal(new[] { "enter walker", "exit walker" }, zone.events);
        Assert.Equal(new[] { "enter zone", "exit zone" }, walker.events);
    }

    // A still collider that stops and starts being a trigger is met as what it is now: solid, it reports nothing;
    // a trigger again, the walker passes through with one enter and one exit.
    [Fact]
    public void StillColliderTurnedSolidAndBackIntoATrigger_IsMetAsWhatItIsNow()
    {
        var (zone, walker, rb) = WalkThrough();
        var box = zone.Owner.GetComponent<BoxCollider>()!;
        box.is_trigger = false;
        // The walker is only at about z = 0.12 after these two steps, so the zone is solid while
        // nothing touches it.
        Steps(2);
        box.is_trigger = true;
        Steps(180);
        Assert.True(rb.Transform.Position.Z > 7f, "the trigger blocked the walker");
        Assert.Equal(new[] { "enter walker", "exit walker" }, zone.events);
        Assert.Equal(new[] { "enter zone", "exit zone" }, walker.events);
    }

    [Fact]
    public void DestroyingOneSideInside_GivesTheOtherSideOneExit()
    {
        var (zone, _, rb) = WalkThrough();
        Steps(80);
        // Destroyed at z = 4.8, in the middle of the overlap. The log reads the other collider's
        // name inside the exit callback, so that name must still be available after the
        // destruction.
        GameLoop.Destroy(rb.Owner);
        Steps(10);
        Assert.Equal(new[] { "enter walker", "exit walker" }, zone.events);
    }

    [Fact]
    public void DeactivatingTheTriggerInside_GivesTheWalkerOneExit_AndReactivatingOneEnter()
    {
        // The slow speed gives 0.01 per step, so the walker is still well before the zone when it
        // is placed by hand.
        var (zone, walker, rb) = WalkThrough(speed: 0.5f);
        Steps(220); // z about 2.2: still before the zone
        Assert.Empty(walker.events);
        // The driver must be zeroed before the move, or it would go on pushing the walker through
        // the zone and add an exit of its own.
        rb.Owner.GetComponent<VelocityDriver>()!.velocity = Vector3.Zero;
        rb.MovePosition(new Vector3(0, 0, 5));
        Steps(2);
        Assert.Equal(new[] { "enter zone" }, walker.events);
        zone.Owner.SetActive(false);
        Steps(3);
        Assert.Equal(new[] { "enter zone", "exit zone" }, walker.events);
        Assert.Equal(new[] { "enter walker" }, zone.events); // an inactive object hears nothing
        zone.Owner.SetActive(true);
        Steps(3);
        // The walker has not moved since, so the second enter comes from the zone's return alone.
        Assert.Equal(new[] { "enter zone", "exit zone", "enter zone" }, walker.events);
    }

    [Fact]
    public void ProjectileMovedByItsTransform_MeetsStaticColliders_AndStaticTriggersIgnoreTheGround()
    {
        Terrain(Grid(20, 1f, (_, _) => 0f, -10f, -10f)).Name = "ground";
        var tree = Box(new Vector3(0, 1, 6), new Vector3(1, 2, 1), name: "tree");
        var treeLog = tree.Owner.AddComponent<TriggerLog>();
        // A static trigger lying on the ground hears nothing from it: neither side moves.
        var puddle = Box(new Vector3(3, 0, 3), new Vector3(2, 0.4f, 2), trigger: true, name: "puddle").Owner.AddComponent<TriggerLog>();
        // The arrow has no Rigidbody; writing its transform between steps is what makes it count
        // as moving.
        var arrow = Sphere(new Vector3(0, 1, 0), 0.1f, trigger: true, name: "arrow");
        var arrowLog = arrow.Owner.AddComponent<TriggerLog>();
        // Steps of 0.25 cannot jump over the tree, which is 1 deep. The arrow overlaps it at five
        // positions, z = 5.5 to 6.5, and this must still give one enter and one exit.
        for (int i = 0; i < 40; i++)
        {
            arrow.Transform.Position += new Vector3(0, 0, 0.25f);
            Steps(1);
        }
        Assert.Equal(new[] { "enter tree", "exit tree" }, arrowLog.events);
        Assert.Equal(new[] { "enter arrow", "exit arrow" }, treeLog.events);
        // The puddle spans y -0.2 to 0.2 and so cuts through the ground at y = 0, while the arrow
        // passes outside its x range of 2 to 4.
        Assert.Empty(puddle.events);
    }

    [Fact]
    public void SolidMovedByItsTransform_ThroughAStaticTrigger_EntersAndExits()
    {
        var trap = Box(new Vector3(0, 0.5f, 5), new Vector3(2, 1, 1), trigger: true, name: "trap").Owner.AddComponent<TriggerLog>();
        // The reverse of the arrow case: here the moving collider is solid and the still one is
        // the trigger, and again neither has a Rigidbody.
        var cart = Box(new Vector3(0, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f), name: "cart");
        for (int i = 0; i < 40; i++)
        {
            cart.Transform.Position += new Vector3(0, 0, 0.25f);
            Steps(1);
        }
        Assert.Equal(new[] { "enter cart", "exit cart" }, trap.events);
    }

    [Fact]
    public void ReceiverDestroyingItsObjectOnEnter_GetsNoSecondCall_AndTheLoopGoesOn()
    {
        var (zone, _, rb) = WalkThrough();
        // Added after the log on the same object, so the test covers an object that goes away
        // while its own enter callback is being delivered.
        zone.Owner.AddComponent<DestroyOnEnter>();
        Steps(200);
        Assert.False(zone.Owner.IsAlive);
        // No exit is recorded although the walker goes on through the place, because the receiver
        // no longer exists.
        Assert.Equal(new[] { "enter walker" }, zone.events);
        Assert.True(rb.Transform.Position.Z > 7f);
    }

    [Fact]
    public void TriggerOnAChildOfABody_MovesWithIt_AndReportsToTheChildAndTheBody()
    {
        var rb = Character(Vector3.Zero, name: "hunter");
        // The sensor has no Rigidbody of its own and belongs to the body of its parent. It
        // surrounds the hunter's own capsule from the start, so the empty log below also shows
        // that colliders of one body do not report each other.
        var sensor = new SceneObject("sensor", rb.Transform);
        var s = sensor.AddComponent<SphereCollider>();
        s.radius = 1.5f; s.is_trigger = true;
        var sensorLog = sensor.AddComponent<TriggerLog>();
        var bodyLog = rb.Owner.AddComponent<TriggerLog>();
        var prey = Box(new Vector3(0, 0.5f, 6), Vector3.One, name: "prey");
        rb.Owner.AddComponent<VelocityDriver>().velocity = new Vector3(0, 0, 3);
        Steps(40); // sensor edge at z 3.9, prey from 5.5
        Assert.Empty(sensorLog.events);
        Steps(60);
        Assert.Equal(new[] { "enter prey" }, sensorLog.events);
        Assert.Contains("enter prey", bodyLog.events);
        Assert.True(prey.Exists());
    }

    // Static colliders moved by code count as moving only in the step after their move: an overlap they made must
    // last while both stand still, end when one moves out, and layer settings must still reach it.
    [Theory]
    [InlineData("solid moved into a still trigger")]
    [InlineData("trigger moved onto a still solid")]
    public void StaticsMovedByCode_KeepTheirOverlapWhileStill_AndEndItWhenMovedOut(string which)
    {
        var trap = Box(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), trigger: true, name: "trap");
        var crate = Box(new Vector3(0, 0.5f, 10), new Vector3(0.5f, 0.5f, 0.5f), name: "crate");
        var log = trap.Owner.AddComponent<TriggerLog>();
        // The case text is not just a label: its first word picks which object moves, so changing
        // the InlineData strings can change the test.
        var mover = which.StartsWith("solid") ? crate.Transform : trap.Transform;
        // The target is the other object's place on the ground plane; the height of 0.5 is added
        // when the move is made.
        var there = mover == crate.Transform ? Vector3.Zero : new Vector3(0, 0, 10);
        var home = mover.Position;
        Steps(3);
        mover.Position = there + new Vector3(0, 0.5f, 0);
        Steps(100);
        // After 100 steps at rest there is still one enter, so the overlap neither ends nor
        // repeats when both sides stop moving.
        Assert.Equal(new[] { "enter crate" }, log.events);
        // Layer 0 is set to ignore itself, since trap and crate share it. This ends the overlap
        // with an exit, and allowing it again brings a new enter without either object moving.
        PhysicsWorld.IgnoreLayerCollision(0, 0);
        Steps(2);
        PhysicsWorld.IgnoreLayerCollision(0, 0, false);
        Steps(2);
        Assert.Equal(new[] { "enter crate", "exit crate", "enter crate" }, log.events);
        // A layer of the crate's own that does not meet the trap's, and back.
        PhysicsWorld.IgnoreLayerCollision(0, 6);
        crate.Owner.Layer = 6;
        Steps(2);
        crate.Owner.Layer = 0;
        Steps(2);
        Assert.Equal(new[] { "enter crate", "exit crate", "enter crate", "exit crate", "enter crate" }, log.events);
        mover.Position = home;
        Steps(5);
        Assert.Equal(new[] { "enter crate", "exit crate", "enter crate", "exit crate", "enter crate", "exit crate" }, log.events);
    }

    [Fact]
    public void StaticEnteringTheWorld_MeetsAStaticTriggerOnlyIfThatOneWasMovedByCode()
    {
        var moved = Box(new Vector3(0, 0.5f, 20), new Vector3(2, 1, 2), trigger: true, name: "moved");
        var still = Box(new Vector3(10, 0.5f, 0), new Vector3(2, 1, 2), trigger: true, name: "still");
        var movedLog = moved.Owner.AddComponent<TriggerLog>();
        var stillLog = still.Owner.AddComponent<TriggerLog>();
        Steps(2);
        moved.Transform.Position = new Vector3(0, 0.5f, 0);
        // The moved trigger rests for these steps, so what counts below is that it was moved at
        // some time, not that it is moving now.
        Steps(10);
        Box(new Vector3(0, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f), name: "dropped");
        Box(new Vector3(10, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f), name: "placed");
        Steps(10);
        // Both newcomers appear inside a trigger in the same way; only the history of the trigger
        // differs, so only the moved one reports.
        Assert.Equal(new[] { "enter dropped" }, movedLog.events);
        Assert.Empty(stillLog.events);
    }

    [Fact]
    public void LayersThatDoNotCollide_DoNotTrigger()
    {
        var zone = Box(new Vector3(0, 1, 5), new Vector3(2, 2, 1), layer: 4, trigger: true, name: "zone").Owner.AddComponent<TriggerLog>();
        var rb = Character(Vector3.Zero, name: "walker");
        rb.Owner.Layer = 3;
        PhysicsWorld.IgnoreLayerCollision(3, 4);
        rb.Owner.AddComponent<VelocityDriver>().velocity = new Vector3(0, 0, 3);
        // At 0.06 per step this is enough to reach z = 9, right through the zone, so the empty log
        // is not due to a walk that ended too early.
        Steps(150);
        Assert.Empty(zone.events);
    }
}

/// <summary>
/// Destroys its own object from inside the enter callback, to exercise removal while the physics
/// step is still sending events.
/// </summary>
public sealed class DestroyOnEnter : Component
{
    protected internal override void OnTriggerEnter(Collider other) => GameLoop.Destroy(Owner);
}
