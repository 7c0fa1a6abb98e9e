// screenProfile: the account screen of a signed-in player, over the game: the address and the
// version, help, privacy and terms links, the inbox, sign-out and account deletion. The link
// clicks of one showing are counted and reported once when the screen closes.
using System.Collections;
using Analytics;
using Engine;
using Engine.UI;

namespace Services;

/// <summary>
/// Runs one showing of the account screen, from OnEnable to one of three exits: Back, Logout or a
/// deletion that succeeded. OnEnable pauses the game and zeroes the click counters; the link
/// handlers raise them, and SendClosed reports them with the reason for closing. Deletion goes
/// through the shared popupInfo prompt, whose OK and cancel actions are ConfirmDelete and
/// CancelDelete, and then through the DeleteAccount coroutine. Back resumes the game, while the
/// other two exits sign the player out and show the login.
/// </summary>
public class screenProfile : Behaviour
{
    public Button logoutButton, backButton, helpButton, deleteUserButton, privacyButton, agreementButton, inboxButton;
    public Text versionNumberText, userIdText;
    public popupInfoScreen popupInfo;
    public SceneObject popupInbox;
    /// Terms of the deletion prompt (translated when shown).
    public string DELETE_USER_INFO, DELETE_USER_PROMPT, DELETE_USER_OK, DELETE_USER_CANCEL;
    /// <summary>
    /// Clicks of the current showing. OnEnable zeroes them, so a value read after the next opening
    /// no longer belongs to the last one.
    /// </summary>
    public int privacyClicked, supportClicked, agreementClicked;
    private bool m_wired;
    private bool m_deleting;

    protected override void Awake() => Wire();

    protected override void Start() => Wire();

    /// <summary>
    /// Called from Awake, Start and OnEnable, whichever comes first. The flag lets the listeners be
    /// added once; a second pass would make one click count twice and open its link twice.
    /// </summary>
    private void Wire()
    {
        if (m_wired) return;
        m_wired = true;
        logoutButton?.OnClick.AddListener(Logout);
        backButton?.OnClick.AddListener(Back);
        helpButton?.OnClick.AddListener(Help);
        privacyButton?.OnClick.AddListener(() => { privacyClicked++; Application.OpenURL(velomarPlusSystem.Instance?.privacyLink); });
        agreementButton?.OnClick.AddListener(() => { agreementClicked++; Application.OpenURL(velomarPlusSystem.Instance?.subAgreement); });
        inboxButton?.OnClick.AddListener(() => { FirebaseAnalyticsManager.Instance.SetCurrentScreen("inbox"); popupInbox?.SetActive(true); });
        deleteUserButton?.OnClick.AddListener(AskToDelete);
        // Version "1.2" with version number 34 is shown as "1.2(34)".
        if (versionNumberText != null) versionNumberText.text = Application.Version + "(" + velomarPlusSystem.GetVersionNumber() + ")";
    }

    protected override void OnEnable()
    {
        Wire();
        var service = velomarPlusSystem.Instance;
        service?.pauseGameInteraction?.Invoke();
        service?.SetProfileButtonActive(false, false);
        FirebaseAnalyticsManager.Instance.SetCurrentScreen("profileScreen");
        if (userIdText != null) userIdText.text = service?.user?.Email ?? "";
        privacyClicked = supportClicked = agreementClicked = 0;
    }

    protected override void Update()
    {
        // The back key belongs to the prompt while it is open.
        if (Input.BackKeyDown && !(popupInfo != null && popupInfo.SceneObject.ActiveInHierarchy)) Back();
    }

    /// <summary>
    /// Shared by the back button and the back key. It undoes what OnEnable did: the profile button
    /// returns and the game resumes.
    /// </summary>
    private void Back()
    {
        var service = velomarPlusSystem.Instance;
        service?.SetProfileButtonActive(true, false);
        SendClosed("BackAction");
        SceneObject.SetActive(false);
        service?.unpauseGameInteraction?.Invoke();
    }

