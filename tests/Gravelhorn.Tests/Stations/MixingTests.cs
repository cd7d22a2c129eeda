/*
 * Checks the mixing panel on two cooking pots: what a mix takes from the pot, where the finished
 * item waits and when the panel closes. Load puts the pots and the display on the map, Open uses a
 * pot as the player would, and ingredients go straight into the storage kept under the pot's id. A
 * finished item belongs to its pot and not to the panel, so it has to outlast a visit to another
 * pot and a save.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Tests.Actions;
using Xunit;

namespace Gravelhorn.Tests.Stations;

/// <summary>The mixing panel on two cooking pots of the real content, with the player's display.</summary>
public class MixingTests : ActionWorld
{
    private const string PotA = "MixPotTest0001";
    private const string PotB = "MixPotTest0002";

    /// <summary>
    /// The id does double duty: it marks the pot in the map and is the key by which Inside finds
    /// its storage.
    /// </summary>
    private static string Pot(string name, Vector3 pos, string uid)
        => $$"""{ "name": "{{name}}", "template": "templates/world/cooking_pot", "position": [{{pos.X}}, {{pos.Y}}, {{pos.Z}}], "components": [ { "type": "UniqueID", "unique_id": "{{uid}}" } ] }""";

    private void Load() => LoadMap(extra: string.Join(",", Pot("PotA", new Vector3(1.2f, 0, 0), PotA), Pot("PotB", new Vector3(-1.2f, 0, 0), PotB),
        """{ "template": "templates/shared/ui_canvas_mobile" }"""));

    /// <summary>
    /// Looked up afresh on each use, as are the pots and their storages, so nothing from before a
    /// load is held on to.
    /// </summary>
    private static MixingPanel Panel => MixingPanel.Get()!;
    private static MixingPot PotNamed(string name) => SceneObject.Find(name)!.GetComponent<MixingPot>()!;
    private static InventoryData Inside(string uid) => InventoryData.Get(InventoryType.Storage, uid)!;

    private static void Open(string name)
    {
        PotNamed(name).GetSelectable()!.Use(Player, Vector3.Zero);
        Run(0.1f);
    }

    [Fact]
    public void Mixing_PaysFromThePot_AndTheWaitingStewStaysWithItsPot_AcrossAnotherPotAndASave()
    {
        Load();
        Open("PotA");
        Assert.True(Panel.IsVisible());
        Assert.False(Panel.CanMix());
        Put(Inside(PotA), 0, "raw_meat", 2);
        Put(Inside(PotA), 1, "carrot", 1);
        // The stone is in no part of the recipe; it is there to show that a mix leaves it alone.
        Put(Inside(PotA), 2, "stone", 1);
        Run(0.2f);
        Assert.True(Panel.CanMix());
        Panel.OnClickMix();
        Assert.Same(Def("stew"), Panel.crafed_item);
        // Whole stacks pay: both pieces of meat go; what the recipe does not name stays.
        Assert.Equal((0, 0, 1), (Inside(PotA).CountItem("raw_meat"), Inside(PotA).CountItem("carrot"), Inside(PotA).CountItem("stone")));
        Assert.False(Panel.CanMix()); // the stew waits

        Panel.Hide(true);
        Open("PotB");
        Assert.Null(Panel.crafed_item);
        Panel.Hide(true);

        Assert.True(TheGame.Get()!.Save("mix").Wait());
        Assert.True(TheGame.Load("mix"));
        Run(0.1f);
        Open("PotA");
        Assert.Same(Def("stew"), Panel.crafed_item);
        Panel.OnClickResult(Panel.result_slot!);
        Assert.Equal(1, Main.CountItem("stew"));
        Assert.Null(Panel.crafed_item);
        // The stored result must go when the stew is taken, or the pot could offer it again.
        Assert.False(Record.HasCustomString(PotA + MixingPot.ResultSuffix));
    }

    [Fact]
    public void APotThatClearsOnMix_TakesEverything_AndNoRecipeMeansNothingHappens()
    {
        Load();
        PotNamed("PotB").clear_on_mix = true;
        Open("PotB");
        Put(Inside(PotB), 0, "stone", 3);
        Run(0.2f);
        // Three stones match no recipe, so even a pot that clears on mixing must keep them.
        Panel.OnClickMix();
        Assert.Null(Panel.crafed_item);
        Assert.Equal(3, Inside(PotB).CountItem("stone"));

        Put(Inside(PotB), 1, "raw_meat", 1);
        Put(Inside(PotB), 2, "carrot", 1);
        // No frame runs between filling the pot and this click, so the mix has to read the pot's
        // contents as they are now.
        Panel.OnClickMix();
        Assert.Same(Def("stew"), Panel.crafed_item);
        // Compares quantities, so an emptied slot that stays in the collection is accepted.
        Assert.DoesNotContain(Inside(PotB).items.Values, s => s.quantity > 0);
    }

    [Fact]
    public void WalkingAwayFromThePot_ClosesThePanel()
    {
        Load();
        Open("PotA");
        Assert.True(Panel.IsVisible());
        // The pot is at x 1.2, which puts the player 6.8 away.
        Player.Transform.Position = new Vector3(8, 0, 0);
        Run(1f);
        Assert.False(Panel.IsVisible());
    }
}
