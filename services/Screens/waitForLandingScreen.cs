// waitForLandingScreen: on the placeholder shown while the landing screen is being installed;
// once it is ready the landing screen shows and the placeholder hides.
using Engine;

namespace Services;

public class waitForLandingScreen : Behaviour
{
    protected override void Update()
    {
        var menu = mainMenu.Instance;
        if (menu == null || !menu.m_landingScreenReady) return;
        menu.landingScreen?.SetActive(true);
        SceneObject.SetActive(false);
    }
}
