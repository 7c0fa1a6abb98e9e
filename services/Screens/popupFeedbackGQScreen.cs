// popupFeedbackGQScreen: the feedback popup the game opens at its feedback levels: a like or
// dislike choice, an optional text, send and cancel. Sending needs a choice; a failed send
// leaves the popup open for another try (the service plays the error notice).
using System.Collections;
using Analytics;
using Engine;
using Engine.UI;

namespace Services;

public class popupFeedbackGQScreen : PopupScreen
{
    public enum LikeState { None = -1, Like = 0, Dislike = 1 }

    public Button likeOff, likeOn, dislikeOff, dislikeOn;
    public InputField feedbackText;
    public LikeState likeState = LikeState.None;
    private bool m_sending;

    protected override void WireControls()
    {
        likeOff?.OnClick.AddListener(SelectLike);
        likeOn?.OnClick.AddListener(ClearChoice);
        dislikeOff?.OnClick.AddListener(SelectDislike);
        dislikeOn?.OnClick.AddListener(ClearChoice);
    }

    protected override void OnEnable()
    {
        Wire();
        m_sending = false;
        ClearChoice();
        dislikeOff?.SceneObject.SetActive(true);
        dislikeOn?.SceneObject.SetActive(false);
        if (feedbackText != null) feedbackText.text = "";
        FirebaseAnalyticsManager.Instance.EmitEvent(new popup_feedback_gq_shown());
    }

    protected override void Update()
    {
        if (Input.BackKeyDown && !m_sending) OnCancel();
    }

    public void SelectLike() => Choose(LikeState.Like);

    public void SelectDislike() => Choose(LikeState.Dislike);

    private void Choose(LikeState state)
    {
        bool like = state == LikeState.Like;
        likeOn?.SceneObject.SetActive(like);
        likeOff?.SceneObject.SetActive(!like);
        dislikeOn?.SceneObject.SetActive(!like);
        dislikeOff?.SceneObject.SetActive(like);
        likeState = state;
        SetOkEnabled(true);
    }

    /// No choice: both "off" looks, OK disabled.
    public void ClearChoice()
    {
        likeOff?.SceneObject.SetActive(true);
        likeOn?.SceneObject.SetActive(false);
        dislikeOff?.SceneObject.SetActive(true);
        dislikeOn?.SceneObject.SetActive(false);
        likeState = LikeState.None;
        SetOkEnabled(false);
    }

    private void SetOkEnabled(bool enabled)
    {
        if (m_buttonOk != null) m_buttonOk.Interactable = enabled;
    }

    protected override void OnOk()
    {
        if (m_sending || likeState == LikeState.None) return;
        m_okAction?.Invoke();
        // Run by the screen root: a successful send closes this popup, which would stop a
        // routine of its own before the busy indicator is hidden.
        var runner = (Behaviour)mainMenu.Instance ?? this;
        runner.StartCoroutine(SendFeedback());
    }

    private IEnumerator SendFeedback()
    {
        m_sending = true;
        SetOkEnabled(false);   // one request at a time
        var menu = mainMenu.Instance;
        menu?.ShowSpinningWheel(true);
        var service = velomarPlusSystem.Instance;
        if (service != null) yield return new velomarPlusSystem.YieldTask(service.SendFeedback(feedbackText?.text ?? "", (int)likeState));
        else menu?.errorPopup?.Play();
        menu?.ShowSpinningWheel(false);
        m_sending = false;
        // Sent: the service has closed the popup. Not sent: it stays open for another try.
        if (SceneObject.ActiveInHierarchy) SetOkEnabled(likeState != LikeState.None);
    }

    protected override void OnCancel()
    {
        if (m_sending) return;
        m_cancelAction?.Invoke();
        FirebaseAnalyticsManager.Instance.EmitEvent(new popup_feedback_gq_closed { closing_reason = "popup_closed", like_state = ((int)likeState).ToString() });
        SceneObject.SetActive(false);
    }
}
