/*
 * Exercises saves as real files, both through SaveSystem directly and through PlayerData with
 * SaveFiles as its storage. Each test works in the folder of its own TempData, whose Lines hold
 * the logged messages that many tests check. PlayerData's storage is static, so tests that use it
 * run inside WithSaveFiles, which puts the earlier storage back. DamagedFiles and Hostile supply
 * streams that must load as null with one error line, and Mutate derives thousands more for the
 * fuzz test. FullDisk, passed in as the opener of the temporary file, makes a save fail partway.
 */
using Gravelhorn.Engine;
using Gravelhorn.Nrbf;
using Gravelhorn.Tests.State.Legacy;
using Xunit;
using static Gravelhorn.Tests.State.StateFixtures;

namespace Gravelhorn.Tests.State;

public class SaveSystemTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test and each row of a theory, so a case gets its own
    /// TempData and Dispose clears it before the next.
    /// </summary>
    private readonly TempData _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Builds the path here instead of asking SaveSystem for it, so the tests also pin down the
    /// folder and the extension.
    /// </summary>
    private string PathOf(string name) => Path.Combine(_data.Dir, name + ".gravelhorn");

    /// <summary>Runs a test with the world state saving through real files, and puts the storage back after.</summary>
    private static void WithSaveFiles(Action test)
    {
        // The storage is static and would leak into other tests if it stayed changed, so it is put
        // back in the finally block even when the test fails.
        var before = PlayerData.Storage;
        try
        {
            PlayerData.Storage = new SaveFiles();
            // Drops a record loaded earlier, so that the first load inside the test goes to the
            // files.
            PlayerData.Unload();
            test();
        }
        finally
        {
            // Unloading again keeps the test's own record from outliving the storage it came from.
            PlayerData.Unload();
            PlayerData.Storage = before;
        }
    }

    /// <summary>
    /// Characters such as &lt; and | are refused although some platforms allow them in file names;
    /// asking the running platform for its forbidden characters would give different answers on
    /// Windows and Linux. A dot is refused even in the middle of a name.
    /// </summary>
    [Theory]
    [InlineData("player", true)]
    [InlineData("my save 2", true)]
    [InlineData("日本語", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    [InlineData("a.b", false)]
    [InlineData("..", false)]
    [InlineData("../evil", false)]
    [InlineData("sub/name", false)]
    [InlineData("sub\\name", false)]
    [InlineData("C:name", false)]
    [InlineData("a<b", false)]
    [InlineData("a>b", false)]
    [InlineData("a\"b", false)]
    [InlineData("a|b", false)]
    [InlineData("a?b", false)]
    [InlineData("a*b", false)]
    [InlineData("tab\there", false)]
    [InlineData("nul\0byte", false)]
    public void IsValidFilename_GivesTheSameAnswerOnEveryPlatform(string? name, bool valid)
    {
        Assert.Equal(valid, SaveSystem.IsValidFilename(name));
        // Null goes through the check alone. The other refused names, blank ones included, are
        // also tried on each operation below.
        if (!valid && name != null)
        {
            // Refused names are neither written, read, remembered nor deleted.
            Assert.False(SaveSystem.SaveFile(name, new PlayerData(name)));
            Assert.Null(SaveSystem.LoadFile(name));
            SaveSystem.SetLastSave(name);
            Assert.Equal("", SaveSystem.GetLastSave());
        }
    }

    [Fact]
    public void SaveThenLoad_GivesAnEqualRecord_AndRemembersTheLastSave()
    {
        var p = Full();
        Assert.True(SaveSystem.SaveFile("slot one", p));
        SaveSystem.SetLastSave("slot one");
        Assert.True(File.Exists(PathOf("slot one")));
        Assert.True(SaveSystem.DoesFileExist("slot one"));
        Settings.ResetForTests();
        // Read after the reset, the name has to come from what the settings keep beyond it.
        Assert.Equal("slot one", SaveSystem.GetLastSave());
        AssertSame(p, SaveSystem.LoadFile("slot one"));
        Assert.Null(SaveSystem.LoadFile("nothing here"));
        // A file that does not exist is an ordinary answer: the load of "nothing here" gave null
        // and must have logged nothing, unlike a file that exists but cannot be read.
        Assert.DoesNotContain(_data.Lines, l => l.StartsWith("Error"));
    }

    [Fact]
    public void StoredLastSave_ThatIsNotAValidName_CountsAsNone()
    {
        // Stored directly in the settings, past the check that SetLastSave makes, so it is
        // GetLastSave that has to turn the name down.
        Settings.SetString(SaveSystem.LastSaveKey, "../../etc/passwd");
        Assert.Equal("", SaveSystem.GetLastSave());
    }

    [Fact]
    public void FailedSave_LeavesThePreviousFileIntact_AndReportsIt()
    {
        var first = Full();
        Assert.True(SaveSystem.SaveFile("slot", first));
        var before = File.ReadAllBytes(PathOf("slot"));

        var other = Full();
        other.day = 99;
        // The third argument opens the temporary file. This one takes 100 bytes and then throws,
        // so the save breaks off with part of its data written, and SaveFile has to answer false
        // instead of letting the exception out.
        Assert.False(SaveSystem.SaveFile("slot", other, p => new FullDisk(p, 100, "disk full")));

        // This holds only if the new data goes to another file first and takes the place of the
        // old one once it is complete.
        Assert.Equal(before, File.ReadAllBytes(PathOf("slot")));
        Assert.Contains(_data.Lines, l => l == "Error Saving Data disk full");
        // The listing must hold the save alone, so the failed attempt may not have moved the good
        // file into a backup either.
        Assert.Equal(["slot.gravelhorn"], Directory.GetFiles(_data.Dir).Select(Path.GetFileName).Order()); // no temporary file left
        AssertSame(first, SaveSystem.LoadFile("slot"));
    }

    [Fact]
    public void WorldState_SavesThroughTheFiles_AndAFailedSaveKeepsTheLastSaveAndReportsIt()
    {
        WithSaveFiles(() =>
        {
            var pd = PlayerData.NewGame("first");
            pd.day = 4;
            Assert.True(PlayerData.Save("first", pd).Wait());
            Assert.Equal("first", PlayerData.GetLastSave());

            // Changes the record in memory only. The save that would store day 5 fails, so loading
            // the last save further down must give day 4.
            pd.day = 5;
            PlayerData.Storage = new SaveFiles { OpenTemp = p => new FullDisk(p, 0, "no space") };
            Assert.False(PlayerData.Save("second", pd).Wait());
            Assert.Equal("first", PlayerData.GetLastSave()); // not pointed at a save that is not there
            Assert.False(PlayerData.HasSave("second"));
            // Working storage again, since the storage with the failing opener would break the
            // later saves.
            PlayerData.Storage = new SaveFiles();

            // Without this the record still in memory could answer in place of the file.
            PlayerData.Unload();
            var loaded = PlayerData.LoadLast();
            Assert.Equal((4, "first"), (loaded.day, PlayerData.file_loaded));

            // A file whose map holds a none, as a hand-edited or older file can: the entry is gone after loading.
            loaded.dropped_items["ghost"] = null!;
            // The null! only quiets the compiler: items really is null when the record is written.
            loaded.inventories["box"] = new InventoryData(InventoryType.Storage, "box") { items = null! };
            Assert.True(SaveSystem.SaveFile("ghosts", loaded));
            PlayerData.Unload();
            // SaveFormat.Read may leave maps null, but PlayerData.Load must not pass that on: the
            // entry without a value is dropped, and the inventory without an item map gets one.
            var again = PlayerData.Load("ghosts")!;
            Assert.False(again.dropped_items.ContainsKey("ghost"));
            Assert.NotNull(again.inventories["box"].items);
        });
    }

    [Fact]
    public void UnreadableSave_IsCopiedAside_BeforeTheNewGameUnderItsNameIsSaved()
    {
        WithSaveFiles(() =>
        {
            // The damaged file is put in place by hand before any save has run, so the folder is
            // made here; the call does nothing if it exists.
            Directory.CreateDirectory(_data.Dir);
            var good = SaveFormat.Write(Full());
            // Half of a valid file starts correctly and then breaks off, so reading fails partway
            // and not at the header.
            var damaged = good[..(good.Length / 2)];
            File.WriteAllBytes(PathOf("player"), damaged);
            SaveSystem.SetLastSave("player");

            var fresh = PlayerData.LoadLast(); // goes on with a new record under that name
            // Day 1 shows a new record. It keeps the name "player", so its next save goes to the
            // path of the damaged file, which is why a copy must exist by then.
            Assert.Equal(("player", 1), (PlayerData.file_loaded, fresh.day));
            PlayerData.Unload();
            PlayerData.LoadLast(); // failing again keeps no second copy of the same file
            Assert.True(PlayerData.Save("player", PlayerData.Get()).Wait());

            Assert.Equal(damaged, File.ReadAllBytes(PathOf("player") + ".unreadable"));
            Assert.Equal(1, _data.Lines.Count(l => l == "The unreadable save is kept as player.gravelhorn.unreadable"));
            // The copy lies in the same folder but must not show up as a save.
            Assert.Equal(["player"], SaveSystem.GetAllSave());

            // A different unreadable file under that name gets a copy of its own.
            File.WriteAllBytes(PathOf("player"), damaged[..10]);
            Assert.Null(SaveSystem.LoadFile("player"));
            // Other contents get the next free suffix, so the copy made first stays as it was.
            Assert.Equal(damaged[..10], File.ReadAllBytes(PathOf("player") + ".unreadable-2"));
            Assert.Equal(damaged, File.ReadAllBytes(PathOf("player") + ".unreadable"));
        });
    }

    [Fact]
    public void LegacyFileWithOneStackInTwoSlots_LoadsAsTheLastSave()
    {
        WithSaveFiles(() =>
        {
            var p = Full();
            p.day = 12;
            var inv = p.inventories["player_0"];
            // Two slots now refer to one stack object. The legacy formatter writes such an object
            // once and a reference for the second slot, which the reader has to resolve to the
            // same object.
            inv.items[3] = inv.items[0];
            Directory.CreateDirectory(_data.Dir);
            File.WriteAllBytes(PathOf("player"), LegacyBinder.Serialize(Mirror.ToLegacy(p)!));
            SaveSystem.SetLastSave("player");

            var loaded = PlayerData.LoadLast();
            Assert.Equal(12, loaded.day);
            Assert.Same(loaded.inventories["player_0"].items[0], loaded.inventories["player_0"].items[3]);
            // No error line means that the file itself was read, with no backup or new record
            // taking its place.
            Assert.DoesNotContain(_data.Lines, l => l.StartsWith("Error"));
        });
    }

    [Fact]
    public void GetAllSave_ListsSaveFilesOnly_AndDeleteFileRemovesOne()
    {
        Assert.True(SaveSystem.SaveFile("player", new PlayerData("player")));
        Assert.True(SaveSystem.SaveFile("other one", new PlayerData("other one")));
        // What follows is not to be listed: a file with another extension, and a file with the
        // right one in a subfolder.
        File.WriteAllText(Path.Combine(_data.Dir, "notes.txt"), "x");
        Directory.CreateDirectory(Path.Combine(_data.Dir, "sub"));
        File.WriteAllText(Path.Combine(_data.Dir, "sub", "deep.gravelhorn"), "x");
        // Sorted first, because a directory listing comes in no guaranteed order.
        Assert.Equal(["other one", "player"], SaveSystem.GetAllSave().Order());

        SaveSystem.DeleteFile("nothing");       // no file: nothing happens
        SaveSystem.DeleteFile("../notes.txt");  // not a valid name: nothing happens
        SaveSystem.DeleteFile("player");
        Assert.Equal(["other one"], SaveSystem.GetAllSave());
        Assert.True(File.Exists(Path.Combine(_data.Dir, "notes.txt")));
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        // Theory data is collected before a test instance exists, so it consists of bytes only and
        // the test writes them to its own folder. The row without an end record drops just the
        // last byte, as that record is a single byte; everything before it is intact.
        var good = SaveFormat.Write(Full());
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "cut short", good[..(good.Length / 2)] },
            { "no end record", good[..^1] },
            { "root is not a PlayerData", LegacyBinder.Serialize(new Legacy.InventoryData { uid = "x" }) },
            { "not the format", "{\"filename\":\"player\"}"u8.ToArray() },
        };
        foreach (var (name, stream) in Hostile()) data.Add(name, stream);
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFile_LoadsAsNone_WithTheErrorLine(string what, byte[] bytes)
    {
        Directory.CreateDirectory(_data.Dir);
        File.WriteAllBytes(PathOf("bad"), bytes);
        Assert.Null(SaveSystem.LoadFile("bad"));
        // Exactly one line must start with the prefix and go on after it, so a load that logs
        // twice, or gives no reason, fails. The row's name is the failure message.
        Assert.True(_data.Lines.Count(l => l.StartsWith("Error Loading Data ") && l.Length > "Error Loading Data ".Length) == 1, what);
    }

    /// <summary>Streams built to attack a reader: loops, sharing, huge counts, deep nesting, duplicate ids.</summary>
    internal static IEnumerable<(string, byte[])> Hostile()
    {
        var i32 = NrbfMemberType.Of(NrbfPrimitive.Int32);
        var mapName = "System.Collections.Generic.Dictionary`2[[System.String, mscorlib],[Gravelhorn.InventoryData, Gravelhorn]]";
        var pairName = "System.Collections.Generic.KeyValuePair`2[[System.String, mscorlib],[Gravelhorn.InventoryData, Gravelhorn]]";
        var invLayout = new NrbfClassLayout("Gravelhorn.InventoryData", 2, ["uid"], [NrbfMemberType.String]);

        // Writes the header, library 2 and the opening of a PlayerData record with id 1 that has
        // only the given members. The caller then writes one value for each member, in that order,
        // then any further records, and ends the stream with End.
        NrbfWriter Start(params (string name, NrbfMemberType type)[] members)
        {
            var w = new NrbfWriter();
            for (int i = 0; i < 20; i++) w.NewId();
            w.Header(1);
            w.Library(2, "Gravelhorn");
            w.BeginClass(1, new NrbfClassLayout("Gravelhorn.PlayerData", 2, members.Select(m => m.name).ToArray(), members.Select(m => m.type).ToArray()));
            return w;
        }

        // Writes a map whose pairs are given only by reference. The caller decides what pairsId
        // leads to: a proper array, the map itself or an array with a false length.
        void Map(NrbfWriter w, int id, int pairsId)
        {
            w.BeginClass(id, new NrbfClassLayout(mapName, -1, ["Version", "Comparer", "HashSize", "KeyValuePairs"],
                [i32, NrbfMemberType.Object, i32, NrbfMemberType.SystemClass(pairName + "[]")]));
            w.Int32(0); w.Null(); w.Int32(3); w.Reference(pairsId);
        }

        var inventories = ("inventories", NrbfMemberType.SystemClass(mapName));

        // The map's pair array is the map itself.
        var w = Start(inventories);
        w.Reference(3);
        Map(w, 3, 3);
        w.End();
        yield return ("map whose pairs are itself", w.ToArray());

        var pair = new NrbfClassLayout(pairName, -1, ["key", "value"], [NrbfMemberType.String, NrbfMemberType.Class("Gravelhorn.InventoryData", 2)]);
        var itemsName = "System.Collections.Generic.Dictionary`2[[System.Int32, mscorlib],[Gravelhorn.InventoryItemData, Gravelhorn]]";
        var itemPairName = "System.Collections.Generic.KeyValuePair`2[[System.Int32, mscorlib],[Gravelhorn.InventoryItemData, Gravelhorn]]";
        // An inventory layout with items as its one member, so the cases below can chain maps
        // without filling the other fields.
        var withItems = new NrbfClassLayout("Gravelhorn.InventoryData", 2, ["items"], [NrbfMemberType.SystemClass(itemsName)]);

        // An inventory whose items are the map that holds the inventory: no object can be built for it.
        w = Start(inventories);
        w.Reference(3);
        Map(w, 3, 4);
        w.BeginArray(4, 1, NrbfMemberType.SystemClass(pairName));
        w.BeginClass(-5, pair); w.String("a"); w.Reference(7);
        // Closes the loop: map 3 has the pair "a", whose value is inventory 7, whose items lead
        // back to map 3. Following the references without noting which objects are still being
        // built would not end.
        w.BeginClass(7, withItems); w.Reference(3);
        w.End();
        yield return ("a record that contains itself", w.ToArray());

        // Three hundred inventories whose item maps all share one array of three hundred pairs: ninety thousand
        // entries from a few kilobytes.
        w = Start(inventories);
        w.Reference(3);
        Map(w, 3, 4);
        // The ids stay in separate ranges of 300: pairs from -1000 down, inventories from 2000,
        // their maps from 3000, item pairs from -6000 down. The shared array is 5000.
        const int many = 300;
        w.BeginArray(4, many, NrbfMemberType.SystemClass(pairName));
        for (int i = 0; i < many; i++) { w.BeginClass(-(1000 + i), pair); w.String("inv" + i); w.Reference(2000 + i); }
        var itemsMap = new NrbfClassLayout(itemsName, -1, ["Version", "Comparer", "HashSize", "KeyValuePairs"],
            [i32, NrbfMemberType.Object, i32, NrbfMemberType.SystemClass(itemPairName + "[]")]);
        for (int i = 0; i < many; i++)
        {
            w.BeginClass(2000 + i, withItems); w.Reference(3000 + i);
            // Each map has an id of its own but names the same array 5000. Taken alone, a map of
            // 300 entries is ordinary, so a limit on the size of one map would not catch this; the
            // sum over all maps does the damage.
            w.BeginClass(3000 + i, itemsMap); w.Int32(0); w.Null(); w.Int32(3); w.Reference(5000);
        }
        w.BeginArray(5000, many, NrbfMemberType.SystemClass(itemPairName));
        var itemPair = new NrbfClassLayout(itemPairName, -1, ["key", "value"], [i32, NrbfMemberType.Class("Gravelhorn.InventoryItemData", 2)]);
        for (int i = 0; i < many; i++) { w.BeginClass(-(6000 + i), itemPair); w.Int32(i); w.Null(); }
        w.End();
        yield return ("one pair array behind many maps", w.ToArray());

        // A reference to an object that is never written.
        w = Start(inventories);
        // Id 99 is not used by any record in this stream, so the reference is still open when the
        // end record comes.
        w.Reference(99);
        w.End();
        yield return ("missing object", w.ToArray());

        // Two records with the same id.
        w = Start(("filename", NrbfMemberType.String));
        w.String("a");
        // The root is already complete under id 1, so this record claims an id that is taken, and
        // a reference to 1 would have two meanings.
        w.BeginClass(1, invLayout); w.String("b");
        w.End();
        yield return ("duplicate id", w.ToArray());

        // An array that claims two billion elements.
        w = Start(inventories);
        w.Reference(3);
        Map(w, 3, 4);
        // No element follows the count. A reader that sized its array by the count alone would ask
        // for room for 2147483647 entries before noticing.
        w.BeginArray(4, int.MaxValue, NrbfMemberType.SystemClass(pairName));
        w.End();
        yield return ("huge array", w.ToArray());

        // A metadata record of many members referred to by many short records.
        w = Start(("filename", NrbfMemberType.String));
        w.String("a");
        // The first record spells out its 2000 members and holds all their values, so it is well
        // formed; it serves as the metadata for the short records after it.
        var wide = new NrbfClassLayout("Gravelhorn.InventoryData", 2, Enumerable.Range(0, 2000).Select(i => "m" + i).ToArray(), Enumerable.Repeat(NrbfMemberType.Of(NrbfPrimitive.Boolean), 2000).ToArray());
        w.BeginClass(30, wide);
        for (int i = 0; i < 2000; i++) w.Boolean(false);
        // Each record takes nine bytes, one for the type and four for each id, yet claims 2000
        // values by pointing at the metadata of record 30. Together they claim four million values
        // from 18000 bytes.
        for (int i = 0; i < 2000; i++) { w.Byte((byte)NrbfRecordType.ClassWithId); w.Int32(31 + i); w.Int32(30); }
        w.End();
        yield return ("metadata reused past the stream's end", w.ToArray());

        // Inline records nested ten thousand deep.
        w = Start(("filename", NrbfMemberType.Object));
        var deep = new NrbfClassLayout("Gravelhorn.Vector3Data", 2, ["x"], [NrbfMemberType.Object]);
        // Each record is the x member of the one before, and the single null after the loop fills
        // the innermost. A reader that calls itself for each level needs a depth limit, since .NET
        // cannot catch a stack overflow.
        for (int i = 0; i < 10000; i++) w.BeginClass(-(100 + i), deep);
        w.Null();
        w.End();
        yield return ("nesting too deep", w.ToArray());

        // A string length in the five-byte form pointing far past the end.
        w = Start(("filename", NrbfMemberType.String));
        w.Byte((byte)NrbfRecordType.BinaryObjectString); w.Int32(40);
        // The length is stored seven bits to a byte, lowest first: four bytes of 0xFF give 28 set
        // bits and 0x07 adds three more, which makes 2147483647, while no text follows.
        w.Byte(0xFF); w.Byte(0xFF); w.Byte(0xFF); w.Byte(0xFF); w.Byte(0x07);
        w.End();
        yield return ("huge string", w.ToArray());

        // A member whose type is a game class of another name.
        w = Start(inventories);
        w.Reference(3);
        // The member is declared as a map, but object 3 turns out to be an inventory, so the type
        // has to be checked when the reference is resolved and not only in the declaration.
        w.BeginClass(3, invLayout); w.String("x");
        w.End();
        yield return ("wrong record type for a map", w.ToArray());

        // A remoting call record in place of an object.
        w = Start(("filename", NrbfMemberType.String));
        w.Byte((byte)NrbfRecordType.MethodCall);
        w.End();
        yield return ("method call", w.ToArray());
    }

    [Fact]
    public async Task Fuzz_MutatedFiles_NeverThrowNorHang()
    {
        // The forty extra items give the mutations more repeated records, references and metadata
        // to hit.
        var p = Full();
        for (int i = 0; i < 40; i++)
            p.dropped_items["d" + i] = new DroppedItemData { uid = "d" + i, item_id = "stone", scene = "LargeMap", quantity = i, durability = -i };
        var good = SaveFormat.Write(p);
        var legacy = LegacyBinder.Serialize(Mirror.ToLegacy(p)!);
        // Every choice in Mutate is drawn from this one generator, which starts from a constant.
        var rng = new GameRandom(1234);
        int loaded = 0, refused = 0;
        Directory.CreateDirectory(_data.Dir);
        // The loop runs on another thread so that the wait below can give up on it. The generator
        // and both counters are touched only by that task until the await returns, so they need no
        // lock.
        var run = Task.Run(() =>
        {
            for (int n = 0; n < 3000; n++)
            {
                // Even rounds damage our own file and odd rounds the legacy formatter's, 1500 of
                // each.
                var bytes = Mutate(n % 2 == 0 ? good : legacy, rng);
                File.WriteAllBytes(PathOf("fuzz"), bytes);
                var r = SaveSystem.LoadFile("fuzz"); // must not throw
                // Either outcome is accepted, as some changes only alter a value and leave a
                // readable file. An exception would end the task and reach the test through the
                // await.
                if (r == null) refused++; else loaded++;
            }
        });
        // A hang would never finish: give up waiting well before the test host does.
        await run.WaitAsync(TimeSpan.FromSeconds(120));
        // Guards the test itself: if the mutations stopped doing harm, or the reader took
        // anything, too few of the 3000 rounds would be refused.
        Assert.True(refused > 1000, "most mutations are refused: " + refused);
        // Each refusal logs one line, so none passes silently and none is reported twice.
        Assert.Equal(refused, _data.Lines.Count(l => l.StartsWith("Error Loading Data ")));
    }

    /// <summary>
    /// Makes one kind of damage per call and returns a new array. The source is used for every
    /// round, so it must stay unchanged; the list is a copy of it.
    /// </summary>
    private static byte[] Mutate(byte[] src, GameRandom rng)
    {
        var b = new List<byte>(src);
        // The lower limit of 1 keeps the range from being empty when the list is.
        int Pos() => rng.Range(0, Math.Max(1, b.Count));
        switch (rng.Range(0, 6))
        {
            case 0: // cut short
                return src[..rng.Range(0, src.Length)];
            case 1: // flipped bits
                for (int i = rng.Range(1, 9); i > 0; i--) { var at = Pos(); b[at] ^= (byte)(1 << rng.Range(0, 8)); }
                break;
            case 2: // a huge or negative length or id
            {
                // Held back to four bytes before the end so that the whole value fits; the source
                // must be at least that long.
                var at = Math.Min(Pos(), b.Count - 4);
                var v = rng.Pick(new[] { int.MaxValue, int.MinValue, -1, 0x7FFFFF00, 1 << 24, 0 });
                // Lowest byte first, as the format stores an Int32: 1 << 24 goes in as 0, 0, 0, 1.
                // The position is random, so the value may also land across two fields or inside a
                // string.
                for (int k = 0; k < 4; k++) b[at + k] = (byte)(v >> (8 * k));
                break;
            }
            case 3: // a wrong record type byte
                b[Pos()] = (byte)rng.Range(0, 24);
                break;
            case 4: // garbage inserted
            {
                var at = Pos();
                var n = rng.Range(1, 64);
                // Inserting shifts all that follows, so the records behind this point no longer
                // start where the reader expects them.
                for (int k = 0; k < n; k++) b.Insert(at, (byte)rng.Range(0, 256));
                break;
            }
            default: // a slice repeated elsewhere
            {
                var from = Pos();
                var len = Math.Min(rng.Range(1, 200), b.Count - from);
                // The length is capped so that the slice ends within the list. GetRange copies it
                // before the insertion, so the target may even lie inside the slice. Whole records
                // can be repeated this way, ids included.
                b.InsertRange(Pos(), b.GetRange(from, len));
                break;
            }
        }
        return b.ToArray();
    }
}

/// <summary>A temporary file that takes the first bytes of a write and then fails, as a full disk does.</summary>
internal sealed class FullDisk(string path, int room, string message) : FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None)
{
    // A file stream of a derived type writes spans through this one.
    public override void Write(byte[] buffer, int offset, int count)
    {
        // The room counts for each call by itself: with 100, a write of 250 bytes stores 100 and
        // then throws, while one of 80 goes through. With 0, any write that is not empty fails at
        // once. The message given here is the text the tests look for in the log.
        base.Write(buffer, offset, Math.Min(room, count));
        if (count > room) throw new IOException(message);
    }
}
