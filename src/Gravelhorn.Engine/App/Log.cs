namespace Gravelhorn.Engine;

/// <summary>The engine's plain log: console, a log file in the data folder, and listeners (tests read it).</summary>
public static class Log
{
    private static readonly object _lock = new();
    private static StreamWriter? _file;

    /// <summary>Every line, as it is written.</summary>
    public static event Action<string>? Line;
    public static bool Console { get; set; } = true;
    public static int ErrorCount { get; private set; }

    public static void OpenFile(string path)
    {
        lock (_lock)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                _file?.Dispose();
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            }
            catch (Exception e) { System.Console.Error.WriteLine("Cannot open the log file " + path + ": " + e.Message); }
        }
    }

    public static void CloseFile() { lock (_lock) { _file?.Dispose(); _file = null; } }

    public static void Info(string message) => Write(message, false);

    /// <summary>An error line: content and file errors, failures caught in the loop.</summary>
    public static void Error(string message) => Write(message, true);

    private static void Write(string message, bool error)
    {
        lock (_lock)
        {
            if (error) ErrorCount++;
            var line = error ? "[error] " + message : message;
            if (Console) (error ? System.Console.Error : System.Console.Out).WriteLine(line);
            _file?.WriteLine(line);
        }
        Line?.Invoke(message);
    }
}
