// UIEndScreen: the screen after the last level; its button returns to the main menu.
using Engine;
using Velomar.Audio;
using Game.Gameplay;

namespace Game.Flow;

public class UIEndScreen : Behaviour
{
    public ISound m_mainMenuButton;

    public void MainMenuButton()
    {
        GameSounds.Play(m_mainMenuButton, Transform.Position);
        GameManager.Instance?.LoadMainMenu();
    }
}
