// errorNotification: the short animated notice for general failures (stand-in with the shape
// the screens use; the screens' own version replaces it).
using Engine;

namespace Services;

public class errorNotification : Behaviour
{
    public void Play() => SceneObject?.SetActive(true);
}
