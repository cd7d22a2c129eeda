using System.Text.Json;
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// The interface's fixed texts in the five languages, read once from content/texts/interface.json. A text that
/// the file lacks, or leaves empty for a language, reads as its English text; a file that is missing or broken is
/// logged with its name and the English texts built into the game stand in.
/// </summary>
public static class InterfaceTexts
{
    public const string File = "texts/interface.json";
    public const int LanguageCount = 5;

    /// <summary>Language codes by index: English, simplified Chinese, traditional Chinese, Japanese, Korean.</summary>
    public static readonly string[] Codes = { "en", "zh-cn", "zh-tw", "ja", "ko" };

    /// <summary>Each language's own name, by index.</summary>
    public static readonly string[] Names = { "English", "简体中文", "繁體中文", "日本語", "한국어" };

    private static readonly Dictionary<string, string> English = new(StringComparer.Ordinal)
    {
        ["ok_text"] = "OK", ["mix_text"] = "MIX", ["creat_text"] = "CRAFT", ["notsurvive_text"] = "YOU DID NOT SURVIVE",
        ["newgame_text"] = "NEW GAME", ["loadlast_text"] = "LOAD LAST", ["save_text"] = "SAVE", ["audio_text"] = "AUDIO",
        ["backhome_text"] = "BACK HOME", ["summer_text"] = "SUMMER", ["winner_text"] = "WINTER", ["gamename_text"] = "Cindervale",
        ["continue_text"] = "CONTINUE", ["newDay_text"] = "YOU SURVIVED FOR ", ["newDay_text2"] = " DAY",
        ["toBuild_text"] = "Click To Build", ["pause_text"] = "PAUSED",
        ["best_format"] = "BEST: {0} DAYS", ["settings"] = "SETTINGS", ["quit"] = "QUIT", ["close"] = "CLOSE",
        ["master"] = "MASTER", ["music"] = "MUSIC", ["effects"] = "EFFECTS",
        ["fullscreen_on"] = "FULLSCREEN: ON", ["fullscreen_off"] = "FULLSCREEN: OFF",
        ["touch_on"] = "TOUCH CONTROLS: ON", ["touch_off"] = "TOUCH CONTROLS: OFF",
        ["language"] = "LANGUAGE: {0}", ["language_auto"] = "AUTOMATIC", ["scale"] = "INTERFACE SIZE: {0}%",
        ["controls"] = "CONTROLS", ["back"] = "BACK", ["reset_all"] = "RESET ALL", ["press_key"] = "PRESS A KEY",
        ["capture_hint"] = "Press a key or a pad button.  Esc or {0}: keep the old one.  Delete: remove it.",
        ["capture_hint_hold"] = "Press a key or a pad button.  Esc, or hold {0}: keep the old one.  Delete: remove it.",
        ["rebind_hint"] = "Choose a key to change it, or + to add one.", ["clear_hint"] = "  {0} on a key: remove it.",
        ["conflict_format"] = "{0} is used by {1}",
        ["conflict_more"] = "(+{0} more)", ["control_action_key"] = "INTERACT", ["control_attack_key"] = "ATTACK",
        ["control_jump_key"] = "JUMP", ["control_cam_rotate_left"] = "TURN CAMERA LEFT",
        ["control_cam_rotate_right"] = "TURN CAMERA RIGHT", ["control_craft_key"] = "CRAFTING",
        ["control_inventory_key"] = "INVENTORY", ["control_ui_select"] = "SELECT", ["control_ui_use"] = "USE",
        ["control_ui_cancel"] = "CANCEL", ["control_menu_accept"] = "MENU: ACCEPT", ["control_menu_cancel"] = "MENU: BACK",
        ["control_menu_pause"] = "PAUSE", ["fixed_move"] = "MOVING", ["fixed_look_and_navigate"] = "LOOKING AND MENUS",
        ["fixed_slot_shortcut"] = "SLOT SHORTCUT", ["fixed_full_screen"] = "FULL SCREEN", ["fixed_screenshot"] = "SCREENSHOT",
        ["fixed_frame_time"] = "FRAME TIME",
        ["fixed_navigate"] = "MENUS", ["load_backup"] = "The save \"{0}\" could not be read. Its backup of {1} was loaded instead.",
        ["load_none"] = "The save \"{0}\" could not be read, nor any backup of it. A new game starts under its name.",
    };

    private static Dictionary<string, string[]>? _table;

