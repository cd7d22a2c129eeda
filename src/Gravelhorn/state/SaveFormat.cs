using Gravelhorn.Nrbf;

namespace Gravelhorn;

/// <summary>
/// The world-state record in the binary remoting format, laid out exactly as the platform's legacy object serializer
/// lays it out: game classes under the game library, maps as the platform's generic hash map with its comparer,
/// hash size and key/value pair array, value types and enumerations inline, objects by reference in breadth-first
/// order. <see cref="SaveSchema"/> makes the codec of each saved type from the type itself; <see cref="SaveWriter"/>
/// and <see cref="SaveReader"/> hold one write or read. Reading goes through <see cref="NrbfReader"/> and maps only
/// the game's class names onto its types.
/// </summary>
public static class SaveFormat
{
    /// <summary>The game library as written in the file; readers accept any library name for the game's classes.</summary>
    public static readonly string GameLibrary = NrbfNames.LibraryName("Gravelhorn");
    internal const int LibraryId = 2;
    public const string Namespace = "Gravelhorn.";

    /// <summary>The whole record as file bytes, in a pooled buffer: dispose it once the bytes are written.</summary>
    public static EncodedSave Encode(PlayerData data) => SaveWriter.Encode(data);

    /// <summary>The whole record as file bytes.</summary>
    public static byte[] Write(PlayerData data)
    {
        using var encoded = Encode(data);
        return encoded.Span.ToArray();
    }

    /// <summary>Reads file bytes; throws <see cref="NrbfFormatException"/> on any damage or when the root is not a world-state record.</summary>
    public static PlayerData Read(byte[] bytes) => SaveReader.Read(bytes, bytes.Length);

    /// <summary>Reads the first <paramref name="length"/> bytes, as <see cref="Read(byte[])"/>.</summary>
    public static PlayerData Read(byte[] bytes, int length) => SaveReader.Read(bytes, length);

    internal static NrbfFormatException Bad(string expected, object? got) =>
        new("expected " + expected + ", found " + (got switch { null => "null", NrbfClass c => c.ToString(), NrbfArray a => a.ToString(), _ => got.GetType().Name }));
}
