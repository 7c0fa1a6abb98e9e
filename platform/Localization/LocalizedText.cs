// LocalizedText: keeps a Text showing the translation of a term in the current language; for
// right-to-left languages the text switches to right-to-left mode and right alignment.
using Engine.UI;

namespace Engine.Localization;

public sealed class LocalizedText : Behaviour
{
    public string Term;
    public Text Target;
    private TextAlign _designAlignment;
    private bool _captured;

    protected override void Awake() { Target ??= GetComponent<Text>(); }

    protected override void OnEnable()
    {
        LocalizationManager.LanguageChanged += Refresh;
        Refresh();
    }

    protected override void OnDisable() => LocalizationManager.LanguageChanged -= Refresh;

    public void SetTerm(string term) { Term = term; Refresh(); }

    public void Refresh()
    {
        if (Target == null || string.IsNullOrEmpty(Term)) return;
        if (!_captured) { _designAlignment = Target.Alignment; _captured = true; }
        Target.text = LocalizationManager.Get(Term);
        bool rtl = LocalizationManager.IsCurrentRightToLeft;
        Target.RightToLeft = rtl;
        Target.Alignment = rtl && _designAlignment == TextAlign.Left ? TextAlign.Right : _designAlignment;
    }
}
