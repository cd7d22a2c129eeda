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

    /// <summary>A running map scene whose saves go to real files.</summary>
    private static void PlayCamp()
    {
        PlayerData.Storage = new SaveFiles();
        RegisterMap("Camp");
        Scenes.LoadNow("Camp");
        Frames(1);
    }

    [Fact]
    public void GameSave_WritesTheFile_AFailedOneReportsFalse_AndLoadBringsTheWorldBack()
    {
        PlayCamp();
        Record.day = 3;
        Record.AddDroppedItem("stone", "Camp", new System.Numerics.Vector3(1, 2, 3), 4, -2f, "drop000000001");

        Assert.True(Game.Save("camp").Wait());
        Assert.True(File.Exists(SaveSystem.GetFilePath("camp")));
        Assert.Equal("camp", SaveSystem.GetLastSave());

        PlayerData.Storage = new SaveFiles { OpenTemp = p => new FullDisk(p, 0, "device full") };
        Assert.False(Game.Save("other").Wait());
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

    [Fact]
    public void GameSave_EndsWhileTheGameRuns_AndRemembersTheLastSaveBeforeItsListenersHear()
    {
        PlayCamp();
        var job = Game.Save("camp");
        var heard = "";
        job.Done += j => heard = j.Succeeded ? SaveSystem.GetLastSave() : "failed: " + j.Error;
        // No wait: the frames after the write hear how it ended.
        for (int i = 0; i < 1000 && heard == ""; i++)
        {
            Thread.Sleep(2);
            Frames(1);
        }
        Assert.Equal("camp", heard);
        Assert.True(File.Exists(SaveSystem.GetFilePath("camp")));
    }

    [Fact]
    public void LoadingTheLastSave_WhenItIsDamaged_PlaysItsBackup_AndLeavesANotice()
    {
        PlayCamp();
        Record.day = 5;
        Assert.True(Game.Save("camp").Wait());
        Record.day = 6;
        Assert.True(Game.Save("camp").Wait());
        var path = SaveSystem.GetFilePath("camp");
        File.WriteAllBytes(path, File.ReadAllBytes(path)[..300]);

        // The home screen's continue and the pause panel's load of the last save.
        Assert.True(PlayerData.HasLastSave());
        Assert.True(TheGame.Load());
        Frames(2);
        Assert.Equal(5, Record.day);
        // The scene it led to took the notice and shows it, with the backup's date.
        Assert.Null(SaveSystem.PeekLoadNotice());
        var note = GameLoop.FindObjectOfType<LoadNoticePanel>()!;
        Assert.True(note.IsVisible());
        Assert.Contains("\"camp\"", note.text!.text);
        Assert.Contains(Record.last_save.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture), note.text.text);

        // The first record of a session comes the same way.
        PlayerData.Unload();
        Assert.Equal(5, PlayerData.LoadLast().day);
        Assert.NotNull(SaveSystem.TakeLoadNotice());
    }
}
