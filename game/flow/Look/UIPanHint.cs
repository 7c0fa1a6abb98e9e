// UIPanHint: in a level wider (or taller) than the window, tells the player once how to look
// around: it shows when the opening pan has ended and goes when the player has moved the view,
// started the ball, or after SHOW_SECONDS.
using System.Numerics;
using Engine;
using Game.Gameplay;

namespace Game.Flow;

public class UIPanHint : Behaviour
{
    public const float SHOW_SECONDS = 6f;
    /// World units the view must move for the hint to count as understood.
    public const float MOVED = 0.5f;

    public SceneObject hint;

    private enum Phase { Waiting, Showing, Done }
    private Phase m_phase;
    private Vector3 m_start;
    private float m_shown;

    public bool IsShowing => m_phase == Phase.Showing;

    protected override void Start() { if (hint != null) hint.SetActive(false); }

    protected override void Update()
    {
        var cm = CameraManager.Instance;
        var dm = DrawManager.Instance;
        if (hint == null || m_phase == Phase.Done || cm == null || cm.m_mainCamera == null) return;
        bool wide = cm.enableMovementX || cm.enableMovementY;
        var gm = GameManager.Instance;
        bool ready = !cm.isPanning && (gm == null || gm.isInputEnable);
        var at = cm.m_mainCamera.Transform.Position;
        switch (m_phase)
        {
            case Phase.Waiting:
                if (!wide) { m_phase = Phase.Done; return; }
                if (!ready) return;
                m_phase = Phase.Showing; m_start = at; m_shown = 0f;
                hint.SetActive(true);
                break;
            case Phase.Showing:
                m_shown += Time.UnscaledDeltaTime;
                if (m_shown > SHOW_SECONDS || Vector3.Distance(at, m_start) > MOVED || (dm != null && dm.m_isLevelStarted))
                {
                    m_phase = Phase.Done;
                    hint.SetActive(false);
                }
                break;
        }
    }
}
