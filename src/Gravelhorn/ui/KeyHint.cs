using Gravelhorn.Engine;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

/// <summary>
/// The small label beside a button that names the key of its command: the first key bound to it in the interface
/// language, or with a pad in use its first pad button by the label the pad prints ("LB", "A"), which fits the small
/// corner in every language. It follows the controls page and the language at once; with nothing bound it shows
/// nothing.
/// </summary>
public class KeyHint : Component
{
    public ControlCommand command;
    public Text? text;

    private IReadOnlyList<ControlInput>? _shown;
    private bool _shown_pad;
    private int _shown_lang = -1;

    protected override void Awake() => text ??= GetComponent<Text>();

    protected override void Update()
    {
        if (!text.Exists()) return;
        var inputs = ControlBindings.Get(command);
        var pad = PlayerControls.IsAnyGamePad();
        var lang = LanguageSetting.Index;
        if (ReferenceEquals(inputs, _shown) && pad == _shown_pad && lang == _shown_lang) return;
        _shown = inputs;
        _shown_pad = pad;
        _shown_lang = lang;
        var first = inputs.FirstOrDefault(i => pad ? i.IsPad : i.IsKey);
        text.text = HintName(first, lang);
    }

    /// <summary>A key's name in the language; a pad button's printed label ("pad lb" is "LB").</summary>
    public static string HintName(ControlInput input, int lang)
    {
        if (!input.IsPad) return SettingsPanel.InputName(input, lang);
        var name = input.Name;
        return (name.StartsWith("pad ", StringComparison.Ordinal) ? name[4..] : name).ToUpperInvariant();
    }
}
