using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using Gravelhorn.Engine;
using Gravelhorn.Nrbf;

namespace Gravelhorn;

/// <summary>
/// Save files: one file per save name in the data folder, holding the whole world-state record in the binary
/// remoting format, with the versions it replaced as backups beside it, and the stored name of the last save.
/// </summary>
public static class SaveSystem
{
    public const string Extension = ".gravelhorn";
    public const string LastSaveKey = "last_save_gravelhorn";

    /// <summary>Larger files are refused before reading: no save of this game comes near it.</summary>
    public const long MaxFileSize = 256L * 1024 * 1024;

    private static readonly char[] Forbidden = ['/', '\\', '<', '>', ':', '"', '|', '?', '*', '.'];

    public static string GetFilePath(string filename) => App.DataFolder + "/" + filename + Extension;

    /// <summary>Earlier versions kept beside each save, "name.gravelhorn.bak1" the newest; the save list never shows them.</summary>
    public const int Backups = 3;

    /// <summary>The file of the version of a save that many saves ago (1 is the one before the current file).</summary>
    public static string GetBackupPath(string filename, int generation) => AtomicFile.BackupPath(GetFilePath(filename), generation);

    // Saves whose file on disk cannot be read and has a copy kept aside: their next save replaces it without making it
    // a backup, so that the backups still hold the versions that load.
    private static readonly ConcurrentDictionary<string, byte> UnreadableKept = new(StringComparer.Ordinal);

    /// <summary>
    /// Saves the record under that name: it is encoded now, and its file is written through <see cref="AtomicFile"/>
    /// on a worker thread, the previous file becoming the newest backup; a failed write leaves the file and its
    /// backups as they were. The job tells when and how it ended; it has failed already when the name is not valid
    /// or the record cannot be encoded (logged).
    /// </summary>
    public static SaveJob Save(string filename, PlayerData data) => Save(filename, data, null);

    /// <param name="openTemp">Opens the temporary file; none for a plain file stream.</param>
    internal static SaveJob Save(string filename, PlayerData data, Func<string, FileStream>? openTemp)
    {
        SaveWrites.Settle();
        if (!IsValidFilename(filename)) return SaveJob.Finished(filename ?? "", false, "not a valid save name");
        if (data == null) return SaveJob.Finished(filename, false, "no record to save");
        EncodedSave bytes;
        try { bytes = SaveFormat.Encode(data); }
        catch (Exception e)
        {
            Log.Error("Error Saving Data " + e.Message);
            return SaveJob.Finished(filename, false, e.Message);
        }
        var path = GetFilePath(filename);
        var job = new SaveJob(filename);
        SaveWrites.Queue(job, path, bytes, openTemp, UnreadableKept.ContainsKey(path) ? 0 : Backups);
        return job;
    }

    /// <summary>Saves and waits for the file: false when the name is not valid or the save failed (logged).</summary>
    public static bool SaveFile(string filename, PlayerData data) => Save(filename, data).Wait();

    internal static bool SaveFile(string filename, PlayerData data, Func<string, FileStream>? openTemp) => Save(filename, data, openTemp).Wait();

    /// <summary>From the writer, as each write ends.</summary>
    internal static void Written(string path, bool saved)
    {
        if (saved) UnreadableKept.TryRemove(path, out _);
    }

    /// <summary>
    /// Waits (at most that long) for every save still being written, then raises their outcomes. The program calls
    /// it before it ends, and every call here that reads the save files (loading, listing, the last save, whether a
    /// save exists, deleting) waits so, answering as of the last save made. False when time ran out.
    /// </summary>
    public static bool FinishWrites(int millisecondsTimeout = Timeout.Infinite) => SaveWrites.Finish(millisecondsTimeout);

    /// <summary>Copies of unreadable saves kept beside each save name, at most.</summary>
    public const int MaxUnreadableCopies = 9;

    private static LoadNotice? _notice;

    /// <summary>Raised when a load could not read a save and loaded its backup, or found nothing to load.</summary>
    public static event Action<LoadNotice>? onLoadNotice;

    /// <summary>What the last load has to tell the player, or none; it stays until taken.</summary>
    public static LoadNotice? PeekLoadNotice() => Volatile.Read(ref _notice);

    /// <summary>What the last load has to tell the player, or none, and forgets it: each notice is shown once.</summary>
    public static LoadNotice? TakeLoadNotice() => Interlocked.Exchange(ref _notice, null);

    /// <summary>
    /// The record saved under that name, or none. A file that exists but cannot be read is logged and copied aside
    /// (see <see cref="KeepUnreadable"/>), and its newest backup that reads is loaded instead; either way a
    /// <see cref="LoadNotice"/> says so. With no backup that reads the game goes on with a new record under that
    /// name, whose next save replaces the unreadable file (its copy stays).
    /// </summary>
    public static PlayerData? LoadFile(string filename)
    {
        if (!IsValidFilename(filename)) return null;
        FinishWrites();
        Volatile.Write(ref _notice, null);
        var path = GetFilePath(filename);
        try
        {
            if (!File.Exists(path)) return null;
            return ReadFile(path);
        }
        catch (Exception e)
        {
            Log.Error("Error Loading Data " + e.Message);
            if (KeepUnreadable(path) != null) UnreadableKept[path] = 0;
            return FromBackup(filename, path);
        }
    }

