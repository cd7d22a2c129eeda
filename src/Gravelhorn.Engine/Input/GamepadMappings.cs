using System.Globalization;

namespace Gravelhorn.Engine;

/// <summary>
/// Controller mappings in the controller-database line format, "GUID,name,field:value,...,platform:NAME,", which
/// tell the window library where a pad's buttons and axes are. The game's own lines are content; a player can add
/// lines for a pad of their own in <see cref="UserFile"/> of the data folder. Each line is checked first, so that one
/// broken line is reported by file and line and skipped instead of spoiling the rest.
/// </summary>
public static class GamepadMappings
{
    public const string ContentFile = "controls/gamepad_mappings.txt";
    public const string UserFile = "gamepad_mappings.txt";
    private const int MaxLineLength = 4096;

    private static readonly HashSet<string> _outputs = new(StringComparer.Ordinal)
    {
        "a", "b", "x", "y", "back", "guide", "start", "leftstick", "rightstick", "leftshoulder", "rightshoulder",
        "dpup", "dpdown", "dpleft", "dpright", "leftx", "lefty", "rightx", "righty", "lefttrigger", "righttrigger",
        "misc1", "paddle1", "paddle2", "paddle3", "paddle4", "touchpad",
    };

    /// <summary>The content's lines followed by the player's own (a later line for the same pad wins).</summary>
    public static string LoadAll()
    {
        var lines = new List<string>();
        var content = ContentPaths.Resolve(ContentFile);
        if (content != null) lines.AddRange(ReadFile(content, ContentFile, required: true));
        lines.AddRange(ReadFile(Path.Combine(App.DataFolder, UserFile), UserFile, required: false));
        return lines.Count == 0 ? "" : string.Join('\n', lines) + "\n";
    }

    private static List<string> ReadFile(string path, string shown, bool required)
    {
        try
        {
            if (!File.Exists(path))
            {
                if (required) Log.Error($"Gamepad mappings: {shown} is missing; pads use the window library's own list");
                return new List<string>();
            }
            return Parse(File.ReadAllText(path), shown);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Gamepad mappings: cannot read {shown}: {e.Message}");
            return new List<string>();
        }
    }

    /// <summary>The valid mapping lines of a text, trimmed; blank lines and '#' comments are skipped, bad lines logged.</summary>
    public static List<string> Parse(string text, string file)
    {
        var result = new List<string>();
        var n = 0;
        foreach (var raw in text.Split('\n'))
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            if (Check(line) is { } error) Log.Error($"Gamepad mappings: {file} line {n.ToString(CultureInfo.InvariantCulture)}: {error}");
            else result.Add(line);
        }
        return result;
    }

    /// <summary>Why a line is not a mapping, or none when it is one.</summary>
    public static string? Check(string line)
    {
        if (line.Length > MaxLineLength) return "the line is too long";
        var fields = line.Split(',');
        if (fields.Length < 3) return "expected 'GUID,name,field:value,...'";
        var guid = fields[0].Trim();
        if (guid.Length != 32 || !guid.All(Uri.IsHexDigit)) return $"'{guid}' is not a 32-digit hexadecimal GUID";
        if (fields[1].Trim().Length == 0) return "the pad has no name";
        var mapped = 0;
        for (int i = 2; i < fields.Length; i++)
        {
            var f = fields[i].Trim();
            if (f.Length == 0) continue;
            var colon = f.IndexOf(':');
            if (colon <= 0) return $"'{f}' is not 'field:value'";
            var key = f[..colon];
            var value = f[(colon + 1)..];
            if (key == "platform") { if (value.Length == 0) return "the platform has no name"; continue; }
            if (key == "crc") { if (value.Length != 4 || !value.All(Uri.IsHexDigit)) return $"'{value}' is not a 4-digit crc"; continue; }
            if (key == "hint") continue;
            var output = key.Length > 1 && key[0] is '+' or '-' ? key[1..] : key;
            if (!_outputs.Contains(output)) return $"'{key}' is not a pad button or axis";
            if (!IsInput(value)) return $"'{value}' of '{key}' is not a button (b0), an axis (a0, +a0, a0~) or a hat (h0.1)";
            mapped++;
        }
        return mapped == 0 ? "the line maps no button or axis" : null;
    }

    private static bool IsInput(string v)
    {
        if (v.Length > 0 && v[0] is '+' or '-') v = v[1..];
        if (v.Length < 2) return false;
        var kind = v[0];
        var rest = v[1..];
        switch (kind)
        {
            case 'b': return rest.All(char.IsAsciiDigit);
            case 'a': return (rest.EndsWith('~') ? rest[..^1] : rest) is { Length: > 0 } d && d.All(char.IsAsciiDigit);
            case 'h':
                var dot = rest.IndexOf('.');
                return dot > 0 && dot < rest.Length - 1 && rest[..dot].All(char.IsAsciiDigit) && rest[(dot + 1)..].All(char.IsAsciiDigit);
            default: return false;
        }
    }
}
