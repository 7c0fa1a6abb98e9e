// UIMainMenu: the main menu and its settings popup: music and sound toggles, version, privacy,
// terms and support links, credits, sign-out, and the two-step reset of all progress.
using System.Collections;
using Engine;
using Engine.Animation;
using Engine.UI;
using Services;
using Velomar.Audio;
using Game.Gameplay;

namespace Game.Flow;

/// <summary>
/// Runs the main menu as a set of objects that are switched on and off, with no separate record of
/// which dialog is open. Button handlers play a sound, change what is active and pass lasting
/// changes to the game manager; the back key reads the active flags to find which handler to call.
/// The settings object holds the dialogs' visibility as a whole: a question replaces the popup
/// while settings stays active, and leaving the question restores the popup. The manager may be
/// absent, in which case the menu still opens and closes.
/// </summary>
public class UIMainMenu : Behaviour
{
    /// Hosts of the maker's pages; configuration values of the build.
    public static string PrivacyHost = "https://www.velomar.example";
    public static string TermsHost = "https://www.velomar.example";
    public static string SupportHost = "https://vlmr.example";
    /// <summary>
    /// The addresses are put together at each read, so a host assigned later is used by the next
    /// click.
    /// </summary>
    public static string URL_PRIVACY => PrivacyHost + "/velomar-plus-privacy-policy";
    public static string URL_TERMS => TermsHost + "/terms-of-service";
    public static string URL_SUPPORT => SupportHost + "/XjiW?faq=545";

    public UIToggle musicToggle, sfxToggle;
    public SceneObject settings, settingsPopUp, signOutPopup, resetDataFirst, resetDataLast, resetDataDone;
    public Credits credits;
    public Text versionText;
    /// Shown once a run when the store cannot save (see Store.ReadOnlyReason).
    public SceneObject storeNotice;
    public Animator anBgSettings, anPopupSettings;
    public float closeSettingsDelay = 0.3f;
    public ISound m_playButton, m_settingsButton, m_genericButton, m_closeButton, m_acceptButton, m_denyButton, m_toggleButtonOn, m_toggleButtonOff;
    /// <summary>
    /// True until the first Update, which starts the opening transition and does not look at the
    /// back key.
    /// </summary>
    public bool m_firstUpdate = true;

    private static GameManager GM => GameManager.Instance;

    /// <summary>
    /// Puts every dialog into its closed state whatever the scene was built with, so that BackKey's
    /// checks of the active flags start out right.
    /// </summary>
    protected override void Start()
    {
        settings?.SetActive(false);
        settingsPopUp?.SetActive(false);
        resetDataFirst?.SetActive(false);
        resetDataLast?.SetActive(false);
        resetDataDone?.SetActive(false);
        if (credits != null) credits.ActiveScroll(false);
        SetProfileButton(true);
        GM?.MenuMusicEnable(true);
        ShowStoreNoticeOnce();
    }

    private void ShowStoreNoticeOnce()
    {
        var gm = GM;
        // The flag that the notice was shown sits on the game manager, so another menu that finds
        // the same manager does not show it again. Without a manager the notice stays hidden.
        bool show = Engine.Storage.Store.ReadOnlyReason != null && gm != null && !gm.m_toldStoreReadOnly;
        storeNotice?.SetActive(show);
        if (show) gm.m_toldStoreReadOnly = true;
    }

    public void CloseStoreNotice()
    {
        Play(m_acceptButton);
        storeNotice?.SetActive(false);
    }

    protected override void Update()
    {
        if (m_firstUpdate)
        {
            m_firstUpdate = false;
            GM?.FirstTransition();
            return;
        }
        if (Input.BackKeyDown) BackKey();
    }

    /// The back key closes what is open, the top-most first, as its close button would: the
    /// credits, a sign-out or reset question (back to the popup), the reset notice, the popup.
    /// A press while the popup is still coming in or going out, or behind a transition, does nothing.
    private void BackKey()
    {
        var gm = GM;
        // The transition image counts as showing while it runs and while the screen is closed, so
        // no dialog changes behind it.
        if (gm != null && gm.m_transitionUI != null && gm.m_transitionUI.IsImageShowing) return;
        // The credits are tested before settings because OpenCredits deactivates settings; the
        // next check would return first.
        if (credits != null && credits.SceneObject.ActiveSelf) { CloseCredits(); return; }
        if (settings == null || !settings.ActiveInHierarchy) return;
        if (signOutPopup != null && signOutPopup.ActiveSelf) { SignOutClose(); return; }
        if ((resetDataFirst != null && resetDataFirst.ActiveSelf) || (resetDataLast != null && resetDataLast.ActiveSelf)) { ResetDataClose(); return; }
        if (resetDataDone != null && resetDataDone.ActiveSelf) { ResetDataFinal(); return; }
        // Requiring the resting state rejects presses during the entry and exit animations.
        // Without an animator there is nothing to wait for.
        if (settingsPopUp != null && settingsPopUp.ActiveSelf && (anPopupSettings == null || anPopupSettings.IsInState(0, "popup_pause_IDLE")))
            CloseSettings();
    }

    private void Play(ISound sound) => GameSounds.Play(sound, Transform.Position);

    private static void SetProfileButton(bool active)
    {
        if (velomarPlusSystem.Instance != null) velomarPlusSystem.Instance.SetProfileButtonActive(active);
    }

    private static void Trigger(Animator a, string set, string reset)
    {
        if (a == null) return;
        // Clears the opposite trigger first, so that one left unconsumed cannot drive the animator
        // back afterwards.
        a.ResetTrigger(reset);
        a.SetTrigger(set);
    }

    // ---- play ------------------------------------------------------------------------------

