using System.Globalization;
using System.Reflection;
using System.Text;

namespace Gravelhorn.Engine;

/// <summary>Data folder, version, local time and system language.</summary>
public static class App
{
    private static string? _dataFolder;

    /// <summary>Set by <see cref="Quit"/>: the host ends its loop after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Asks the host to close the program after this frame.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Forgets a quit request (tests that press quit).</summary>
    public static void ClearQuit() => QuitRequested = false;

    /// <summary>
    /// The persistent data folder: <c>--data-dir</c>, else CINDERVALE_DATA_DIR, else the XDG data home
    /// (~/.local/share) with "cindervale" below it.
    /// </summary>
    public static string DataFolder
    {
        get
        {
            if (_dataFolder != null) return _dataFolder;
            var env = Environment.GetEnvironmentVariable("CINDERVALE_DATA_DIR");
            if (!string.IsNullOrWhiteSpace(env)) return _dataFolder = Path.GetFullPath(env);
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrWhiteSpace(xdg) || !Path.IsPathRooted(xdg))
                xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            if (OperatingSystem.IsWindows()) xdg = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            else if (OperatingSystem.IsMacOS()) xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
            return _dataFolder = Path.Combine(xdg, "cindervale");
        }
        set => _dataFolder = Path.GetFullPath(value);
    }

    public static string EnsureDataFolder()
    {
        Directory.CreateDirectory(DataFolder);
        return DataFolder;
    }

    /// <summary>The application's version, stamped in saves.</summary>
    public static string Version { get; set; } =
        typeof(App).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.1.0";

    /// <summary>Local date and time. Game logic takes it from here so that tests can fix it.</summary>
#pragma warning disable RS0030 // the one place the clock is read
    public static Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;
#pragma warning restore RS0030

    private static string? _language;

    /// <summary>
    /// The system language as a lower-case code such as "en", "zh-cn", "zh-tw", "ja", "ko": <c>--lang</c>, else
    /// LANGUAGE, LC_ALL, LC_MESSAGES, LANG.
    /// </summary>
    public static string SystemLanguage
    {
        get
        {
            if (_language != null) return _language;
            foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var v = Environment.GetEnvironmentVariable(name);
                if (string.IsNullOrWhiteSpace(v)) continue;
                var first = v.Split(':')[0];
                var code = NormalizeLanguage(first);
                if (code is "c" or "posix" or "") continue;
                return _language = code;
            }
            return _language = "en";
        }
        set => _language = NormalizeLanguage(value);
    }

    /// <summary>"zh_CN.UTF-8" → "zh-cn".</summary>
    public static string NormalizeLanguage(string s)
    {
        var t = s.Split('.')[0].Split('@')[0].Replace('_', '-').Trim().ToLowerInvariant();
        return t;
    }

    /// <summary>Clears cached overrides (tests).</summary>
    internal static void ResetForTests() { _dataFolder = null; _language = null; }
}

/// <summary>Stored key-value settings in a small file of the data folder, replaced atomically on each write.</summary>
public static class Settings
{
    private static Dictionary<string, string>? _values;
    private static string? _loadedFrom;
    public const string FileName = "settings.txt";

    private static string FilePath => Path.Combine(App.DataFolder, FileName);

