// ScrollLandingControl: on the landing carousel; the maker's logo shows on every page but the
// fourth (index 3), which carries a logo of its own.
using Engine;

namespace Services;

public class ScrollLandingControl : Behaviour
{
    public SceneObject m_qvLogo;

    /// The carousel centred page `id0` (`id1` is the page it came from).
    public void onPanelCentered(int id0, int id1) => m_qvLogo?.SetActive(id0 != 3);
}
