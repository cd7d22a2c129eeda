/*
 * Checks the save format from several sides: SaveFormat reading its own output, the platform's
 * NrbfDecoder walking that output, and the legacy formatter reading and producing files through
 * LegacyBinder and Mirror. Most tests start from the Full() record, encode it, decode it by one of
 * these routes and compare with AssertSame or, for the decoder's records, with Walk. Sharing()
 * adds aliased objects so that identity is tested besides values. Two tests look at SaveSchema,
 * and the last one builds a stream by hand with NrbfWriter to show which differences in names, ids
 * and members the reader accepts.
 */
using System.Formats.Nrbf;
using System.Reflection;
using Gravelhorn.Nrbf;
using Gravelhorn.Tests.State.Legacy;
using Xunit;
using static Gravelhorn.Tests.State.StateFixtures;

namespace Gravelhorn.Tests.State;

public class SaveFormatTests
{
    [Fact]
    public void FullRecord_WrittenAndReadBack_IsEqualFieldByField()
    {
        // The round trip uses the project's writer and reader together, so a mistake both make
        // alike would pass here; the tests against the platform decoder and the legacy formatter
        // cover that.
        var p = Full();
        var back = SaveFormat.Read(SaveFormat.Write(p));
        AssertSame(p, back);
        // A null string stays null, and a string shared by two fields is one object again.
        Assert.Null(back.inventories["player_0"].items[5].uid);
        Assert.Same(back.current_scene, back.dropped_items["drop1"].scene);
        // Never filled, emptied and filled maps keep what they were.
        Assert.False(Held(back.player_characters[7].attributes));
        // Held tells a map that once stored an entry from one that has not, which Count cannot do:
        // kill_count and the attributes of character 7 are both empty, yet only the first is held.
        Assert.True(Held(back.player_characters[0].kill_count));
        Assert.Empty(back.scene_objects);
        Assert.True(Held(back.scene_objects));
    }

