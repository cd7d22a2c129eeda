/*
 * Checks how the interface language index is chosen (0 English, 1 simplified Chinese, 2
 * traditional Chinese, 3 Japanese, 4 Korean) and which text is shown for it. A stored setting is
 * tried first, then the system language, and English is the last resort. Texts are looked up by
 * name and index, falling back to English for a blank or unusable entry. Tests that depend on the
 * system language or the setting write it before LanguageSetting or the scene is created.
 */
using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Interface;

/// <summary>The interface language: chosen from the settings or the system, its fixed texts, and their fallbacks.</summary>
public class LanguageTests : HostedTest
{
    /// <summary>
    /// Dash and underscore both separate the parts, and an encoding suffix is ignored. For Chinese
    /// the script outranks the region: zh_HK gives 2, but zh-Hans-HK gives 1. Unlisted or empty
    /// languages give 0.
    /// </summary>
    [Theory]
    [InlineData("en-US", 0)]
    [InlineData("de_DE.UTF-8", 0)]
    [InlineData("", 0)]
    [InlineData("zh", 1)]
    [InlineData("zh_CN.UTF-8", 1)]
    [InlineData("zh-Hans-HK", 1)]
    [InlineData("zh-TW", 2)]
    [InlineData("zh-Hant", 2)]
    [InlineData("zh_HK", 2)]
    [InlineData("Chinese", 1)]
    [InlineData("ChineseTraditional", 2)]
    [InlineData("ja_JP.UTF-8", 3)]
    [InlineData("Japanese", 3)]
    [InlineData("ko-KR", 4)]
    public void The_system_language_picks_the_index(string system, int index)
        => Assert.Equal(index, LanguageSetting.FromSystemLanguage(system));

    [Theory]
    [InlineData(0, "PAUSED", "YOU DID NOT SURVIVE", " DAY", "확인")]
    [InlineData(1, "暂停", "你没有活下来", " 天", "确定")]
    [InlineData(2, "暫停", "你沒有活下來", " 天", "确定")]
    [InlineData(3, "一時停止", "あなたは生き残れませんでした", " 天", "わかった")]
    [InlineData(4, "일시중지됨", "당신은 살아남지 못했습니다", " 낮", "확인")]
    public void Each_language_has_its_fixed_texts_as_they_stand(int index, string pause, string notSurvive, string day2, string ok)
    {
        var lang = LanguageSetting.Ensure();
        lang.Choose(index);
        Assert.Equal((pause, notSurvive, day2), (lang.pause_text, lang.notsurvive_text, lang.newDay_text2));
        // The confirm text is compared for the translated languages only; in row 0 that column is
        // not read.
        if (index > 0) Assert.Equal(ok, lang.ok_text);
        Assert.Equal("Cindervale", lang.gamename_text);
        Assert.Equal(("", ""), (lang.day_txt1, lang.day_txt2));
        // Reflection picks up every public string field whose name ends in "_text", so a newly
        // added one is covered without touching the test. The day_txt fields do not match, which
        // lets them be empty.
        foreach (var f in typeof(LanguageSetting).GetFields().Where(f => f.FieldType == typeof(string) && f.Name.EndsWith("_text")))
            Assert.False(string.IsNullOrEmpty((string?)f.GetValue(lang)), f.Name);
        Assert.Equal(0, Host.NewErrors);
    }

    [Fact]
    public void A_text_missing_in_a_language_or_from_the_file_shows_in_English()
    {
        // Index 2 is blank and index 4 lies past the end of the list; both give the English entry.
        // The number in place of a list is logged, and "SAVE" then comes from outside this table.
        // A name known nowhere is returned as it is.
        var table = InterfaceTexts.Parse("""{ "texts": { "pause_text": ["PAUSED", "暂停", "", "一時停止"], "save_text": 3 } }""");
        Assert.Equal("暂停", InterfaceTexts.Pick(table, "pause_text", 1));
        Assert.Equal("PAUSED", InterfaceTexts.Pick(table, "pause_text", 2));
        Assert.Equal("PAUSED", InterfaceTexts.Pick(table, "pause_text", 4));
        Assert.Equal("SAVE", InterfaceTexts.Pick(table, "save_text", 3));
        Assert.Contains(Host.Logged, l => l.Contains("texts.save_text") && l.Contains(InterfaceTexts.File));
        Assert.Equal("no_such_text", InterfaceTexts.Pick(table, "no_such_text", 3));
        Assert.Empty(InterfaceTexts.Parse("{ broken"));
        Assert.Contains(Host.Logged, l => l.Contains("malformed"));
    }