    private static PlayerData ReadFile(string path)
    {
        // Unbuffered into a pooled array: one read of the whole file.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        var length = fs.Length;
        if (length > MaxFileSize) throw new NrbfFormatException("file too large: " + length + " bytes");
        var bytes = ArrayPool<byte>.Shared.Rent((int)Math.Max(length, 1));
        try
        {
            fs.ReadExactly(bytes, 0, (int)length);
            var data = SaveFormat.Read(bytes, (int)length);
            SaveWriter.Expect((int)length);
            return data;
        }
        finally { ArrayPool<byte>.Shared.Return(bytes); }
    }

    /// <summary>The newest backup of a save that reads, with the notice; none (and a notice) when no backup reads.</summary>
    private static PlayerData? FromBackup(string filename, string path)
    {
        for (int n = 1; n <= Backups; n++)
        {
            var backup = AtomicFile.BackupPath(path, n);
            try
            {
                if (!File.Exists(backup)) continue;
                var data = ReadFile(backup);
                Notify(new LoadNotice(filename, n, data.last_save,
                    "The save \"" + filename + "\" could not be read; its backup of " + data.last_save.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + " was loaded instead."));
                return data;
            }
            catch (Exception e) { Log.Error("Error Loading Data " + Path.GetFileName(backup) + ": " + e.Message); }
        }
        Notify(new LoadNotice(filename, 0, default,
            "The save \"" + filename + "\" could not be read, and no backup of it could; a new game starts under its name."));
        return null;
    }

    private static void Notify(LoadNotice notice)
    {
        Log.Info(notice.Text);
        Volatile.Write(ref _notice, notice);
        onLoadNotice?.Invoke(notice);
    }

    /// <summary>
    /// Copies an unreadable save to "name.gravelhorn.unreadable" (then "-2" and on for other contents), unless a copy
    /// of the same bytes is there already: a later build or a player can still recover it. The copies do not end in
    /// the save extension, so they are not listed as saves. The copy's path, or none when none could be kept.
    /// </summary>
    private static string? KeepUnreadable(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var length = new FileInfo(path).Length;
            for (int n = 1; n <= MaxUnreadableCopies; n++)
            {
                var copy = path + ".unreadable" + (n == 1 ? "" : "-" + n);
                if (!File.Exists(copy))
                {
                    File.Copy(path, copy);
                    Log.Info("The unreadable save is kept as " + Path.GetFileName(copy));
                    return copy;
                }
                if (new FileInfo(copy).Length == length && SameContent(path, copy)) return copy;
            }
            Log.Error("The unreadable save " + Path.GetFileName(path) + " is not copied: " + MaxUnreadableCopies + " copies of other unreadable saves are kept already");
        }
        catch (Exception e) { Log.Error("Cannot keep a copy of the unreadable save: " + e.Message); }
        return null;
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

    /// <summary>
    /// Deletes the save of that name and its backups, once any save of it being written has ended; the name is
    /// checked like everywhere else so it cannot reach outside the data folder. Copies of unreadable files stay.
    /// </summary>
    public static void DeleteFile(string filename)
    {
        if (!IsValidFilename(filename)) return;
        FinishWrites();
        try
        {
            var path = GetFilePath(filename);
            if (File.Exists(path)) File.Delete(path);
            for (int n = 1; n <= Backups; n++)
            {
                var backup = AtomicFile.BackupPath(path, n);
                if (File.Exists(backup)) File.Delete(backup);
            }
            UnreadableKept.TryRemove(path, out _);
        }
        catch (Exception e) { Log.Error("Error Deleting Data " + e.Message); }
    }

    public static bool DoesFileExist(string filename)
    {
        if (!IsValidFilename(filename)) return false;
        FinishWrites();
        return File.Exists(GetFilePath(filename));
    }

    public static void SetLastSave(string filename)
    {
        if (IsValidFilename(filename)) Settings.SetString(LastSaveKey, filename);
    }

    /// <summary>The remembered last save, or "" when none is stored or the stored one is not a valid name.</summary>
    public static string GetLastSave()
    {
        FinishWrites();
        var name = Settings.GetString(LastSaveKey, "");
        return IsValidFilename(name) ? name : "";
    }

    /// <summary>Names of the saves lying directly in the data folder, each once, in the order the folder lists them.</summary>
    public static List<string> GetAllSave()
    {
        var list = new List<string>();
        FinishWrites();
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
    public SaveFiles()
    {
        SaveSchema.PrepareInBackground();
        // Saves end on a worker thread; after each frame the game hears how they ended.
        if (!GameLoop.AfterUpdate.Contains(SaveWrites.SettleHook)) GameLoop.AfterUpdate.Add(SaveWrites.SettleHook);
    }

    /// <summary>Opens the temporary file of each save; none for a plain file stream (tests make writes fail with it).</summary>
    internal Func<string, FileStream>? OpenTemp { get; init; }

    public PlayerData? LoadFile(string filename) => SaveSystem.LoadFile(filename);
    public SaveJob SaveFile(string filename, PlayerData data) => SaveSystem.Save(filename, data, OpenTemp);
    public void DeleteFile(string filename) => SaveSystem.DeleteFile(filename);
    public bool DoesFileExist(string filename) => SaveSystem.DoesFileExist(filename);
    public void SetLastSave(string filename) => SaveSystem.SetLastSave(filename);
    public string GetLastSave() => SaveSystem.GetLastSave();
    public bool IsValidFilename(string filename) => SaveSystem.IsValidFilename(filename);
}

/// <summary>
/// What a load has to tell the player: the save could not be read and its backup <see cref="Backup"/> (1 the newest)
/// from <see cref="SavedAt"/> was loaded, or, with <see cref="Backup"/> 0, nothing of it could be. <see cref="Text"/>
/// says so in a sentence, as logged.
/// </summary>
public sealed record LoadNotice(string Filename, int Backup, DateTime SavedAt, string Text);
