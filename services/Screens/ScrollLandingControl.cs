// ScrollLandingControl: on the landing carousel. It watches which page the carousel has
// centred and reports each change (onPanelCentered, and "landing_custom" through the landing
// screen); the maker's logo shows on every page but the fourth (index 3), which carries a logo
// of its own.
using Engine;
using Engine.UI;

namespace Services;

public class ScrollLandingControl : Behaviour
{
    public SceneObject m_qvLogo;
    /// The carousel and how many pages it has, side by side.
    public ScrollView carousel;
    public int pageCount = 4;
    private int m_centred = -1;

    protected override void OnEnable()
    {
        m_centred = -1;
    }

    protected override void Update()
    {
        if (carousel == null || pageCount < 1) return;
        int page = CentredPage(carousel.HorizontalNormalizedPosition, pageCount);
        if (page == m_centred) return;
        int previous = m_centred;
        m_centred = page;
        onPanelCentered(page, previous);
        if (previous >= 0) GetComponentInParent<landingScreen>()?.SendAnalytic("page_" + page);
    }

    /// The page nearest the middle of the view for a horizontal position 0..1.
    public static int CentredPage(float normalized, int pages)
        => pages <= 1 ? 0 : Math.Clamp((int)MathF.Round(Math.Clamp(normalized, 0f, 1f) * (pages - 1)), 0, pages - 1);

    /// The carousel centred page `id0` (`id1` is the page it came from, -1 at first).
    public void onPanelCentered(int id0, int id1) => m_qvLogo?.SetActive(id0 != 3);
}