    /// <summary>The text named <paramref name="key"/> in language <paramref name="index"/>; English where it has none; the key itself when no language has it.</summary>
    public static string Get(string key, int index) => Pick(Table(), key, index);

    /// <summary>As <see cref="Get"/>, but null when neither the file nor the built-in English texts have the key.</summary>
    public static string? Find(string key, int index) => Pick(Table(), key, index, null);

    internal static string Pick(Dictionary<string, string[]> table, string key, int index) => Pick(table, key, index, key)!;

    private static string? Pick(Dictionary<string, string[]> table, string key, int index, string? missing)
    {
        if (table.TryGetValue(key, out var row))
        {
            if (index >= 0 && index < row.Length && !string.IsNullOrEmpty(row[index])) return row[index];
            if (row.Length > 0 && !string.IsNullOrEmpty(row[0])) return row[0];
        }
        return English.TryGetValue(key, out var en) ? en : missing;
    }

    /// <summary>Every text of every language (for the font atlas, which loads only the glyphs in use).</summary>
    public static IEnumerable<string> All()
    {
        foreach (var row in Table().Values)
            foreach (var t in row) if (!string.IsNullOrEmpty(t)) yield return t;
        foreach (var n in Names) yield return n;
    }

    /// <summary>Reads the file again on next use (tests that change it).</summary>
    public static void Reload() => _table = null;

    private static Dictionary<string, string[]> Table()
    {
        if (_table != null) return _table;
        var full = ContentPaths.Resolve(File);
        if (full == null || !System.IO.File.Exists(full))
        {
            Log.Error($"{File}: missing; the interface shows its English texts");
            return _table = new Dictionary<string, string[]>(StringComparer.Ordinal);
        }
        try { return _table = Parse(System.IO.File.ReadAllText(full)); }
        catch (IOException e) { Log.Error($"{File}: cannot be read ({e.Message}); the interface shows its English texts"); }
        catch (UnauthorizedAccessException e) { Log.Error($"{File}: cannot be read ({e.Message}); the interface shows its English texts"); }
        return _table = new Dictionary<string, string[]>(StringComparer.Ordinal);
    }

    /// <summary>The texts of a file's content; what it gets wrong is logged with the file and the text's name, and left out.</summary>
    internal static Dictionary<string, string[]> Parse(string json)
    {
        var table = new Dictionary<string, string[]>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var section in new[] { "texts", "home", "settings", "keys" })
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(section, out var s) && s.ValueKind == JsonValueKind.Object)
                    foreach (var p in s.EnumerateObject()) ReadRow(table, section, p);
        }
        catch (JsonException e) { Log.Error($"{File}: malformed ({e.Message}); the interface shows its English texts"); }
        return table;
    }

    private static void ReadRow(Dictionary<string, string[]> table, string section, JsonProperty p)
    {
        if (p.Value.ValueKind != JsonValueKind.Array)
        {
            Log.Error($"{File}: {section}.{p.Name}: expected a list of {LanguageCount} texts");
            return;
        }
        var row = new string[LanguageCount];
        int i = 0;
        foreach (var v in p.Value.EnumerateArray())
        {
            if (i >= LanguageCount) break;
            if (v.ValueKind == JsonValueKind.String) row[i] = v.GetString()!;
            else Log.Error($"{File}: {section}.{p.Name}[{i}]: expected a text");
            i++;
        }
        CheckPlaceholders(section, p.Name, row);
        table[p.Name] = row;
    }

    /// <summary>
    /// A text with blanks to fill ("{0}") is filled with as many values as the English one has: a translation whose
    /// braces ask for more, or are broken, would fail when shown. It is logged and left out (English shows instead).
    /// </summary>
    private static void CheckPlaceholders(string section, string name, string?[] row)
    {
        var english = !string.IsNullOrEmpty(row[0]) ? row[0]! : English.GetValueOrDefault(name, "");
        if (!english.Contains('{')) return;
        var values = new object[PlaceholderCount(english)];
        for (int i = 0; i < row.Length; i++)
        {
            if (string.IsNullOrEmpty(row[i])) continue;
            try { _ = string.Format(System.Globalization.CultureInfo.InvariantCulture, row[i]!, values); }
            catch (FormatException)
            {
                Log.Error($"{File}: {section}.{name}[{i}]: \"{row[i]}\" does not fit the blanks of \"{english}\"; the English text shows");
                row[i] = null!;
            }
        }
    }

    private static int PlaceholderCount(string text)
    {
        int count = 0;
        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(text, @"\{(\d+)"))
            count = Math.Max(count, int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) + 1);
        return count;
    }
}