    [Fact]
    public void A_translation_whose_blanks_do_not_fit_the_English_text_is_logged_and_shows_in_English()
    {
        // Entry 1 asks for {2}, which the English text does not have, and entry 3 never closes its
        // brace; both are refused. The numpad entry 2 fails like the first, asking for {1}.
        var table = InterfaceTexts.Parse("""
            { "settings": { "conflict_format": ["{0} is used by {1}", "{0} 同时用于：{2}", "{0} 同時用於：{1}", "{0 は", ""] },
              "keys": { "key_numpad_format": ["NUMPAD {0}", "小键盘 {0}", "數字鍵盤 {1}", "テンキー {0}", "숫자패드 {0}"] } }
            """);
        Assert.Equal("{0} is used by {1}", InterfaceTexts.Pick(table, "conflict_format", 1));
        Assert.Equal("{0} 同時用於：{1}", InterfaceTexts.Pick(table, "conflict_format", 2));
        Assert.Equal("{0} is used by {1}", InterfaceTexts.Pick(table, "conflict_format", 3));
        Assert.Equal("NUMPAD {0}", InterfaceTexts.Pick(table, "key_numpad_format", 2));
        Assert.Equal("テンキー {0}", InterfaceTexts.Pick(table, "key_numpad_format", 3));
        Assert.Contains(Host.Logged, l => l.Contains(InterfaceTexts.File) && l.Contains("settings.conflict_format[1]"));
        Assert.Contains(Host.Logged, l => l.Contains("settings.conflict_format[3]"));
        Assert.Contains(Host.Logged, l => l.Contains("keys.key_numpad_format[2]"));
        // Three refusals, three errors: the blank last entry of conflict_format counts as
        // untranslated and is not reported.
        Assert.Equal(3, Host.NewErrors);
    }

    [Theory]
    [InlineData("auto", "ja", 3)]
    [InlineData("ko", "ja", 4)]
    [InlineData("en", "zh-cn", 0)]
    [InlineData("klingon", "zh-tw", 2)]
    public void The_stored_choice_wins_over_the_system_language(string stored, string system, int index)
    {
        // "auto" and a name that is not known, such as "klingon", both leave the decision to the
        // system language.
        Settings.SetString(LanguageSetting.SettingKey, stored);
        App.SystemLanguage = system;
        Assert.Equal(index, LanguageSetting.Ensure().languageIndex);
    }

    [Fact]
    public void A_second_language_object_leaves_the_first_registered_with_its_language()
    {
        App.SystemLanguage = "ko";
        var first = LanguageSetting.Ensure();
        // Changed between the two, so a second object that took over would show as index 0 instead
        // of 4.
        App.SystemLanguage = "en";
        var second = new SceneObject("Another").AddComponent<LanguageSetting>();
        TestHost.Frames(2);
        Assert.Same(first, LanguageSetting.Instance);
        Assert.Equal(4, LanguageSetting.Index);
        // The newcomer removes itself within the two frames, while the first stays registered and
        // is kept across scene loads.
        Assert.False(second.Exists());
        Assert.True(first.Owner.KeepAcrossLoads);
    }

    [Fact]
    public void The_interface_of_a_scene_shows_its_texts_in_the_language_with_item_names_translated()
    {
        // Set before the world is built, so its texts are filled in Japanese from the start.
        App.SystemLanguage = "ja";
        using var h = new HudWorld();
        var texts = GameLoop.FindObjectOfType<UILanguage>()!;
        Assert.Equal("一時停止", texts.pauseText!.text);
        Assert.Equal("あなたは生き残れませんでした", texts.notSurvive!.text);
        Assert.Equal("最後にロード", texts.loadLastText2!.text);
        // Composed from a leading text, the day number and newDay_text2, which is " 天" for
        // Japanese as well.
        Assert.Equal("あなたは生き残った 1 天", texts.newDay!.text);
        h.Put(h.Main, 0, "berries", 2);
        h.Frames(8);
        // The item's name is read after a tap on its slot, and the title must be switched on as
        // well as translated.
        h.Tap(h.Slot(0));
        Assert.Equal("ベリー", h.Slot(0).title!.text);
        Assert.True(h.Slot(0).title!.Enabled);
    }
}
