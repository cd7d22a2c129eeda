using System.Numerics;
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Creatures;

/// <summary>Real animals of the content running over a built snare trap.</summary>
public sealed class TrapCatchTests : CreatureWorld
{
    // The animal stands at the origin looking at the player behind it (-z); the trap lies in its flight, at +z.
    [Theory]
    [InlineData("rabbit", true)]
    [InlineData("deer", false)]
    public void AnAnimalFleeingOverAnArmedTrap_IsCaughtOnlyWhenItIsOfTheTrapsGroup(string kind, bool caught)
    {
        LoadCreatures("[0, 0, -12]", Beast(kind, Vector3.Zero, "Prey"));
        var built = Construction.Create(ConstructionData.Get("snare_trap")!, new Vector3(0, 0, 3))!;
        var trap = built.GetComponent<Trap>()!;
        var uid = built.GetUID();
        var wild = Wild("Prey");
        var body = wild.character!;
        wild.wander = WanderBehavior.None;
        Face(body, -Vector3.UnitZ);
        Run(Trap.ArmDelay + 0.2f);
        Assert.Equal(caught, body.HasGroup(trap.target_group!));

        Teleport(Player, new Vector3(0, 0, -3));
        Assert.True(Until(() => wild.state == AnimalState.Escape, 2f));
        var passed = Until(() => !body.Exists() || body.IsDead() || body.Transform.Position.Z > 6f, 4f);
        Assert.True(passed, $"the {kind} neither reached nor passed the trap: at {body.Transform.Position}");

        if (!caught)
        {
            Assert.True(trap.IsActive());
            Assert.Equal(3f, Record.GetConstructed(uid)!.durability);
            Assert.False(body.IsDead());
            return;
        }
        // Caught where the trap lies: killed by its damage, the trap sprung and worn once, the meat dropped there.
        Assert.True(body.IsDead());
        Assert.InRange(Flat(body.Transform.Position, trap.Transform.Position), 0f, 1f);
        Assert.False(trap.IsActive());
        Assert.False(trap.active_model!.ActiveSelf);
        Assert.True(trap.triggered_model!.ActiveSelf);
        Assert.Equal(2f, Record.GetConstructed(uid)!.durability, 0.01f);
        Run(0.5f);
        var meat = Item.GetAll().Where(i => i.data!.id == "raw_meat").ToList();
        Assert.NotEmpty(meat);
        Assert.All(meat, i => Assert.InRange(Flat(i.Transform.Position, trap.Transform.Position), 0f, 2f));
    }
}
