// CompletionQVPopupCaller: two handlers that designers bind to events of the level-completed
// popup: the feedback gate and the sign-up gate of the game manager.
using Engine;

namespace Game.Flow;

public class CompletionQVPopupCaller : Behaviour
{
    public void QVFeedback() { if (GameManager.Instance != null) GameManager.Instance.CheckFeedback(); }
    public void QVForceRegister() { if (GameManager.Instance != null) GameManager.Instance.CheckForceRegistration(); }
}
