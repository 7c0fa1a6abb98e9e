// UILabelFit: keeps a label inside its rectangle in every language: when its text would run
// past the rectangle (one line: wider; wrapped: taller) the font shrinks until it fits, never
// below MIN_SHARE of the designed size; a shorter text grows back to the designed size.
using Engine;
using Engine.UI;

namespace Game.Flow;

public class UILabelFit : Behaviour
{
    /// The smallest font, as a share of the designed one.
    public const float MIN_SHARE = 0.45f;

    private Text m_text;
    private float m_designSize;
    private (string Text, float Width, float Height) m_fitted;

    protected override void Awake()
    {
        m_text = GetComponent<Text>();
        if (m_text != null) m_designSize = m_text.FontSize;
    }

    protected override void LateUpdate() => Fit();

    /// Fits the font to the current text and rectangle (cheap when neither changed).
    public void Fit()
    {
        if (m_text == null) return;
        var r = m_text.Rect.LocalRect;
        var key = (m_text.text, r.Width, r.Height);
        if (key == m_fitted) return;
        m_fitted = key;
        m_text.FontSize = m_designSize;
        if (r.Width <= 0 || r.Height <= 0) return;
        for (int i = 0; i < 12 && Overflows(r.Width, r.Height); i++)
            m_text.FontSize = MathF.Max(m_designSize * MIN_SHARE, m_text.FontSize * 0.92f);
    }

    private bool Overflows(float width, float height)
        => m_text.WordWrap ? m_text.GetPreferredHeight(width) > height : m_text.PreferredWidth > width;

    /// The label's text is wider or taller than its rectangle (after fitting).
    public bool IsOverflowing
    {
        get
        {
            if (m_text == null) return false;
            var r = m_text.Rect.LocalRect;
            return Overflows(r.Width, r.Height);
        }
    }
}
