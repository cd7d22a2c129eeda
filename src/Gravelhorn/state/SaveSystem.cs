using System.Buffers;
using Gravelhorn.Engine;
using Gravelhorn.Nrbf;

namespace Gravelhorn;

/// <summary>
/// Save files: one file per save name in the data folder, holding the whole world-state record in the binary
/// remoting format, and the stored name of the last save.
/// </summary>
public static class SaveSystem
{
    public const string Extension = ".gravelhorn";
    public const string LastSaveKey = "last_save_gravelhorn";

    /// <summary>Larger files are refused before reading: no save of this game comes near it.</summary>
    public const long MaxFileSize = 256L * 1024 * 1024;

    private static readonly char[] Forbidden = ['/', '\\', '<', '>', ':', '"', '|', '?', '*', '.'];

    public static string GetFilePath(string filename) => App.DataFolder + "/" + filename + Extension;

    /// <summary>
    /// Writes the record under that name through <see cref="AtomicFile"/>, so a failed save leaves the previous one
    /// as it was. False when the name is not valid or the write failed (logged).
    /// </summary>
    public static bool SaveFile(string filename, PlayerData data) => SaveFile(filename, data, null);

    /// <param name="openTemp">Opens the temporary file; none for a plain file stream.</param>
    internal static bool SaveFile(string filename, PlayerData data, Func<string, FileStream>? openTemp)
    {
        if (!IsValidFilename(filename) || data == null) return false;
        try
        {
            using var encoded = SaveFormat.Encode(data);
            AtomicFile.WriteAllBytes(GetFilePath(filename), encoded.Span, openTemp);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Error Saving Data " + e.Message);
            return false;
        }
    }

    /// <summary>Copies of unreadable saves kept beside each save name, at most.</summary>
    public const int MaxUnreadableCopies = 9;

    /// <summary>
    /// The record saved under that name, or none. A file that exists but cannot be read is logged and copied aside
    /// (see <see cref="KeepUnreadable"/>), since the game goes on with a new record under that name and its next save
    /// would write over the file.
    /// </summary>
    public static PlayerData? LoadFile(string filename)
    {
        if (!IsValidFilename(filename)) return null;
        var path = GetFilePath(filename);
        try
        {
            if (!File.Exists(path)) return null;
            // Unbuffered into a pooled array: one read of the whole file.
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            var length = fs.Length;
            if (length > MaxFileSize) throw new NrbfFormatException("file too large: " + length + " bytes");
            var bytes = ArrayPool<byte>.Shared.Rent((int)Math.Max(length, 1));
            try
            {
                fs.ReadExactly(bytes, 0, (int)length);
                return SaveFormat.Read(bytes, (int)length);
            }
            finally { ArrayPool<byte>.Shared.Return(bytes); }
        }
        catch (Exception e)
        {
            Log.Error("Error Loading Data " + e.Message);
            KeepUnreadable(path);
            return null;
        }
    }

    /// <summary>
    /// Copies an unreadable save to "name.gravelhorn.unreadable" (then "-2" and on for other contents), unless a copy
    /// of the same bytes is there already: a later build or a player can still recover it. The copies do not end in
    /// the save extension, so they are not listed as saves.
    /// </summary>
    private static void KeepUnreadable(string path)
    {
        try
        {
            if (!File.Exists(path)) return;
            var length = new FileInfo(path).Length;
            for (int n = 1; n <= MaxUnreadableCopies; n++)
            {
                var copy = path + ".unreadable" + (n == 1 ? "" : "-" + n);
                if (!File.Exists(copy))
                {
                    File.Copy(path, copy);
                    Log.Info("The unreadable save is kept as " + Path.GetFileName(copy));
                    return;
                }
                if (new FileInfo(copy).Length == length && SameContent(path, copy)) return;
            }
            Log.Error("The unreadable save " + Path.GetFileName(path) + " is not copied: " + MaxUnreadableCopies + " copies of other unreadable saves are kept already");
        }
        catch (Exception e) { Log.Error("Cannot keep a copy of the unreadable save: " + e.Message); }
    }

