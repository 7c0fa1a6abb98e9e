// errorNotification: the short animated notice for general failures (stand-in with the shape
// the screens use; the screens' own version replaces it).
using Engine;

namespace Services;

public class errorNotification : Behaviour
{
    /// How often the notice was played.
    public int m_playCount;

    public void Play() { m_playCount++; SceneObject?.SetActive(true); }
}
