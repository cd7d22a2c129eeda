using Xunit;
using static Gravelhorn.Tests.State.StateFixtures;

namespace Gravelhorn.Tests.State;

/// <summary>Each save keeps the files it replaced; a save that no longer reads is loaded from its newest backup that does.</summary>
public class SaveBackupTests : IDisposable
{
    private readonly TempData _data = new();

    public void Dispose() => _data.Dispose();

    private static string Newest(string name) => SaveSystem.GetFilePath(name);
    private static string Backup(string name, int n) => SaveSystem.GetBackupPath(name, n);
    private static int DayIn(string path) => SaveFormat.Read(File.ReadAllBytes(path)).day;

    /// <summary>Saves the same world under that name with the days given, one save each.</summary>
    private static void SaveDays(string name, params int[] days)
    {
        var p = Full();
        foreach (var day in days)
        {
            p.day = day;
            Assert.True(SaveSystem.SaveFile(name, p));
        }
    }

    private Dictionary<string, byte[]> Files() =>
        Directory.GetFiles(_data.Dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    [Fact]
    public void EachSave_KeepsThreeGenerations_NoneOfThemListed_AndDeletingTheSaveDeletesThem()
    {
        SaveDays("slot", 1, 2, 3, 4, 5);
        SaveDays("other", 1);

        Assert.Equal(5, DayIn(Newest("slot")));
        Assert.Equal([4, 3, 2], new[] { 1, 2, 3 }.Select(n => DayIn(Backup("slot", n))));
        Assert.False(File.Exists(Backup("slot", 4)));
        Assert.False(File.Exists(Backup("other", 1))); // a first save replaces nothing
        Assert.Equal(["other", "slot"], SaveSystem.GetAllSave().Order());

        SaveSystem.DeleteFile("slot");
        Assert.Equal(["other.gravelhorn"], Directory.GetFiles(_data.Dir).Select(Path.GetFileName));
        // A new game under the name starts without the old game's backups.
        SaveDays("slot", 7);
        Assert.False(File.Exists(Backup("slot", 1)));
    }

    [Fact]
    public void FailedWrite_LeavesTheFileAndItsBackupsAsTheyWere_AndReportsWhy()
    {
        SaveDays("slot", 1, 2, 3);
        var before = Files();

        var p = Full();
        p.day = 4;
        var job = SaveSystem.Save("slot", p, path => new FullDisk(path, 100, "disk full"));
        Assert.False(job.Wait());
        Assert.Equal((SaveState.Failed, "disk full"), (job.State, job.Error));
        Assert.Contains("Error Saving Data disk full", _data.Lines);

        var after = Files();
        Assert.Equal(before.Keys.Order(), after.Keys.Order()); // no temporary file left either
        foreach (var (name, bytes) in before) Assert.Equal(bytes, after[name]);
    }

    /// <summary>How many of the newest files are damaged → the day loaded and the backup it came from (0: none could be).</summary>
    public static TheoryData<int, int?, int> Damaged() => new()
    {
        { 1, 3, 1 },
        { 2, 2, 2 },
        { 3, 1, 3 },
        { 4, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedSave_LoadsFromItsNewestBackupThatReads_WithANotice_AndItsNextSaveKeepsTheBackups(int damaged, int? day, int backup)
    {
        SaveDays("slot", 1, 2, 3, 4); // the file holds day 4, its backups 3, 2 and 1
        var files = new[] { Newest("slot"), Backup("slot", 1), Backup("slot", 2), Backup("slot", 3) };
        var mainBytes = File.ReadAllBytes(files[0]);
        for (int i = 0; i < damaged; i++) File.WriteAllBytes(files[i], File.ReadAllBytes(files[i])[..200]);
        var damagedMain = File.ReadAllBytes(files[0]);
        var heard = new List<LoadNotice>();
        SaveSystem.onLoadNotice += heard.Add;
        try
        {
            var loaded = SaveSystem.LoadFile("slot");

            Assert.Equal(day, loaded?.day);
            var notice = SaveSystem.TakeLoadNotice()!;
            Assert.Equal(("slot", backup), (notice.Filename, notice.Backup));
            Assert.Contains("\"slot\" could not be read", notice.Text);
            Assert.Contains(notice.Text, _data.Lines);
            Assert.Equal([notice], heard);
            Assert.Null(SaveSystem.TakeLoadNotice()); // shown once
            Assert.Equal(damaged, _data.Lines.Count(l => l.StartsWith("Error Loading Data ")));
        }
        finally { SaveSystem.onLoadNotice -= heard.Add; }

        // The unreadable file is kept aside, and nothing of it or of the backups is listed.
        Assert.Equal(damagedMain, File.ReadAllBytes(Newest("slot") + ".unreadable"));
        Assert.Equal(["slot"], SaveSystem.GetAllSave());

        // Saving over the unreadable file does not make it a backup: the backups still hold what loads.
        var backupsBefore = files.Skip(1).Select(File.ReadAllBytes).ToList();
        SaveDays("slot", 9);
        Assert.Equal(9, DayIn(Newest("slot")));
        Assert.Equal(backupsBefore, files.Skip(1).Select(File.ReadAllBytes));
        Assert.NotEqual(mainBytes, File.ReadAllBytes(Newest("slot")));
        // The save after that one rotates again.
        SaveDays("slot", 10);
        Assert.Equal(9, DayIn(Backup("slot", 1)));
    }

    [Fact]
    public void ALoadThatReadsItsFile_ClearsTheNoticeOfAnEarlierOne()
    {
        SaveDays("slot", 1, 2);
        SaveDays("good", 5);
        File.WriteAllBytes(Newest("slot"), [1, 2, 3]);
        Assert.Equal(1, SaveSystem.LoadFile("slot")!.day);
        Assert.Equal(5, SaveSystem.LoadFile("good")!.day);
        Assert.Null(SaveSystem.TakeLoadNotice());
    }
}
