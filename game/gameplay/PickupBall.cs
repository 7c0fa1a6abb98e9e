// PickupBall: first cut of the level goal, so that the drawing manager can hold it; reaching the
// goal and its retry land with the level elements' own issue.
using Engine;

namespace Game.Gameplay;

public class PickupBall : Behaviour
{
    public float timeToShowSuccessScreen = 2.5f;

    /// Undoes the completion.
    public void Retry() { }
}