    /// The play button: the first level directly on a first run, the world menu otherwise.
    public void LoadWorldMenu()
    {
        Play(m_playButton);
        var gm = GM;
        if (gm == null) return;
        // A first run skips the world menu and goes to indexes 0, 0, which the labels show as 1-1.
        if (gm.FirstTime()) gm.LoadLevel(0, 0);
        else gm.LoadWorldMenu();
    }

    // ---- settings --------------------------------------------------------------------------

    public void OpenSettings()
    {
        Play(m_settingsButton);
        // Both objects are activated before the triggers are set, since an earlier visit may have
        // left either one inactive.
        settings?.SetActive(true);
        settingsPopUp?.SetActive(true);
        var gm = GM;
        if (gm != null)
        {
            // The toggles are brought in line with the manager's settings at each opening; without
            // a manager they keep their look.
            musicToggle?.SetVisualState(gm.Music);
            sfxToggle?.SetVisualState(gm.SFX);
        }
        if (versionText != null) versionText.text = "v" + Application.Version;
        Trigger(anBgSettings, "in", "out");
        Trigger(anPopupSettings, "in", "out");
    }

    public void CloseSettings()
    {
        Play(m_closeButton);
        Trigger(anBgSettings, "out", "in");
        Trigger(anPopupSettings, "out", "in");
        // Settings must stay active while the exit animations play, so hiding it is left to the
        // coroutine.
        StartCoroutine(HideSettingsAfterDelay());
    }

    private IEnumerator HideSettingsAfterDelay()
    {
        // The wait uses real time, so it also ends at time scale 0. A delay shorter than the exit
        // animation would cut it off.
        yield return new WaitForSecondsRealtime(closeSettingsDelay);
        settings?.SetActive(false);
    }

    public void SetMusic(bool active)
    {
        // The sound follows the new state and is started before the manager applies the setting.
        Play(active ? m_toggleButtonOn : m_toggleButtonOff);
        GM?.SetMusic(active);
    }

    public void SetSfx(bool active)
    {
        Play(active ? m_toggleButtonOn : m_toggleButtonOff);
        GM?.SetSfx(active);
    }

    public void OpenPrivacy() { Play(m_genericButton); Application.OpenURL(URL_PRIVACY); }
    public void OpenTerms() { Play(m_genericButton); Application.OpenURL(URL_TERMS); }
    public void OpenSupport() { Play(m_genericButton); Application.OpenURL(URL_SUPPORT); }

    public void OpenCredits()
    {
        // The profile button is hidden for as long as the credits show; CloseCredits brings it
        // back.
        SetProfileButton(false);
        Play(m_genericButton);
        if (credits != null) credits.ActiveScroll(true);
        // Drops a pending entry trigger before the objects go inactive, so it is not left over for
        // the next opening. Closing the credits leads to the main menu, not back to settings.
        anBgSettings?.ResetTrigger("in");
        anPopupSettings?.ResetTrigger("in");
        settings?.SetActive(false);
    }

    public void CloseCredits()
    {
        Play(m_closeButton);
        if (credits != null) credits.ActiveScroll(false);
        SetProfileButton(true);
    }

    /// Back to the settings popup from a sub-dialog, straight into its resting look.
    private void ReturnToPopup()
    {
        // The popup was deactivated for the question, so it is activated before its state is
        // played. Playing the resting state directly skips the entry animation and also lets
        // BackKey close the popup, as it checks for that same state.
        settingsPopUp?.SetActive(true);
        anPopupSettings?.Play("popup_pause_IDLE", 0);
        anBgSettings?.Play("bg_pause_ON", 0);
    }

    // ---- sign-out --------------------------------------------------------------------------

    public void SignOutOpen()
    {
        Play(m_genericButton);
        // Hides just the popup; settings stays active, which BackKey needs to reach the sign-out
        // question.
        settingsPopUp?.SetActive(false);
        signOutPopup?.SetActive(true);
    }

    public void SignOutClose()
    {
        Play(m_closeButton);
        signOutPopup?.SetActive(false);
        ReturnToPopup();
    }

    public void SignOutQV()
    {
        Play(m_genericButton);
        // Hands over to the game manager and leaves the question as it is.
        GM?.SignOutQV();
    }

    // ---- reset of all progress ---------------------------------------------------------------

    public void ResetDataOpen()
    {
        Play(m_genericButton);
        settingsPopUp?.SetActive(false);
        resetDataFirst?.SetActive(true);
    }

    public void ResetDataNext()
    {
        Play(m_acceptButton);
        // The first question gives way to the second; nothing is erased until ResetData is called
        // from there.
        resetDataFirst?.SetActive(false);
        resetDataLast?.SetActive(true);
    }

    public void ResetData()
    {
        Play(m_acceptButton);
        // Hides both questions, so the result does not depend on which one was open, then shows
        // the notice.
        resetDataFirst?.SetActive(false);
        resetDataLast?.SetActive(false);
        resetDataDone?.SetActive(true);
        GM?.ClearData();
    }

    public void ResetDataFinal()
    {
        Play(m_acceptButton);
        // Unlike the abort and close paths, this leaves settings altogether instead of returning
        // to the popup.
        anBgSettings?.ResetTrigger("in");
        anPopupSettings?.ResetTrigger("in");
        resetDataDone?.SetActive(false);
        settings?.SetActive(false);
    }

    public void ResetDataAbort()
    {
        // Differs from ResetDataClose only in its sound.
        Play(m_denyButton);
        HideResetConfirmations();
        ReturnToPopup();
    }

    public void ResetDataClose()
    {
        Play(m_closeButton);
        HideResetConfirmations();
        ReturnToPopup();
    }

    private void HideResetConfirmations()
    {
        // Either step can be the one showing, so both are hidden.
        resetDataFirst?.SetActive(false);
        resetDataLast?.SetActive(false);
    }
}