    [Fact]
    public void PlatformDecoder_ReadsOurFile_RecordForRecord()
    {
        var p = Full();
        var bytes = SaveFormat.Write(p);
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes), out var records);
        Assert.Equal("Gravelhorn.PlayerData", root.TypeName.FullName);
        Assert.Equal(SaveFormat.GameLibrary, root.TypeName.AssemblyName!.FullName);
        Walk(p, root);

        // The legacy formatter's layout of a map: pairs only once it held an entry.
        var never = root.GetClassRecord("player_characters")!;
        var pcs = PairsOf(never);
        // Character 7 has the attributes map that was not filled. Single also fails if the key
        // turns up twice.
        var seven = pcs.Single(kv => kv.GetInt32("key") == 7).GetClassRecord("value")!;
        var attrs = seven.GetClassRecord("attributes")!;
        // Without entries the layout has three members and a hash size of 0; the pairs member is
        // absent altogether, not empty.
        Assert.Equal(["Version", "Comparer", "HashSize"], attrs.MemberNames);
        Assert.Equal(0, attrs.GetInt32("HashSize"));
        Assert.StartsWith("System.Collections.Generic.EnumEqualityComparer`1[[Gravelhorn.AttributeType, Gravelhorn, Version=0.0.0.0",
            attrs.GetClassRecord("Comparer")!.TypeName.FullName);
        var emptied = root.GetClassRecord("scene_objects")!;
        Assert.Contains("KeyValuePairs", emptied.MemberNames);
        // A map that was filled and then emptied keeps its hash size and an empty pair array,
        // which is how it differs in the file from the map above.
        Assert.NotEqual(0, emptied.GetInt32("HashSize"));
        Assert.Empty(PairsOf(emptied));
        Assert.StartsWith("System.Collections.Generic.Dictionary`2[[System.String, mscorlib, Version=4.0.0.0", emptied.TypeName.FullName);
    }

    [Fact]
    public void LegacyFormatter_ReadsOurFile_IntoEqualRecords()
    {
        var p = Full();
        // The legacy formatter builds the types of the Legacy namespace, so AssertSame compares
        // here across two sets of classes.
        var legacy = LegacyBinder.Deserialize(SaveFormat.Write(p));
        Assert.IsType<Legacy.PlayerData>(legacy);
        AssertSame(p, legacy);
    }

    [Fact]
    public void OurReader_ReadsTheLegacyFormattersFile_IntoAnEqualRecord()
    {
        var p = Full();
        var bytes = LegacyBinder.Serialize(Mirror.ToLegacy(p)!);
        var back = SaveFormat.Read(bytes);
        AssertSame(p, back);
        Assert.Same(back.current_scene, back.dropped_items["drop1"].scene);
        // And ours is the same format: close to the same size for the same record.
        var ours = SaveFormat.Write(p).Length;
        // The two files need not match byte for byte, but a size more than a tenth off fails: for
        // a legacy file of 10000 bytes, ours must lie between 9000 and 11000.
        Assert.InRange(ours, bytes.Length * 0.9, bytes.Length * 1.1);
    }

    /// <summary>One stack in two slots and in a slot of another inventory, one inventory under two keys, one map in two fields.</summary>
    private static PlayerData Sharing()
    {
        var p = Full();
        var stack = p.inventories["player_0"].items[0];
        p.inventories["player_0"].items[3] = stack;
        // The stack now sits in slots 0 and 3 of the player and in slot 1 of the bag. The alias
        // added next is the bag itself, so it shows the same stack without a copy.
        p.inventories["bagUid123456"].items[1] = stack;
        p.inventories["alias"] = p.inventories["bagUid123456"];
        p.hidden_objects = p.removed_objects;
        return p;
    }

    /// <summary>The sharing of <see cref="Sharing"/>, on a record or its legacy mirror.</summary>
    private static void AssertSharing(dynamic p)
    {
        // The dynamic argument binds members at run time, so a renamed field breaks these lines
        // when the test runs, not when it compiles.
        Assert.Same(p.inventories["player_0"].items[0], p.inventories["player_0"].items[3]);
        Assert.Same(p.inventories["player_0"].items[0], p.inventories["bagUid123456"].items[1]);
        Assert.Same(p.inventories["bagUid123456"], p.inventories["alias"]);
        Assert.Same(p.removed_objects, p.hidden_objects);
    }

    [Fact]
    public void SharedObjects_StayOneObject_InOurFormat_TheLegacyFormatters_AndThePlatformDecoders()
    {
        var p = Sharing();
        var ours = SaveFormat.Write(p);

        var back = SaveFormat.Read(ours);
        AssertSame(p, back);
        AssertSharing(back);

        var legacyReadsOurs = LegacyBinder.Deserialize(ours);
        AssertSame(p, legacyReadsOurs);
        AssertSharing(legacyReadsOurs);

        var oursReadsLegacy = SaveFormat.Read(LegacyBinder.Serialize(Mirror.ToLegacy(p)!));
        AssertSame(p, oursReadsLegacy);
        AssertSharing(oursReadsLegacy);

        // The platform's decoder sees one record, written once, behind both slots.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(ours));
        // Looks up one entry of a decoded map. Single throws unless exactly one pair fits, so a
        // duplicated key fails the test too.
        ClassRecord Value(ClassRecord map, Func<ClassRecord, bool> key) => PairsOf(map).Single(key).GetClassRecord("value")!;
        var inventories = root.GetClassRecord("inventories")!;
        var items = Value(inventories, kv => kv.GetString("key") == "player_0").GetClassRecord("items")!;
        // Each decoded record carries the id it was written under. Equal ids mean that the file
        // holds the object once and refers to it from the other place.
        Assert.Equal(Value(items, kv => kv.GetInt32("key") == 0).Id, Value(items, kv => kv.GetInt32("key") == 3).Id);
        Assert.Equal(Value(inventories, kv => kv.GetString("key") == "alias").Id, Value(inventories, kv => kv.GetString("key") == "bagUid123456").Id);
        Assert.Equal(root.GetClassRecord("removed_objects")!.Id, root.GetClassRecord("hidden_objects")!.Id);
    }

    [Fact]
    public void Preparing_RoundTripsOneObjectOfEverySavedType()
    {
        // The entry of player_characters and that of inventories are themselves records with maps,
        // so they are checked next to the top record. Reflection finds the map fields, so one
        // added later to these types is covered without a change here.
        var back = SaveSchema.Prepare();
        // Each map came back with its one entry, down to the maps of the records inside maps.
        foreach (var holder in new object[] { back, back.player_characters[0], back.inventories[""] })
            foreach (var f in holder.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.GetValue(holder) is System.Collections.IDictionary))
                Assert.True(((System.Collections.IDictionary)f.GetValue(holder)!).Count == 1, f.Name);
    }

    private sealed class WithList
    {
        /// <summary>
        /// An int is a type the format holds, so the refusal can only come from the list beside it.
        /// </summary>
        public int fine = 1;
        public List<string> names = new();
    }

    [Fact]
    public void ARecordTypeTheFormatCannotHold_FailsWithTheFieldsName()
    {
        // The refusal comes while the schema is built from the type, before there is any object to
        // write.
        var e = Assert.Throws<InvalidOperationException>(() => SaveSchema.For(typeof(WithList)));
        Assert.Contains("WithList.names", e.Message);
    }

    [Fact]
    public void Reader_AcceptsOtherSpellingsOfPlatformNames_AnyGameLibrary_AndMissingOrUnknownMembers()
    {
        // A file of an older build: fewer members, another library name, a member we do not know,
        // platform names in the newer spelling, object ids with gaps between them.
        var w = new NrbfWriter();
        for (int i = 0; i < 5; i++) w.NewId(); // the ids below are written by hand
        w.Header(1);
        w.Library(2, "SomeOtherName, Version=1.2.3.4, Culture=neutral, PublicKeyToken=null");
        var core = "System.Private.CoreLib, Version=10.0.0.0, Culture=neutral, PublicKeyToken=7cec85d7bea7798e";
        var map = "System.Collections.Generic.Dictionary`2[[System.String, " + core + "],[System.Int32, " + core + "]]";
        var pair = "System.Collections.Generic.KeyValuePair`2[[System.String, " + core + "],[System.Int32, " + core + "]]";
        // Member values follow in the order of this list. The 2 ties the class to the library
        // record above, whose name is not the game's own; the layouts of platform classes below
        // pass -1 in that place.
        var root = new NrbfClassLayout("Gravelhorn.PlayerData", 2, ["filename", "day", "future_member", "unique_ids"],
            [NrbfMemberType.String, NrbfMemberType.Of(NrbfPrimitive.Int32), NrbfMemberType.Of(NrbfPrimitive.Double), NrbfMemberType.SystemClass(map)]);
        w.BeginClass(1, root);
        w.String("old");
        w.Int32(9);
        // Fills future_member, a Double, with eight zero bytes. The reader has to step over
        // exactly that width, or unique_ids after it would be read from the wrong place.
        w.Int64(0);
        // A forward reference: the map with id 300 comes after the root, and its pair array 450
        // after the map, so the reader can connect them only once the later records are read.
        w.Reference(300);
        var i32 = NrbfMemberType.Of(NrbfPrimitive.Int32);
        w.BeginClass(300, new NrbfClassLayout(map, -1, ["Version", "Comparer", "HashSize", "KeyValuePairs"],
            [i32, NrbfMemberType.SystemClass("System.Collections.Generic.NonRandomizedStringEqualityComparer"), i32, NrbfMemberType.SystemClass(pair + "[]")]));
        w.Int32(1); w.Null(); w.Int32(0); w.Reference(450); // a hash size of 0 beside pairs: the pairs count
        w.BeginArray(450, 1, NrbfMemberType.SystemClass(pair));
        w.BeginClass(-5, new NrbfClassLayout(pair, -1, ["key", "value"], [NrbfMemberType.String, i32]));
        w.String("k"); w.Int32(42);
        w.End();

        var p = SaveFormat.Read(w.ToArray());
        Assert.Equal("old", p.filename);
        Assert.Equal(9, p.day);
        Assert.Equal(42, p.unique_ids["k"]);
        // Members the file lacks keep neutral values for the repair pass: none for maps, "" for strings.
        Assert.Null(p.world_regrowth);
        Assert.Equal("", p.current_scene);
        Assert.Equal(0f, p.day_time);
    }

    // ---- helpers ----

    private static List<ClassRecord> PairsOf(ClassRecord map)
    {
        // A map that was not filled has no pairs member, and the decoder throws when asked for a
        // member the record lacks, so this has to be tested first.
        if (!map.HasMember("KeyValuePairs")) return [];
        var arr = map.GetArrayRecord("KeyValuePairs")!;
        return ((SZArrayRecord<SerializationRecord>)arr).GetArray().Cast<ClassRecord>().ToList();
    }

    /// <summary>Compares a record with what the platform's decoder made of it, member for member.</summary>
    private static void Walk(object expected, ClassRecord rec, string path = "root")
    {
        // Recursive: nested structs, records and map values are walked in turn, and the path grows
        // with each step, as in "root.inventories[player_0].items[0].uid".
        var t = expected.GetType();
        Assert.Equal("Gravelhorn." + t.Name, rec.TypeName.FullName);
        var fields = t.GetFields(BindingFlags.Public | BindingFlags.Instance);
        // The sequences are compared in order, so the record must list its members just as
        // reflection returns the fields.
        Assert.Equal(fields.Select(f => f.Name), rec.MemberNames);
        foreach (var f in fields)
        {
            var p = path + "." + f.Name;
            var v = f.GetValue(expected);
            var ft = f.FieldType;
            // The order of these tests matters. DateTime and enums are value types too, so they
            // have to be caught before the IsValueType branch, which treats what is left as a
            // nested struct. An enum is stored as a record whose number sits in value__.
            if (ft == typeof(string)) Assert.True(Equals(v, rec.GetString(f.Name)), p);
            else if (ft == typeof(int)) Assert.Equal((int)v!, rec.GetInt32(f.Name));
            else if (ft == typeof(float)) Assert.Equal((float)v!, rec.GetSingle(f.Name));
            else if (ft == typeof(DateTime)) Assert.Equal(((DateTime)v!).Ticks, rec.GetDateTime(f.Name).Ticks);
            else if (ft.IsEnum) Assert.Equal(Convert.ToInt32(v), rec.GetClassRecord(f.Name)!.GetInt32("value__"));
            else if (ft.IsValueType) Walk(v!, rec.GetClassRecord(f.Name)!, p);
            else if (v is System.Collections.IDictionary d)
            {
                var map = rec.GetClassRecord(f.Name)!;
                var pairs = PairsOf(map);
                // Pairs are then looked up by key, so their order in the file is not compared,
                // only their number, keys and values.
                Assert.Equal(d.Count, pairs.Count);
                // A hash size other than 0 must go with a map that has held an entry, even when no
                // pairs are left.
                Assert.Equal(Held(d), map.GetInt32("HashSize") != 0);
                var args = ft.GetGenericArguments();
                foreach (var kv in pairs)
                {
                    // The key is rebuilt in the map's own key type, because the untyped Contains
                    // answers false for a key of another type, such as a plain int in a map keyed
                    // by an enum.
                    object key = args[0] == typeof(string) ? kv.GetString("key")!
                        : args[0] == typeof(int) ? kv.GetInt32("key")
                        : Enum.ToObject(args[0], kv.GetClassRecord("key")!.GetInt32("value__"));
                    Assert.True(d.Contains(key), p + " key " + key);
                    var value = d[key];
                    if (args[1] == typeof(string)) Assert.Equal((string?)value, kv.GetString("value"));
                    else if (args[1] == typeof(int)) Assert.Equal((int)value!, kv.GetInt32("value"));
                    else if (args[1] == typeof(float)) Assert.Equal((float)value!, kv.GetSingle("value"));
                    else if (args[1] == typeof(bool)) Assert.Equal((bool)value!, kv.GetBoolean("value"));
                    else Walk(value!, kv.GetClassRecord("value")!, p + "[" + key + "]");
                }
            }
            else Walk(v!, rec.GetClassRecord(f.Name)!, p);
        }
    }
}
