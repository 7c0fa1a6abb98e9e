// LevelEntry: what the scene transition does for a level loaded straight from its file: input is
// off while the level is built and for its first frame (the camera takes its resting place), then
// on, unless the camera's opening pan owns it (a level whose camera may move turns input on when
// its pan ends).
using Engine;
using Game.Flow;

namespace Game.Gameplay.Levels;

public class LevelEntry : Behaviour
{
    protected override void Awake() => GameManager.Instance?.SetDisableInputs(false);

    protected override void LateUpdate()
    {
        var cm = CameraManager.Instance;
        bool panOwnsInput = cm != null && (cm.enableMovementX || cm.enableMovementY);
        if (!panOwnsInput) GameManager.Instance?.SetDisableInputs(true);
        Destroy(SceneObject);
    }
}
