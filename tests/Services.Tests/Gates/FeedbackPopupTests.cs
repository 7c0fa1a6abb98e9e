// The feedback popup as the game opens it at its feedback gates: a choice is needed before it
// sends; the text and the sentiment reach the local backend; a send that fails leaves the popup
// open with the error notice; the back key cancels.
using Engine;
using Engine.Storage;
using Engine.UI;
using Game.Flow;
using Services;
using Services.Tests.Accounts;
using Xunit;

namespace Services.Tests.Gates;

/// <summary>
/// Plays the popup through the running game: Open brings the game to a feedback gate, then the
/// tests click, type and step frames like a player. Results are checked in three places: the
/// popup's own state, the analytics events, and the row the backend stored. Each test builds its
/// own bed, because a successful send is remembered and stops later gates from asking.
/// </summary>
public class FeedbackPopupTests
{
    /// <summary>
    /// Sets the level to the first gate and lets the game's own check open the popup. It must run
    /// before anything has been sent, or the popup stays closed.
    /// </summary>
    private static popupFeedbackGQScreen Open(AccountsTestBed bed)
    {
        bed.WaitForGame();
        // The level-completed popup's feedback call after the first feedback level.
        GameManager.Instance.currentLevel = GameManager.FEEDBACK_GATES[0];
        // True alone does not prove that the popup opened: the check also returns true at a later
        // gate where nothing is shown. The active check below settles it.
        Assert.True(GameManager.Instance.CheckFeedback());
        bed.Host.Step();
        var popup = bed.Menu.screenFeedback.GetComponent<popupFeedbackGQScreen>();
        Assert.True(popup.IsActiveAndEnabled);
        return popup;
    }

    /// <summary>
    /// Looks at the whole parent chain, so a button inside a hidden popup counts as not shown.
    /// </summary>
    private static bool Shown(Button b) => b.SceneObject.ActiveInHierarchy;

    [Fact]
    public void Sending_needs_a_choice_and_delivers_the_text_and_sentiment_to_the_backend()
    {
        using var bed = new AccountsTestBed();
        var popup = Open(bed);
        Assert.Single(bed.Events("popup_feedback_gq_shown"));
        Assert.Equal(popupFeedbackGQScreen.LikeState.None, popup.likeState);
        Assert.False(popup.m_buttonOk.IsInteractable());
        // Each choice is a pair of buttons of which one is visible at a time: the off button picks
        // the choice and the on button clears it.
        Assert.True(Shown(popup.likeOff) && Shown(popup.dislikeOff) && !Shown(popup.likeOn) && !Shown(popup.dislikeOn));

        bed.Click(popup.likeOff);
        Assert.Equal(popupFeedbackGQScreen.LikeState.Like, popup.likeState);
        Assert.True(Shown(popup.likeOn) && Shown(popup.dislikeOff) && !Shown(popup.likeOff) && !Shown(popup.dislikeOn));
        Assert.True(popup.m_buttonOk.IsInteractable());
        bed.Click(popup.likeOn);   // pressed again: no choice
        Assert.Equal(popupFeedbackGQScreen.LikeState.None, popup.likeState);
        Assert.False(popup.m_buttonOk.IsInteractable());

        // Picked from the state without a choice, so this click has no earlier like to undo.
        bed.Click(popup.dislikeOff);
        Assert.Equal(popupFeedbackGQScreen.LikeState.Dislike, popup.likeState);
        Assert.True(Shown(popup.dislikeOn) && Shown(popup.likeOff) && !Shown(popup.dislikeOff) && !Shown(popup.likeOn));
        bed.TypeInto(popup.feedbackText, "The portals are lovely");
        bed.Click(popup.m_buttonOk);
        // The answer arrives from another thread, so frames are stepped until the popup has closed
        // and the spinner is gone.
        Assert.True(bed.StepUntil(() => !popup.SceneObject.ActiveSelf && !bed.Menu.IsSpinningWheelActive()), bed.RecentLog());
        Assert.True(bed.Service.IsFeedbackSent());
        var stored = Assert.Single(BackendRecords.Feedback(bed.Backend));
        // A dislike is stored as sentiment 1.
        Assert.Equal(("The portals are lovely", 1L), (stored.Feedback, stored.Sentiment));
        var closed = Assert.Single(bed.Events("popup_feedback_gq_closed"));
        Assert.Equal("feedback_sent", closed.Str("closing_reason"));

        // Sent once: the next feedback gate does not ask again.
        GameManager.Instance.currentLevel = GameManager.FEEDBACK_GATES[1];
        Assert.True(GameManager.Instance.CheckFeedback());
        bed.Host.Step();
        Assert.False(popup.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_failed_send_keeps_the_popup_open_and_the_back_key_cancels_it()
    {
        using var bed = new AccountsTestBed();
        var popup = Open(bed);
        // Stopped after the popup opened and before the click, so only the send meets a dead
        // backend.
        bed.Backend.StopAsync().Wait(5000);
        bed.Click(popup.likeOff);
        bed.Click(popup.m_buttonOk);
        // The notice appears only once the send has given up, hence the generous limit. The
        // spinner gets its own wait, since it may stop in a later frame.
        Assert.True(bed.StepUntil(() => bed.Menu.errorPopup.SceneObject.ActiveSelf, 40f), bed.RecentLog());
        Assert.True(bed.StepUntil(() => !bed.Menu.IsSpinningWheelActive()));
        Assert.True(popup.IsActiveAndEnabled);
        Assert.False(bed.Service.IsFeedbackSent());
        // The choice survives the failure, so the player can press send again without picking
        // anew.
        Assert.Equal(popupFeedbackGQScreen.LikeState.Like, popup.likeState);
        Assert.True(popup.m_buttonOk.IsInteractable(), "no second try offered");

        bed.Host.PressKey(Key.Escape);
        Assert.False(popup.SceneObject.ActiveSelf);
        // Exactly one close event shows that the failed send reported none of its own.
        Assert.Equal("popup_closed", Assert.Single(bed.Events("popup_feedback_gq_closed")).Str("closing_reason"));

        // Shown again: a fresh choice and an empty text.
        bed.Service.ShowFeedbackGQ();
        bed.Host.Step();
        Assert.Equal(popupFeedbackGQScreen.LikeState.None, popup.likeState);
        Assert.Equal("", popup.feedbackText.text);
        Assert.False(popup.m_buttonOk.IsInteractable());
    }
}
