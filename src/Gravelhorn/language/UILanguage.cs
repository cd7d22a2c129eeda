using System.Globalization;
using Gravelhorn.Engine;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

/// <summary>
/// Writes the fixed texts of the interface language into the text widgets of an interface scene, once a language
/// instance exists, and the number of days survived into the new-day text whenever the game controller flags a
/// new day. Widgets left unset are skipped.
/// </summary>
public class UILanguage : Component
{
    public bool isLanguage;
    public Text? pauseText, audioText, saveText, loadLastText, loadLastText2, newGameText, newGameText2, notSurvive, creatText,
        mixText, okText, okText2, toBuild, newDay, saveText2, continueText, backHomeText, backHomeText1, backHomeText2;
    /// <summary>The pause menu's settings button.</summary>
    public Text? settingsText;

    private int _applied = -1;

    protected override void Start() => isLanguage = true;

    protected override void Update()
    {
        var lang = LanguageSetting.Instance;
        if (lang == null) return;
        // A language chosen in the settings shows at once.
        if (isLanguage || lang.languageIndex != _applied)
        {
            isLanguage = false;
            _applied = lang.languageIndex;
            Apply(lang);
        }
        var game = TheGame.Get();
        if (game != null && game.isNewDayTxt)
        {
            var day = PlayerData.Get()?.day ?? 1;
            Set(newDay, lang.newDay_text + (day - 1).ToString(CultureInfo.InvariantCulture) + lang.newDay_text2);
            game.isNewDayTxt = false;
        }
    }

    public void Apply(LanguageSetting lang)
    {
        Set(pauseText, lang.pause_text);
        Set(audioText, lang.audio_text);
        Set(saveText, lang.save_text); Set(saveText2, lang.save_text);
        Set(loadLastText, lang.loadlast_text); Set(loadLastText2, lang.loadlast_text);
        Set(newGameText, lang.newgame_text); Set(newGameText2, lang.newgame_text);
        Set(notSurvive, lang.notsurvive_text);
        Set(creatText, lang.creat_text);
        Set(mixText, lang.mix_text);
        Set(okText, lang.ok_text); Set(okText2, lang.ok_text);
        Set(toBuild, lang.toBuild_text);
        Set(newDay, lang.newDay_text + "1" + lang.newDay_text2);
        Set(continueText, lang.continue_text);
        Set(backHomeText, lang.backhome_text); Set(backHomeText1, lang.backhome_text); Set(backHomeText2, lang.backhome_text);
        Set(settingsText, lang.Text("settings"));
    }

    private static void Set(Text? t, string value)
    {
        if (t.Exists()) t.text = value;
    }
}