    private static Dictionary<string, string> Values
    {
        get
        {
            if (_values != null && _loadedFrom == FilePath) return _values;
            _values = new Dictionary<string, string>(StringComparer.Ordinal);
            _loadedFrom = FilePath;
            try
            {
                if (File.Exists(FilePath))
                    foreach (var line in File.ReadAllLines(FilePath, Encoding.UTF8))
                    {
                        var i = line.IndexOf('=');
                        if (i <= 0) continue;
                        _values[Unescape(line[..i])] = Unescape(line[(i + 1)..]);
                    }
            }
            catch (Exception e) { Log.Error("Cannot read the settings file: " + e.Message); }
            return _values;
        }
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);
    public static string GetString(string key, string fallback = "") => Values.TryGetValue(key, out var v) ? v : fallback;
    public static int GetInt(string key, int fallback = 0) => int.TryParse(GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    public static float GetFloat(string key, float fallback = 0f) => float.TryParse(GetString(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    public static bool GetBool(string key, bool fallback) => HasKey(key) ? GetString(key) == "1" : fallback;

    public static void SetString(string key, string value) { Values[key] = value; Save(); }
    public static void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));
    public static void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));
    public static void SetBool(string key, bool value) => SetString(key, value ? "1" : "0");
    public static void DeleteKey(string key) { if (Values.Remove(key)) Save(); }

    private static void Save()
    {
        try
        {
            var dir = App.EnsureDataFolder();
            var sb = new StringBuilder();
            foreach (var kv in Values.OrderBy(k => k.Key, StringComparer.Ordinal))
                sb.Append(Escape(kv.Key)).Append('=').Append(Escape(kv.Value)).Append('\n');
            AtomicFile.WriteAllBytes(Path.Combine(dir, FileName), Encoding.UTF8.GetBytes(sb.ToString()));
        }
        catch (Exception e) { Log.Error("Cannot write the settings file: " + e.Message); }
    }

    private static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\r", "\\r").Replace("=", "\\e");
    private static string Unescape(string s)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '\\' && i + 1 < s.Length)
            {
                var n = s[++i];
                sb.Append(n switch { 'n' => '\n', 'r' => '\r', 'e' => '=', _ => n });
            }
            else sb.Append(s[i]);
        }
        return sb.ToString();
    }

    internal static void ResetForTests() { _values = null; _loadedFrom = null; }
}

/// <summary>
/// Writes a file so that a crash or a failed write leaves either the old or the new content, never half of it: the
/// bytes go to a temporary file in the same folder, flushed to disk, that then replaces the old file in one step
/// (deleting the old one first would leave a moment with no file at all). It can keep the versions it replaces as
/// numbered backups beside the file.
/// </summary>
public static class AtomicFile
{
    private static int _temps;

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data) => WriteAllBytes(path, data, null, 0);

    /// <param name="openTemp">Opens the temporary file for writing; none for a plain file stream.</param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data, Func<string, FileStream>? openTemp) => WriteAllBytes(path, data, openTemp, 0);

    /// <param name="openTemp">Opens the temporary file for writing; none for a plain file stream.</param>
    /// <param name="backups">
    /// How many replaced versions to keep: the file replaced becomes <see cref="BackupPath"/> 1, the one before it 2,
    /// and so on up to this number; the oldest goes. Nothing moves until the new content is on disk, so a failed
    /// write leaves the file and its backups as they were.
    /// </param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data, Func<string, FileStream>? openTemp, int backups)
    {
        path = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        // A name of its own for every write, so that two writes at the same time never share a temporary file.
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + "-" + Interlocked.Increment(ref _temps) + ".tmp");
        try
        {
            // Unbuffered: the bytes go to the system in one write.
            using (var fs = openTemp?.Invoke(temp) ?? new FileStream(temp, new FileStreamOptions
                   { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 }))
            {
                fs.Write(data);
                fs.Flush(true);
            }
            if (backups > 0 && File.Exists(path))
            {
                for (int n = backups; n > 1; n--)
                {
                    var older = BackupPath(path, n - 1);
                    if (File.Exists(older)) File.Move(older, BackupPath(path, n), overwrite: true);
                }
                // The old file becomes the first backup as the new one takes its name: the name never lacks a file.
                File.Replace(temp, path, BackupPath(path, 1), ignoreMetadataErrors: true);
            }
            else File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch { /* the original error matters more */ }
            throw;
        }
    }

    /// <summary>The file that keeps the version of <paramref name="path"/> replaced that many writes ago (1 is the newest).</summary>
    public static string BackupPath(string path, int generation) => path + ".bak" + generation;
}
