namespace Gravelhorn.Nrbf;

/// <summary>Record kinds of the binary remoting format, by their leading byte.</summary>
public enum NrbfRecordType : byte
{
    SerializedStreamHeader = 0,
    ClassWithId = 1,
    SystemClassWithMembers = 2,
    ClassWithMembers = 3,
    SystemClassWithMembersAndTypes = 4,
    ClassWithMembersAndTypes = 5,
    BinaryObjectString = 6,
    BinaryArray = 7,
    MemberPrimitiveTyped = 8,
    MemberReference = 9,
    ObjectNull = 10,
    MessageEnd = 11,
    BinaryLibrary = 12,
    ObjectNullMultiple256 = 13,
    ObjectNullMultiple = 14,
    ArraySinglePrimitive = 15,
    ArraySingleObject = 16,
    ArraySingleString = 17,
    MethodCall = 21,
    MethodReturn = 22,
}

/// <summary>How a member's type is described in a class record.</summary>
public enum NrbfBinaryType : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
    ObjectArray = 5,
    StringArray = 6,
    PrimitiveArray = 7,
}

public enum NrbfPrimitive : byte
{
    None = 0,
    Boolean = 1,
    Byte = 2,
    Char = 3,
    Decimal = 5,
    Double = 6,
    Int16 = 7,
    Int32 = 8,
    Int64 = 9,
    SByte = 10,
    Single = 11,
    TimeSpan = 12,
    DateTime = 13,
    UInt16 = 14,
    UInt32 = 15,
    UInt64 = 16,
    Null = 17,
    String = 18,
}

public enum NrbfArrayKind : byte
{
    Single = 0,
    Jagged = 1,
    Rectangular = 2,
    SingleOffset = 3,
    JaggedOffset = 4,
    RectangularOffset = 5,
}

/// <summary>A member's declared type: the binary type plus its extra info (primitive code or class name).</summary>
public readonly struct NrbfMemberType : IEquatable<NrbfMemberType>
{
    public NrbfBinaryType Kind { get; }
    public NrbfPrimitive Primitive { get; }
    /// <summary>Class name for SystemClass and Class.</summary>
    public string? ClassName { get; }
    /// <summary>Library id for Class.</summary>
    public int LibraryId { get; }

    public NrbfMemberType(NrbfBinaryType kind, NrbfPrimitive primitive = NrbfPrimitive.None, string? className = null, int libraryId = 0)
    {
        Kind = kind; Primitive = primitive; ClassName = className; LibraryId = libraryId;
    }

    public static NrbfMemberType Of(NrbfPrimitive p) => new(NrbfBinaryType.Primitive, p);
    public static readonly NrbfMemberType String = new(NrbfBinaryType.String);
    public static readonly NrbfMemberType Object = new(NrbfBinaryType.Object);
    public static NrbfMemberType SystemClass(string name) => new(NrbfBinaryType.SystemClass, className: name);
    public static NrbfMemberType Class(string name, int libraryId) => new(NrbfBinaryType.Class, className: name, libraryId: libraryId);

    public bool Equals(NrbfMemberType o) => Kind == o.Kind && Primitive == o.Primitive && ClassName == o.ClassName && LibraryId == o.LibraryId;
    public override bool Equals(object? obj) => obj is NrbfMemberType o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(Kind, Primitive, ClassName, LibraryId);
    public override string ToString() => Kind switch
    {
        NrbfBinaryType.Primitive or NrbfBinaryType.PrimitiveArray => Kind + ":" + Primitive,
        NrbfBinaryType.SystemClass or NrbfBinaryType.Class => Kind + ":" + ClassName,
        _ => Kind.ToString(),
    };
}

/// <summary>
/// The metadata of a class record: name, library (-1 for the platform's own library), member names and types.
/// Writers keep one instance per class so that every later object of it refers back to the first one's metadata.
/// </summary>
public sealed class NrbfClassLayout
{
    public string Name { get; }
    public int LibraryId { get; }
    public string[] MemberNames { get; }
    public NrbfMemberType[] MemberTypes { get; }
    public bool IsSystem => LibraryId < 0;

    public NrbfClassLayout(string name, int libraryId, string[] memberNames, NrbfMemberType[] memberTypes)
    {
        if (memberNames.Length != memberTypes.Length) throw new ArgumentException("one type per member");
        Name = name; LibraryId = libraryId; MemberNames = memberNames; MemberTypes = memberTypes;
    }

    private static int _slots;
    private int _slot;

    /// <summary>
    /// A small number of this layout's own, handed out when a writer first writes it: writers keep the id of each
    /// layout's metadata in an array by this number instead of a map keyed by the layout.
    /// </summary>
    internal int Slot
    {
        get
        {
            var s = _slot;
            if (s != 0) return s;
            Interlocked.CompareExchange(ref _slot, Interlocked.Increment(ref _slots), 0);
            return _slot;
        }
    }

    /// <summary>Index of a member, or -1.</summary>
    public int IndexOf(string member)
    {
        for (int i = 0; i < MemberNames.Length; i++) if (MemberNames[i] == member) return i;
        return -1;
    }
}

/// <summary>A damaged, truncated or unsupported stream.</summary>
public sealed class NrbfFormatException(string message) : Exception(message);

/// <summary>Names of the platform's own types as the legacy formatter writes them.</summary>
public static class NrbfNames
{
    public const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    public const string Dictionary = "System.Collections.Generic.Dictionary`2";
    public const string KeyValuePair = "System.Collections.Generic.KeyValuePair`2";
    public const string GenericComparer = "System.Collections.Generic.GenericEqualityComparer`1";
    public const string EnumComparer = "System.Collections.Generic.EnumEqualityComparer`1";

    /// <summary>"[System.String, mscorlib, ...]" style argument of a generic name.</summary>
    public static string SystemArg(string fullName) => "[" + fullName + ", " + CoreLibrary + "]";
    public static string UserArg(string fullName, string library) => "[" + fullName + ", " + library + "]";

    public static string Generic(string definition, params string[] args) => definition + "[" + string.Join(",", args) + "]";

    /// <summary>The full display name of a library without a strong name.</summary>
    public static string LibraryName(string name, string version = "0.0.0.0") => name + ", Version=" + version + ", Culture=neutral, PublicKeyToken=null";

    /// <summary>Whether name is that generic definition, with or without arguments (no allocation).</summary>
    public static bool IsDefinition(string name, string definition) =>
        name.StartsWith(definition, StringComparison.Ordinal) && (name.Length == definition.Length || name[definition.Length] == '[');

    /// <summary>Strips generic arguments: "System.Collections.Generic.Dictionary`2[[...]]" → "System.Collections.Generic.Dictionary`2".</summary>
    public static string Definition(string name)
    {
        var i = name.IndexOf('[');
        return i < 0 ? name : name[..i];
    }
}
