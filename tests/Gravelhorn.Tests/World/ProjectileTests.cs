/*
 * Tests projectiles and the training dummy by stepping the game loop and reading hit points,
 * positions and facing. Shoot makes a straight shot without gravity for the hit test, while the
 * curve test registers a bare template of its own so that gravity and lifetime keep their
 * defaults. Targets are placed in the map's JSON and found again by name.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Tests.Player;
using Xunit;

namespace Gravelhorn.Tests.World;

/// <summary>Shots in flight, and the training dummy they are aimed at.</summary>
public sealed class ProjectileTests : CombatWorld
{
    /// <summary>
    /// The direction is given twice: as the rotation the arrow is made with and as the dir it flies
    /// along. Gravity is 0, so a level shot keeps its height all the way.
    /// </summary>
    private static Projectile Shoot(Vector3 from, Vector3 dir, float speed, int damage = 7, PlayerCharacter? shooter = null)
    {
        var obj = Templates.Get("templates/equipped/arrow_projectile")!.Instantiate(from, MathX.LookRotation(dir));
        var p = obj.GetComponent<Projectile>()!;
        (p.dir, p.speed, p.damage, p.shooter, p.gravity) = (dir, speed, damage, shooter, 0f);
        return p;
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.1f)] // 4 m a frame: the post is passed between two physics steps
    public void AShot_PassesWallsAndMeleeOnlyTargets_AndHurtsTheFirstTargetArrowsMayHit_CreditingTheShooter(float frame)
    {
        LoadMap(extra: """{ "name": "Wall", "position": [3, 1, 0], "components": [ { "type": "BoxCollider", "size": [0.3, 2, 2] } ] }"""
                       + "," + Post("Tree", new Vector3(5, 0, 0), melee_only: true)
                       + "," + Post("Post", new Vector3(8, 0, 0))
                       + "," + Post("Far", new Vector3(11, 0, 0)));
        PlayerCharacter? credited = null;
        // Subscribed before the shot is fired, since the credit is only told at the moment of the
        // hit.
        Target("Post").onDamagedByPlayer += p => credited = p;
        var shot = Shoot(new Vector3(0.5f, 1.1f, 0), Vector3.UnitX, 40f, shooter: Player);

        // Runs 1.5 s at either frame length, 75 frames or 15. At 40 m/s that is 60 m, far beyond
        // the last post, so a shot that missed would have had time to hit Far.
        for (int i = 0; i < 1.5f / frame; i++) GameLoop.Frame(frame);

        Assert.False(shot.Exists());
        Assert.Equal(Target("Tree").GetMaxHP(), Target("Tree").hp);
        Assert.Equal(Target("Post").GetMaxHP() - 7, Target("Post").hp);
        Assert.Same(Player, credited);
        Assert.Equal(Target("Far").GetMaxHP(), Target("Far").hp);
    }

    [Fact]
    public void ACurvedShot_TurnsFromItsCurveToItsDirectionOverTheFirst12AndAHalfUnits_ThenDrops_AndVanishesAfterItsDuration()
    {
        LoadMap();
        Templates.Register("templates/test_shot", """{ "name": "Shot", "components": [ { "type": "Projectile" } ] }""");
        var shot = Templates.Get("templates/test_shot")!.Instantiate(new Vector3(0, 5, 0), Quaternion.Identity).GetComponent<Projectile>()!;
        shot.dir = Vector3.UnitZ;
        shot.SetInitialCurve(Vector3.UnitX, 10f);
        Assert.Equal(12.5f, shot.curve_dist);

        Run(0.1f);
        Assert.True(shot.Transform.Forward.X > 0.9f, "it sets off along the curve direction");
        Run(1.1f); // 1.2 s at 10 units a second: still on the curve
        Assert.Equal(5f, shot.Transform.Position.Y, 4);
        Assert.True(shot.Transform.Forward.Z > 0.9f, "by the end of the curve it heads along its direction");
        Run(1f);
        Assert.True(shot.Transform.Position.Y < 5f, "past the curve gravity bends it down");

        // 0.1 + 1.1 + 1 + 7.6 = 9.8 s of flight and the shot is still there. At 10.1 s it must be
        // gone.
        Run(7.6f);
        Assert.True(shot.Exists());
        Run(0.3f);
        Assert.False(shot.Exists());
    }

    [Fact]
    public void TheTrainingDummy_IsAttackedByAClick_NeverDies_StandsUpWholeWhenKnockedDown_AndMendsAfterTheLastHit()
    {
        LoadMap(extra: """{ "name": "Dummy", "template": "templates/world/training_dummy", "position": [3, 0, 0], "components": [ { "type": "UniqueID", "unique_id": "dummyobject01" } ] }""");
        var dummy = Target("Dummy");
        Assert.True(Combat.CanAutoAttack(dummy));
        Assert.True(dummy.CanAttackRanged());
        Assert.Equal(1.15f, dummy.GetCenter().Y, 3);

        dummy.TakeDamage(Player, 25);
        dummy.TakeDamage(Player, 25);
        Run(0.1f);
        // Two hits of 25 leave 10, so the dummy has 60 hit points. The third hit exceeds what is
        // left, and instead of dying it is back at 60.
        Assert.Equal(10, dummy.hp);
        Assert.True(dummy.hbar.Exists(), "the health bar shows the hits");
        dummy.TakeDamage(Player, 25);
        Assert.False(dummy.IsDead());
        Assert.Equal(dummy.GetMaxHP(), dummy.hp);
        Assert.False(Record.IsObjectRemoved("dummyobject01"));

        dummy.TakeDamage(Player, 30);
        Run(2.5f);
        // 60 - 30 = 30, and 2.5 s without a hit are too short to mend. After 5 s it is whole
        // again, and the record holds the mended value too.
        Assert.Equal(30, dummy.hp);
        Run(2.5f);
        Assert.Equal(dummy.GetMaxHP(), dummy.hp);
        Assert.Equal(dummy.GetMaxHP(), Record.GetCustomInt("dummyobject01_hp"));
        Assert.Equal(0, NewErrors);
    }
}