    private void Help()
    {
        supportClicked++;
        FirebaseAnalyticsManager.Instance.EmitEvent(new faq_popup { src = "profile" });
        Application.OpenURL(velomarPlusSystem.Instance?.supportLink);
    }

    /// <summary>
    /// Without a service there is nothing to sign out of, so the screen stays open and no closing
    /// is reported.
    /// </summary>
    private void Logout()
    {
        var service = velomarPlusSystem.Instance;
        if (service == null) return;
        service.SignOut(false, true, "");
        service.LogoutMaster();
        SendClosed("Logout");
        SceneObject.SetActive(false);
        service.ShowLogin();
    }

    // ---- account deletion ---------------------------------------------------------------------

    private void AskToDelete()
    {
        if (popupInfo == null) return;
        // The prompt's OK only runs ConfirmDelete and leaves the prompt up, so DeleteAccount has
        // to hide it after a success. Because a cancel action is passed, the prompt also shows its
        // cancel button.
        popupInfo.Show(velomarPlusSystem.GetTranslationIfAvailable(DELETE_USER_INFO), velomarPlusSystem.GetTranslationIfAvailable(DELETE_USER_PROMPT),
            velomarPlusSystem.GetTranslationIfAvailable(DELETE_USER_OK), velomarPlusSystem.GetTranslationIfAvailable(DELETE_USER_CANCEL),
            ConfirmDelete, CancelDelete);
    }

    /// <summary>
    /// Runs before the prompt hides itself, since popupInfoScreen invokes the cancel action first.
    /// Its back key ends up here too.
    /// </summary>
    private void CancelDelete()
    {
        FirebaseAnalyticsManager.Instance.EmitEvent(new deleting_user_popup { is_succesful = 0, is_canceled_by_user = 1 });
        mainMenu.Instance?.ShowSpinningWheel(false);
    }

    private void ConfirmDelete()
    {
        if (m_deleting) return;   // one request at a time: a second OK while it runs is ignored
        m_deleting = true;
        StartCoroutine(DeleteAccount());
    }

    private IEnumerator DeleteAccount()
    {
        var service = velomarPlusSystem.Instance;
        var menu = mainMenu.Instance;
        menu?.ShowSpinningWheel(true);
        // A missing service becomes a finished task with the result false, so it takes the same
        // failure path as a refused deletion.
        var deletion = service != null ? service.DeleteCurrentUser() : Task.FromResult(false);
        yield return new velomarPlusSystem.YieldTask(deletion);
        // The status is tested first because reading Result of a faulted or cancelled task throws,
        // which would end the routine with the busy indicator still up.
        bool deleted = deletion.IsCompletedSuccessfully && deletion.Result;
        // Cleared before the outcome is handled, so that OK in the still open prompt is accepted
        // again after a failure.
        m_deleting = false;
        Log.Info("delete user " + deleted);
        FirebaseAnalyticsManager.Instance.EmitEvent(new deleting_user_popup { is_succesful = deleted ? 1 : 0, is_canceled_by_user = 0 });
        menu?.ShowSpinningWheel(false);
        if (!deleted)
        {
            // The prompt stays open for another try or a cancel; the notice says it failed.
            menu?.errorPopup?.Play();
            yield break;
        }
        SendClosed("UserDeleted");
        // The service needs no null check from here on: deleted can be true only when a service
        // supplied the task.
        service.SignOut(true, true, "user deleted");
        service.LogoutMaster();
        // No yield follows, so hiding the object that runs this routine does not cut off the
        // remaining steps.
        SceneObject.SetActive(false);
        popupInfo?.SceneObject.SetActive(false);
        menu?.deleteUserPopup?.SetActive(false);
        service.ShowLogin();
    }

    /// <summary>
    /// Two privacy clicks followed by Back give privacy_clicked 2, the other counts 0 and the
    /// reason "BackAction".
    /// </summary>
    private void SendClosed(string reason)
        => FirebaseAnalyticsManager.Instance.EmitEvent(new profile_closed
        {
            closing_reason = reason, privacy_clicked = privacyClicked, support_clicked = supportClicked, agreement_clicked = agreementClicked,
        });
}
