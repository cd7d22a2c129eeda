using Xunit;
using static Gravelhorn.Tests.State.StateFixtures;

namespace Gravelhorn.Tests.State;

/// <summary>Saves are encoded at once and written on a worker thread, one at a time, and the game can wait for them.</summary>
public class SaveWritesTests : IDisposable
{
    private readonly TempData _data = new();
    private readonly ManualResetEventSlim _open = new(), _entered = new();

    public void Dispose()
    {
        // A failing test must not leave the writer held.
        _open.Set();
        SaveSystem.FinishWrites();
        _data.Dispose();
    }

    /// <summary>A temporary file that opens only once the test lets it: the save is held inside its write.</summary>
    private FileStream Held(string path)
    {
        _entered.Set();
        _open.Wait();
        return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
    }

    private static PlayerData Day(int day)
    {
        var p = Full();
        p.day = day;
        return p;
    }

    private static int DayIn(string path) => SaveFormat.Read(File.ReadAllBytes(path)).day;

    [Fact]
    public void ASave_HoldsTheRecordAsItWasWhenSaved_AndEndsOnTheWorker()
    {
        var p = Day(3);
        var job = SaveSystem.Save("slot", p, Held);
        p.day = 99; // the game goes on while the file is written
        p.dropped_items.Clear();
        Assert.True(_entered.Wait(5000));
        Assert.Equal((SaveState.Writing, false), (job.State, job.IsDone));
        var done = 0;
        job.Done += _ => done++;

        _open.Set();
        Assert.True(job.Wait());
        Assert.Equal(1, done);
        job.Done += _ => done++; // heard at once once it is over
        Assert.Equal(2, done);
        var back = SaveSystem.LoadFile("slot")!;
        Assert.Equal((3, 1), (back.day, back.dropped_items.Count));
    }

    [Fact]
    public void SavesWhileOneIsWriting_WaitForIt_AndTheNewestOfThoseWaitingWins()
    {
        var first = SaveSystem.Save("slot", Day(1), Held);
        Assert.True(_entered.Wait(5000));
        var second = SaveSystem.Save("slot", Day(2));
        var third = SaveSystem.Save("slot", Day(3));
        var elsewhere = SaveSystem.Save("other", Day(4));
        Assert.All([first, second, third, elsewhere], j => Assert.False(j.IsDone));

        _open.Set();
        Assert.True(SaveSystem.FinishWrites(10_000));
        Assert.All([first, second, third, elsewhere], j => Assert.True(j.Succeeded));
        // The second never reached the disk: the third took its turn, so it left no backup.
        Assert.Equal(3, DayIn(SaveSystem.GetFilePath("slot")));
        Assert.Equal(1, DayIn(SaveSystem.GetBackupPath("slot", 1)));
        Assert.False(File.Exists(SaveSystem.GetBackupPath("slot", 2)));
        Assert.Equal(4, DayIn(SaveSystem.GetFilePath("other")));
    }

    [Fact]
    public async Task FinishingWaitsForTheWriteUnderWay_AndALoadReadsWhatItWrote()
    {
        Assert.True(SaveSystem.SaveFile("slot", Day(1)));
        var job = SaveSystem.Save("slot", Day(2), Held);
        Assert.True(_entered.Wait(5000));
        Assert.False(SaveSystem.FinishWrites(50)); // still held: time runs out
        Assert.False(job.IsDone);

        var release = Task.Run(async () => { await Task.Delay(100); _open.Set(); });
        Assert.Equal(2, SaveSystem.LoadFile("slot")!.day);
        Assert.True(job.IsDone);
        await release;
    }

    public static TheoryData<string, Func<PlayerData?>> Refused() => new()
    {
        { "", () => Day(1) },
        { "a.b", () => Day(1) },
        { "slot", () => null },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ASaveThatCannotBeMade_HasFailedAlready_AndTouchesNoFile(string name, Func<PlayerData?> data)
    {
        var job = SaveSystem.Save(name, data()!);
        Assert.True(job.IsDone);
        Assert.False(job.Succeeded);
        Assert.NotEqual("", job.Error);
        Assert.False(Directory.Exists(_data.Dir) && Directory.EnumerateFileSystemEntries(_data.Dir).Any());
    }
}
