using Gravelhorn.Engine;
using Gravelhorn.Tests.Spine;
using Xunit;

namespace Gravelhorn.Tests.State;

/// <summary>Saving and loading a running map scene through the game controller, with real files.</summary>
public class SaveFlowTests : SpineFixture
{
    private readonly StateFixtures.TempData _data = new();

    public override void Dispose()
    {
        base.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void GameSave_WritesTheFile_AFailedOneReportsFalse_AndLoadBringsTheWorldBack()
    {
        PlayerData.Storage = new SaveFiles();
        RegisterMap("Camp");
        Scenes.LoadNow("Camp");
        Frames(1);
        Record.day = 3;
        Record.AddDroppedItem("stone", "Camp", new System.Numerics.Vector3(1, 2, 3), 4, -2f, "drop000000001");

        Assert.True(Game.Save("camp"));
        Assert.True(File.Exists(SaveSystem.GetFilePath("camp")));
        Assert.Equal("camp", SaveSystem.GetLastSave());

        PlayerData.Storage = new SaveFiles { OpenTemp = p => new FullDisk(p, 0, "device full") };
        Assert.False(Game.Save("other"));
        PlayerData.Storage = new SaveFiles();
        Assert.Equal("camp", PlayerData.GetLastSave());
        Assert.Contains("Error Saving Data device full", Logged);

        Record.day = 9;
        Record.RemoveDroppedItem("drop000000001");
        Assert.True(TheGame.Load("camp"));
        Frames(2);
        Assert.Equal(3, Record.day);
        var d = Record.GetDroppedItem("drop000000001")!;
        Assert.Equal((4, -2f, "Camp"), (d.quantity, d.durability, d.scene));
    }
}
