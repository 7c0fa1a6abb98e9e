// PickupBall: the level's goal (the dog). The ball's arrival freezes it, plays the arrival
// effect, records the level result and, after a delay, shows the completion screen.
using System.Collections;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Rendering;
using Game.Flow;
using Velomar.Audio;

namespace Game.Gameplay;

/// <summary>
/// Runs the goal from the ball's arrival to the completion screen. The trigger handler latches
/// m_reached, takes the ball out of the simulation, disables the HUD's pause and reset buttons and
/// starts CompletionSequence, whose handle is kept in endTask. The sequence completes the level
/// first and shows the screen after the delay. Retry releases the latch and the ball, returns to
/// the idle animation and stops a sequence that is still waiting.
/// </summary>
public class PickupBall : Behaviour
{
    public SkeletonAnimation skeletonAnim;
    public string idleAnim = "";
    public string endAnim = "";
    public float timeToShowSuccessScreen = 2.5f;
    public ParticleSystem m_confeti;
    public ISound m_dogGoalReached;
    public DesignerEvent m_dogGoalReachedEvent = new();

    public Coroutine endTask;
    /// Set from the arrival until Retry.
    public bool m_reached;

    protected override void Awake()
    {
        m_confeti?.Stop();
        ElementAnimation.Set(skeletonAnim, idleAnim, true);
    }

    private static Ball TheBall => DrawManager.Instance != null ? DrawManager.Instance.m_ball : null;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (m_reached || LevelPhysics.IsTapArea(other)) return;
        var ball = TheBall;
        // Returning before m_reached is set leaves the goal open for a later contact.
        if (ball == null) return;
        m_reached = true;
        var rb = ball.GetRB();
        if (rb != null) rb.Simulated = false;
        ball.TriggerBallReachVFX(false, ball.Transform.Position.X > Transform.Position.X);
        var hud = UIManager.Instance;
        if (hud != null) { hud.SetPauseButtonInteractable(false); hud.SetResetButtonInteractable(false); }
        GameSounds.Play(m_dogGoalReached, Transform.Position);
        m_confeti?.Play();
        m_dogGoalReachedEvent?.Invoke();
        endTask = StartCoroutine(CompletionSequence());
    }

    private IEnumerator CompletionSequence()
    {
        ElementAnimation.Set(skeletonAnim, endAnim, false);
        // Comes before the wait, so a Retry during the delay cancels the screen but not this call.
        DrawManager.Instance?.CompleteLevel();
        yield return new WaitForSeconds(timeToShowSuccessScreen);
        DrawManager.Instance?.ShowCompleteLevelUI();
        GameManager.Instance?.SetDisableInputs(true);
        // Cleared so that Retry stops only a sequence that has not finished.
        endTask = null;
    }

    /// Undoes the completion (edit and retry).
    public void Retry()
    {
        m_reached = false;
        m_confeti?.Stop();
        ElementAnimation.Set(skeletonAnim, idleAnim, true);
        var ball = TheBall;
        var rb = ball != null ? ball.GetRB() : null;
        if (rb != null) rb.Simulated = true;
        if (endTask != null) { StopCoroutine(endTask); endTask = null; }
        ball?.TriggerBallReachVFX(true, true);
        var hud = UIManager.Instance;
        if (hud != null)
        {
            hud.SetPauseButtonInteractable(true);
            // The reset button is enabled again only while LINES_NUM is above 0; otherwise it is
            // left as it was.
            if (DrawManager.Instance != null && DrawManager.Instance.LINES_NUM > 0) hud.SetResetButtonInteractable(true);
        }
    }
}
