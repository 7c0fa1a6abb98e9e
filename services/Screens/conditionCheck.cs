// conditionCheck: one password-rule indicator of the sign-up screen: a tick when the rule
// holds, a cross when it does not, and a red mark for an error.
using Engine;

namespace Services;

public class conditionCheck : Behaviour
{
    public SceneObject wrong, well, errorRed;

    public void setCondition(bool condition)
    {
        well?.SetActive(condition);
        wrong?.SetActive(!condition);
        errorRed?.SetActive(false);
    }

    public void setError()
    {
        well?.SetActive(false);
        wrong?.SetActive(false);
        errorRed?.SetActive(true);
    }
}
