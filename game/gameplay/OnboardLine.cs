// OnboardLine: a premade tutorial stroke that registers itself with the drawing manager when
// the level begins.
using Engine;

namespace Game.Gameplay;

public class OnboardLine : Behaviour
{
    protected override void Start()
    {
        var line = GetComponent<Line>();
        if (line != null && DrawManager.Instance != null) DrawManager.Instance.AddLine(line);
    }
}
