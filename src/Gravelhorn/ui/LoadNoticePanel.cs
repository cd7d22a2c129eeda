using System.Globalization;
using Gravelhorn.Engine;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

/// <summary>
/// The note a scene shows when the load that led to it could not read its save: that the newest backup that reads
/// (of the date it was saved) was loaded instead, or that none could be read and a new game started under its name.
/// It takes the notice when the scene starts, in the interface language, and goes after a while or when tapped.
/// </summary>
[ExecutionOrder(100)]
public class LoadNoticePanel : UIPanel
{
    public Text? text;
    /// <summary>Seconds the note stays.</summary>
    public float show_time = 12f;

    private Button? _button;
    private Routine? _timer;

    protected override void Start()
    {
        _button = GetComponent<Button>();
        if (_button != null) _button.onClick += Close;
        // Taken here, after the scene's first loads: each notice is shown once, by the scene it led to.
        if (SaveSystem.TakeLoadNotice() is { } notice) ShowNotice(notice);
    }

    protected override void OnDestroy()
    {
        if (_button != null) { _button.onClick -= Close; _button = null; }
    }

    public void ShowNotice(LoadNotice notice)
    {
        if (text.Exists()) text.text = Describe(notice, LanguageSetting.Index);
        Show(false);
        StopRoutine(_timer);
        _timer = StartRoutine(CloseLater());
    }

    private IEnumerator<object?> CloseLater()
    {
        yield return Wait.Seconds(show_time);
        Hide(false);
    }

    public void Close() => Hide(false);

    /// <summary>The notice in a language: the save's name and, when a backup was loaded, when that backup was saved.</summary>
    public static string Describe(LoadNotice notice, int lang)
    {
        if (notice.Backup <= 0) return string.Format(CultureInfo.InvariantCulture, InterfaceTexts.Get("load_none", lang), notice.Filename);
        var when = notice.SavedAt.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        return string.Format(CultureInfo.InvariantCulture, InterfaceTexts.Get("load_backup", lang), notice.Filename, when);
    }
}
