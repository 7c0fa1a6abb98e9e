// OnComplete: switches a list of objects on when a designer-bound event calls Trigger.
using Engine;

namespace Game.Gameplay;

public class OnComplete : Behaviour
{
    public List<SceneObject> toTurnOn = new();

    public void Trigger()
    {
        if (toTurnOn == null) return;
        foreach (var o in toTurnOn) if (o != null) o.SetActive(true);
    }
}
