// TurnOffOnAndroid: keeps its object hidden: every time the object becomes active it is
// deactivated again.
using Engine;

namespace Game.Flow;

public class TurnOffOnAndroid : Behaviour
{
    protected override void OnEnable() => SceneObject.SetActive(false);
}
