namespace Gravelhorn;

/// <summary>
/// The seam between the world-state record and save files: <see cref="PlayerData"/> reads, writes, deletes
/// and remembers saves only through <see cref="PlayerData.Storage"/>. The save-file code plugs its
/// implementation in there at boot (<c>GameBoot.Init</c>); until then, and in tests that want no disk,
/// <see cref="NoSaveFiles"/> finds no file, writes nothing and remembers the last name in memory only.
/// </summary>
public interface ISaveStorage
{
    /// <summary>The record in that save, or none when it is missing or cannot be read (the reader logs why).</summary>
    PlayerData? LoadFile(string filename);
    /// <summary>Saves the record: it may be written after the call returns; the job tells how it ended (the writer logs failures).</summary>
    SaveJob SaveFile(string filename, PlayerData data);
    void DeleteFile(string filename);
    bool DoesFileExist(string filename);
    void SetLastSave(string filename);
    /// <summary>The remembered last-save name, or "" when none was remembered.</summary>
    string GetLastSave();
    bool IsValidFilename(string filename);
}

/// <summary>No save files: every load finds nothing, so <c>AutoLoad</c> starts a new record.</summary>
public sealed class NoSaveFiles : ISaveStorage
{
    private string _last = "";

    public PlayerData? LoadFile(string filename) => null;
    public SaveJob SaveFile(string filename, PlayerData data) => SaveJob.Finished(filename, true);
    public void DeleteFile(string filename) { }
    public bool DoesFileExist(string filename) => false;
    public void SetLastSave(string filename) { if (IsValidFilename(filename)) _last = filename; }
    public string GetLastSave() => _last;
    public bool IsValidFilename(string filename) => SaveNames.IsValid(filename);
}

/// <summary>The rule for save names: not blank, no dot, no character the file system forbids in a file name.</summary>
public static class SaveNames
{
    // The union of what Windows and Unix forbid, so that a save made on one is valid on the other.
    private static readonly char[] Forbidden = Path.GetInvalidFileNameChars()
        .Concat(new[] { '/', '\\', ':', '*', '?', '"', '<', '>', '|', '\0' }).Distinct().ToArray();

    public static bool IsValid(string? filename)
    {
        if (string.IsNullOrWhiteSpace(filename)) return false;
        if (filename.Contains('.')) return false;
        // Control characters too: the same answer as the save files give.
        return filename.IndexOfAny(Forbidden) < 0 && SaveSystem.IsValidFilename(filename);
    }
}