    private static bool SameContent(string a, string b)
    {
        using var fa = new FileStream(a, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var fb = new FileStream(b, FileMode.Open, FileAccess.Read, FileShare.Read);
        Span<byte> ba = stackalloc byte[4096], bb = stackalloc byte[4096];
        while (true)
        {
            var na = fa.ReadAtLeast(ba, ba.Length, throwOnEndOfStream: false);
            var nb = fb.ReadAtLeast(bb, bb.Length, throwOnEndOfStream: false);
            if (na != nb || !ba[..na].SequenceEqual(bb[..nb])) return false;
            if (na < ba.Length) return true;
        }
    }

    /// <summary>Deletes the save of that name if there is one; the name is checked like everywhere else so it cannot reach outside the data folder.</summary>
    public static void DeleteFile(string filename)
    {
        if (!IsValidFilename(filename)) return;
        try
        {
            var path = GetFilePath(filename);
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) { Log.Error("Error Deleting Data " + e.Message); }
    }

    public static bool DoesFileExist(string filename) => IsValidFilename(filename) && File.Exists(GetFilePath(filename));

    public static void SetLastSave(string filename)
    {
        if (IsValidFilename(filename)) Settings.SetString(LastSaveKey, filename);
    }

    /// <summary>The remembered last save, or "" when none is stored or the stored one is not a valid name.</summary>
    public static string GetLastSave()
    {
        var name = Settings.GetString(LastSaveKey, "");
        return IsValidFilename(name) ? name : "";
    }

    /// <summary>Names of the saves lying directly in the data folder, each once, in the order the folder lists them.</summary>
    public static List<string> GetAllSave()
    {
        var list = new List<string>();
        try
        {
            if (!Directory.Exists(App.DataFolder)) return list;
            foreach (var file in Directory.GetFiles(App.DataFolder))
            {
                if (!file.EndsWith(Extension, StringComparison.Ordinal)) continue;
                var name = Path.GetFileName(file);
                var dot = name.IndexOf('.');
                if (dot >= 0) name = name[..dot];
                if (name.Length == 0) continue;
                if (!list.Contains(name)) list.Add(name);
            }
        }
        catch (Exception e) { Log.Error("Error Loading Data " + e.Message); }
        return list;
    }

    /// <summary>
    /// Not blank, no dot, and none of the characters any desktop platform forbids in a file name (the same answer on
    /// every platform): no separators, no control characters, none of &lt;&gt;:"|?*.
    /// </summary>
    public static bool IsValidFilename(string? filename)
    {
        if (string.IsNullOrWhiteSpace(filename)) return false;
        foreach (var c in filename)
            if (char.IsControl(c) || Array.IndexOf(Forbidden, c) >= 0) return false;
        return filename.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
    }
}

/// <summary>
/// The world state's save storage on disk, through <see cref="SaveSystem"/>. Plugged in at boot, it starts
/// preparing the save format on a worker thread, so that the load of the last save at start-up finds it ready.
/// </summary>
public sealed class SaveFiles : ISaveStorage
{
    public SaveFiles() => SaveSchema.PrepareInBackground();

    /// <summary>Opens the temporary file of each save; none for a plain file stream (tests make writes fail with it).</summary>
    internal Func<string, FileStream>? OpenTemp { get; init; }

    public PlayerData? LoadFile(string filename) => SaveSystem.LoadFile(filename);
    public bool SaveFile(string filename, PlayerData data) => SaveSystem.SaveFile(filename, data, OpenTemp);
    public void DeleteFile(string filename) => SaveSystem.DeleteFile(filename);
    public bool DoesFileExist(string filename) => SaveSystem.DoesFileExist(filename);
    public void SetLastSave(string filename) => SaveSystem.SetLastSave(filename);
    public string GetLastSave() => SaveSystem.GetLastSave();
    public bool IsValidFilename(string filename) => SaveSystem.IsValidFilename(filename);
}
