// DangerZone: first cut, registering with the drawing manager and answering its reset; ending the
// run and its sounds land with the level elements' own issue.
using Engine;

namespace Game.Gameplay;

public class DangerZone : Behaviour
{
    /// The next reset was not caused by this zone.
    public bool m_fromButton = true;

    protected override void Start()
    {
        if (DrawManager.Instance != null) DrawManager.Instance.UpdateDangerZone(this);
    }

    public void ResetValues() => m_fromButton = true;
}
