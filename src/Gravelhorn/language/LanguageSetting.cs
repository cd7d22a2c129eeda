using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// The interface language of the run: its index (0 English, 1 simplified Chinese, 2 traditional Chinese,
/// 3 Japanese, 4 Korean), which picks the translated fields of the definitions, and the fixed texts of that
/// language. It is chosen once, when the component is created, from the player's choice in the settings or else
/// from the system language; the object survives scene loads, and a second one destroys itself.
/// </summary>
[ExecutionOrder(-950)]
public class LanguageSetting : Component
{
    /// <summary>The stored choice: "auto" (or nothing) follows the system language, else a code of <see cref="InterfaceTexts.Codes"/>.</summary>
    public const string SettingKey = "interface_language";
    public const string Auto = "auto";

    public int languageIndex;
    public string day_txt1 = "", day_txt2 = "";
    public string pause_text = "", audio_text = "", save_text = "", loadlast_text = "", newgame_text = "", notsurvive_text = "",
        creat_text = "", mix_text = "", ok_text = "", toBuild_text = "", newDay_text = "", newDay_text2 = "", continue_text = "",
        gamename_text = "", winner_text = "", summer_text = "", backhome_text = "";

    private static LanguageSetting? _instance;

    /// <summary>Raised when another language was chosen, so that the texts on show follow.</summary>
    public event Action<LanguageSetting>? onChange;

    /// <summary>The registered instance, or none.</summary>
    public static LanguageSetting? Instance => _instance.Exists() ? _instance : null;

    /// <summary>The language index in use; 0 (English) before any instance exists.</summary>
    public static int Index => Instance?.languageIndex ?? 0;

    /// <summary>The instance, made (and kept across scene loads) when there is none yet.</summary>
    public static LanguageSetting Ensure()
    {
        if (Instance is { } live) return live;
        var obj = new SceneObject("LanguageSetting") { KeepAcrossLoads = true };
        return _instance = obj.AddComponent<LanguageSetting>();
    }

    protected override void Awake()
    {
        if (Instance != null && Instance != this) return;
        _instance = this;
        Choose(ChosenIndex());
    }

    protected override void Start()
    {
        if (Instance != this) { Destroy(Owner); return; }
        Owner.KeepAcrossLoads = true;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Takes language <paramref name="index"/> (anything out of range is English) and its texts.</summary>
    public void Choose(int index)
    {
        languageIndex = index is >= 0 and < InterfaceTexts.LanguageCount ? index : 0;
        string T(string key) => InterfaceTexts.Get(key, languageIndex);
        pause_text = T("pause_text"); audio_text = T("audio_text"); save_text = T("save_text"); loadlast_text = T("loadlast_text");
        newgame_text = T("newgame_text"); notsurvive_text = T("notsurvive_text"); creat_text = T("creat_text"); mix_text = T("mix_text");
        ok_text = T("ok_text"); toBuild_text = T("toBuild_text"); newDay_text = T("newDay_text"); newDay_text2 = T("newDay_text2");
        continue_text = T("continue_text"); gamename_text = T("gamename_text"); winner_text = T("winner_text");
        summer_text = T("summer_text"); backhome_text = T("backhome_text");
        day_txt1 = ""; day_txt2 = "";
        onChange?.Invoke(this);
    }

    /// <summary>A home-screen text in this language.</summary>
    public string Text(string key) => InterfaceTexts.Get(key, languageIndex);

    /// <summary>The language the settings ask for, else the system's.</summary>
    public static int ChosenIndex()
    {
        var stored = Settings.GetString(SettingKey, Auto);
        var i = Array.IndexOf(InterfaceTexts.Codes, stored);
        return i >= 0 ? i : FromSystemLanguage(App.SystemLanguage);
    }

    /// <summary>
    /// The index of a system language, given as a code ("zh-CN", "zh_TW.UTF-8", "ja-JP") or a name ("Chinese",
    /// "ChineseTraditional", "Japanese"). Chinese without a script or region is simplified Chinese; every language
    /// that is not one of the four is English.
    /// </summary>
    public static int FromSystemLanguage(string? system)
    {
        var s = App.NormalizeLanguage(system ?? "").Replace(" ", "");
        if (s is "chinesetraditional" or "traditionalchinese") return 2;
        if (s is "chinese" or "chinesesimplified" or "simplifiedchinese") return 1;
        if (s == "japanese") return 3;
        if (s == "korean") return 4;
        var parts = s.Split('-');
        switch (parts[0])
        {
            case "zh":
                foreach (var p in parts.Skip(1))
                {
                    if (p is "hant" or "tw" or "hk" or "mo") return 2;
                    if (p is "hans" or "cn" or "sg" or "my") return 1;
                }
                return 1;
            case "ja": return 3;
            case "ko": return 4;
            default: return 0;
        }
    }
}
