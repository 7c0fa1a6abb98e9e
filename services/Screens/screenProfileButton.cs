// screenProfileButton: the floating profile button over the game. A signed-in player gets the
// profile screen; a player without an account gets the sign-up gate (the profile would offer
// to sign out of and delete an account that does not exist).
using Engine;
using Engine.UI;

namespace Services;

public class screenProfileButton : Behaviour
{
    public Button profileButton;
    private bool m_wired;

    protected override void Awake() => Wire();

    protected override void Start() => Wire();

    private void Wire()
    {
        if (m_wired) return;
        m_wired = true;
        profileButton ??= GetComponent<Button>();
        profileButton?.OnClick.AddListener(Pressed);
    }

    public void Pressed()
    {
        var service = velomarPlusSystem.Instance;
        var menu = mainMenu.Instance;
        if (service == null || menu == null) return;
        if (service.isUserValidated() && service.user != null)
        {
            menu.logoutScreen?.SetActive(true);
            return;
        }
        service.SendGateShownAnalytic(false, menu.m_total_forced_gates_shown, true, false, false);
        menu.trySignUpScreen?.SetActive(true);
    }
}
