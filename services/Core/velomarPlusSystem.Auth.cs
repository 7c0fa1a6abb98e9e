// velomarPlusSystem authentication operations: the maker's cloud functions (send a sign-in
// code, exchange it for a sign-in link, custom tokens, verification and reset e-mails,
// feedback, account deletion), sign-in and sign-out on the "Secondary" app, and the e-mail-link
// sign-in that the Firebase utilities plugin performs.
//
// Every operation that returns a task clears the last error when it starts and records its
// outcome there on the main thread before its task completes, so a screen that waited for the
// task reads the outcome at once. Nothing here throws to the caller.
//
// Sign-in links and custom tokens are credentials: they are never logged.
using System.Collections;
using Analytics;
using Engine;
using Engine.Firebase;
using Engine.Plugins;
using Engine.Storage;

namespace Services;

public partial class velomarPlusSystem
{
    public const string RESPONSE_OK = "ok";
    public const string RESPONSE_ERROR = "error";
    public const string DEFAULT_VERIFICATION_SOURCE = "SignUp";
    /// Real seconds a plugin may take to answer (an e-mail-link sign-in, the installation id)
    /// before the request counts as failed: a plugin that never answers would otherwise keep
    /// the busy indicator up for ever.
    public const float PLUGIN_ANSWER_TIMEOUT = 60f;

    // ---- small state operations --------------------------------------------------------------

    /// An e-mail sign-in link has arrived (by deep link) and waits to be processed.
    public bool IsEmailLink() => !string.IsNullOrEmpty(m_lastEmailLink);

    public void ResetEmailLink() => m_lastEmailLink = "";

    public int GetCodeProcessEmailLink() => m_codeProcessEmailLink;

    /// The address that awaits its sign-in code or link; empty when none.
    public string GetPendingEmailLink() => Store.GetString(k_email_link_key, "");

    public void ResetEmailLinkKey()
    {
        Store.SetString(k_email_link_key, "");
        Store.Save();
    }

    /// "Login" or "SignUp": the screen that opened verification.
    public string GetParentVerification() => Store.GetString(k_verification_source, DEFAULT_VERIFICATION_SOURCE);

    public void SetParentVerification(string name)
    {
        Store.SetString(k_verification_source, name);
        Store.Save();
    }

    // ---- sign-in codes and links ------------------------------------------------------------

    /// Asks the cloud to e-mail a sign-in code to `email` (the login screen checks that the
    /// address has an account, the sign-up screen does not).
    public Task SendEmailLinkClient(string email, bool checkEmail)
        => SendLinkRequest("sendLinkEmailClient", "SendEmailLinkClient", email, new Dictionary<string, object>
        {
            ["email"] = email,
            ["languageCode"] = GetSystemLanguage(),
            ["vendorId"] = m_vendorId,
            ["gateActive"] = IsForceRegistration(),
            ["url"] = actionLink,
            ["androidPackageName"] = androidPackageName,
            ["iosPackageName"] = iosPackageName,
            ["gameName"] = gameName,
            ["checkEmail"] = checkEmail,
        });

    public Task SendEmailLink(string email, bool checkEmail)
        => SendLinkRequest("sendLinkEmail", "SendEmailLink", email, new Dictionary<string, object>
        {
            ["email"] = email,
            ["languageCode"] = GetSystemLanguage(),
            ["vendorId"] = m_vendorId,
            ["gateActive"] = IsForceRegistration(),
            ["checkEmail"] = checkEmail,
        });

    private Task SendLinkRequest(string function, string logName, string email, Dictionary<string, object> data)
        => CallFunction(function, logName, data, response =>
        {
            if (response == RESPONSE_OK)
            {
                Log.Info("link email sent successfully.");
                Store.SetString(k_email_link_key, email);
                Store.Save();
                return;
            }
            RecordFailedResponse(response);
            Log.Warning("link email sent failed. " + response);
        });

    /// Exchanges the code typed by the player for a sign-in link. The result is the link,
    /// "error" (a wrong code: WrongPassword), or the empty string when the call failed.
    public Task<string> GetLinkCode(string email, string code)
    {
        string link = "";
        return CallFunction("getLinkCode", "GetLinkCode", new Dictionary<string, object>
        {
            ["email"] = email,
            ["code"] = code,
            ["gameName"] = gameName,
        }, response =>
        {
            if (response == RESPONSE_ERROR)
            {
                m_lastError = "encountered an error";
                m_lastErrorCode = AuthError.WrongPassword;
                Log.Warning("GetLinkCode sent failed. ");
                link = RESPONSE_ERROR;
            }
            else if (string.IsNullOrEmpty(response))
            {
                // An answer without a link cannot sign anybody in.
                m_lastError = "encountered an error: no sign-in link in the answer";
                m_lastErrorCode = AuthError.Failure;
                Log.Warning("GetLinkCode sent failed. The answer holds no sign-in link.");
                link = RESPONSE_ERROR;
            }
            else
            {
                Log.Info("GetLinkCode sent successfully . ");
                link = response;
            }
        }).ContinueWith(_ => link, TaskContinuationOptions.ExecuteSynchronously);
    }

    /// Signs in with the link for the address awaiting its code; false when none awaits or the
    /// plugin did not take the link.
    public bool ProcessEmailLink(string url)
    {
        string email = GetPendingEmailLink();
        return !string.IsNullOrEmpty(email) && ProcessEmailLink(email, url);
    }

    /// The same with the link that arrived by deep link.
    public bool ProcessEmailLinkFromDeepLink()
    {
        string email = GetPendingEmailLink();
        return !string.IsNullOrEmpty(email) && ProcessEmailLink(email, m_lastEmailLink);
    }

    public bool ProcessEmailLink(string email, string url)
    {
        var callback = new AndroidPluginQVIDCallback();
        bool accepted;
        try { accepted = FirebaseUtilsPlugin.processEmailLink(email, url, callback, true); }
        catch (Exception e)
        {
            Log.Error("The e-mail link could not be handed to the plugin: " + e.GetType().Name + ": " + e.Message);
            return false;
        }
        if (!accepted) return false;
        m_codeProcessEmailLink = 0;
        StartCoroutine(WaitForEmailLink(callback));
        return true;
    }

    public IEnumerator WaitForEmailLink(AndroidPluginQVIDCallback callback)
    {
        float start = Time.UnscaledTime;
        while (!callback.IsConditionMet())
        {
            if (Time.UnscaledTime - start > PLUGIN_ANSWER_TIMEOUT)
            {
                m_lastError = "encountered an error";
                m_lastErrorCode = AuthError.NetworkRequestFailed;
                m_codeProcessEmailLink = -1;
                Log.Warning($"The e-mail link sign-in did not finish within {PLUGIN_ANSWER_TIMEOUT:0} s.");
                yield break;
            }
            yield return null;
        }
        string error = callback.GetLastError();
        if (string.IsNullOrEmpty(error))
        {
            HonourSharedLogout();
            m_codeProcessEmailLink = 1;
            yield break;
        }
        m_lastError = "encountered an error";
        m_lastErrorCode = IntenalFirebaseStringToAuthError(error);
        m_codeProcessEmailLink = -1;
    }

    /// A sign-in by hand supersedes a logout written before it to the shared record (by this
    /// app or another): that logout must not sign the player out again at the next start.
    private void HonourSharedLogout()
    {
        string json;
        try { json = GetCredentials(); }
        catch (Exception e) { Log.Warning("The shared sign-in record could not be read: " + e.Message); return; }
        if (string.IsNullOrEmpty(json)) return;
        Credentials record;
        try { record = System.Text.Json.JsonSerializer.Deserialize<Credentials>(json); }
        catch (System.Text.Json.JsonException) { return; }
        if (record == null || !string.IsNullOrEmpty(record.username) || string.IsNullOrEmpty(record.timestamp)) return;
        Store.SetString(loadingScreen.KEY_CREDENTIALS_TIMESTAMP, record.timestamp);
        Store.Save();
    }

    // ---- custom tokens ----------------------------------------------------------------------

    /// Asks for a custom sign-in token for the stored address and password (as decrypted).
    public Task GetCustomToken(string email, string password)
        => CallFunction("customToken", "GetCustomToken", new Dictionary<string, object>
        {
            ["email"] = email,
            ["password"] = password,
        }, response =>
        {
            if (string.IsNullOrEmpty(response) || response == RESPONSE_ERROR)
            {
                // An empty answer is no token: signing in with it could only fail later.
                string shown = string.IsNullOrEmpty(response) ? "no token in the answer" : response;
                m_lastError = "encountered an error: " + shown;
                m_lastErrorCode = AuthError.Failure;
                Log.Warning("GetCustomToken failed. " + shown);
                return;
            }
            m_customToken = response;
            Log.Info("GetCustomToken successfully.");
        });

    public Task SigninWithCustomToken()
    {
        ResetLastError();
        if (!RequireAuth("Sign-in")) return Task.CompletedTask;
        return auth.SignInWithCustomTokenAsync(m_customToken ?? "").ContinueOnMainThread(task =>
        {
            if (LogTaskCompletion(task, "Sign-in")) Log.Info(string.Format("{0} signed in", task.Result.User?.Email));
        });
    }

    // ---- verification and reset e-mails -----------------------------------------------------

    public Task SendEmailVerification() => SendVerification("sendVerificationEmail", storeAddress: true);

    public Task SendEmailVerificationClient() => SendVerification("sendVerificationEmailClient2", storeAddress: false);

    private Task SendVerification(string function, bool storeAddress)
    {
        const string logName = "SendEmailVerification";
        if (user == null)
        {
            ResetLastError();
            m_lastError = "encountered an error: nobody is signed in";
            m_lastErrorCode = AuthError.Failure;
            Log.Warning(logName + " needs a signed-in user.");
            return Task.CompletedTask;
        }
        string email = user.Email;
        var data = storeAddress
            ? new Dictionary<string, object> { ["email"] = email, ["languageCode"] = GetSystemLanguage(), ["vendorId"] = m_vendorId, ["gateActive"] = IsForceRegistration() }
            : new Dictionary<string, object> { ["email"] = email, ["languageCode"] = GetSystemLanguage(), ["linkOption"] = actionLink, ["vendorId"] = m_vendorId, ["gateActive"] = IsForceRegistration(), ["gameName"] = gameName };
        return CallFunction(function, logName, data, response =>
        {
            if (response == RESPONSE_OK)
            {
                Log.Info("verification email sent successfully.");
                if (!storeAddress) return;
                Store.SetString(k_email_link_key, email);
                Store.Save();
                return;
            }
            RecordFailedResponse(response);
            Log.Warning("verification email sent failed. " + response);
        });
    }

    public Task ResetEmailPasswordClient(string email)
        => CallFunction("sendResetPasswordEmailClient2", "SendResetPasswordClient", new Dictionary<string, object>
        {
            ["email"] = email,
            ["languageCode"] = GetSystemLanguage(),
            ["vendorId"] = m_vendorId,
            ["linkOption"] = actionLink,
            ["gameName"] = gameName,
        }, response =>
        {
            if (response == RESPONSE_OK) { Log.Info("reset password email sent successfully."); return; }
            errorResetEmail(response);
            Log.Warning("reset password email sent failed. " + response);
        });

    public Task ResetEmailPassword(string emailAddress)
    {
        Log.Info("ResetEmailPassword " + emailAddress + ".");
        return CallFunction("sendResetPasswordEmail", "ResetEmailPassword", new Dictionary<string, object>
        {
            ["email"] = emailAddress,
            ["languageCode"] = GetSystemLanguage(),
            ["vendorId"] = m_vendorId,
        }, response =>
        {
            if (response == RESPONSE_OK) { Log.Info("ResetEmailPassword email sent successfully."); return; }
            errorResetEmail(response);
            Log.Warning("ResetEmailPassword email sent failed. " + response);
        });
    }

    // ---- feedback and account deletion ------------------------------------------------------

    /// Sends the feedback popup's text and sentiment (0 like, 1 dislike). Success marks feedback
    /// as sent and closes the popup; a failure plays the error notice and leaves a non-fatal
    /// crash report.
    public Task SendFeedback(string feedback, int sentiment)
    {
        const string logName = "SendFeedback";
        Log.Info("Send Feedback");
        var data = new Dictionary<string, object>
        {
            ["email"] = user?.Email,
            ["languageCode"] = GetSystemLanguage(),
            ["vendorId"] = m_vendorId,
            ["feedback"] = feedback,
            ["sentiment"] = sentiment,
            ["application"] = ApplicationIdentifier,
            ["appVersion"] = Application.Version,
        };
        return CallFunction("saveFeedback", logName, data, response =>
        {
            if (response == RESPONSE_OK)
            {
                Log.Info("feedback sent successfully.");
                FirebaseAnalyticsManager.Instance.EmitEvent(new popup_feedback_gq_closed { closing_reason = "feedback_sent", like_state = sentiment.ToString() });
                SetFeedbackSent();
                mainMenu.Instance?.screenFeedback?.SetActive(false);
                return;
            }
            RecordFailedResponse(response);
            Log.Warning("feedback sent failed. " + response);
            FeedbackFailed("feedback sent failed. " + response);
        }, failure => FeedbackFailed(failure));
    }

    private void FeedbackFailed(string message)
    {
        mainMenu.Instance?.errorPopup?.Play();
        FirebaseCrashlytics.DefaultInstance?.LogException(new FeedbackGQSentFailure(message));
    }

    /// The identifier feedback is filed under: the store package when the scene gives one.
    private string ApplicationIdentifier => string.IsNullOrEmpty(androidPackageName) ? Application.AppFolderName : androidPackageName;

    /// Deletes the signed-in user's account; true when the cloud answered "ok". The last error
    /// is left alone.
    public Task<bool> DeleteCurrentUser()
    {
        var current = auth?.CurrentUser;
        if (current == null || functions == null) return Task.FromResult(false);
        return CallRaw("deleteUser", new Dictionary<string, object> { ["uid"] = current.UserId })
            .ContinueOnMainThread(task => !task.IsCanceled && !task.IsFaulted && task.Result == RESPONSE_OK);
    }

    // ---- e-mail and password ----------------------------------------------------------------

    public Task CreateUserWithEmailAsync(string email, string _password)
    {
        ResetLastError();
        string hashed = hashPassword(email, _password);
        Log.Info(string.Format("Attempting to create user {0}...", email));
        if (!RequireAuth("User Creation")) return Task.CompletedTask;
        return auth.CreateUserWithEmailAndPasswordAsync(email, hashed).ContinueOnMainThread(task =>
        {
            if (LogTaskCompletion(task, "User Creation")) UpdateCredentials(email, hashed);
        });
    }

    public Task SigninWithEmailCredentialAsync(string email, string _password, bool saltPassword)
    {
        ResetLastError();
        string used = saltPassword ? hashPassword(email, _password) : _password;
        if (!RequireAuth("Sign-in")) return Task.CompletedTask;
        return auth.SignInWithEmailAndPasswordAsync(email, used).ContinueOnMainThread(task =>
        {
            if (!LogTaskCompletion(task, "Sign-in")) return;
            var signedIn = task.Result.User;
            Log.Info(string.Format("{0} signed in", signedIn?.DisplayName));
            UpdateCredentials(email, used);
            Store.SetString(k_email_link_key, signedIn?.Email ?? email);
            Store.Save();
        });
    }

    /// Signs out at once (the state-change notification follows).
    public void SignOut(bool isAutomatic, bool insideGame, string logoutCause)
    {
        FirebaseAnalyticsManager.Instance.EmitEvent(new user_logout { is_automatic = isAutomatic ? 1 : 0, inside_game = insideGame ? 1 : 0, logout_cause = logoutCause });
        Log.Info("Signing out.");
        auth?.SignOut();
        user = null;
    }

    /// Reloads the user from the server.
    public Task Reload() => user?.ReloadAsync() ?? Task.CompletedTask;

    // ---- calling a cloud function -----------------------------------------------------------

    /// Calls a function and hands its "response" text to `onResponse` on the main thread; a
    /// cancelled or faulted call is recorded as the last error (and passed to `onFailure` with
    /// its log text). The returned task completes after that.
    private Task CallFunction(string function, string logName, Dictionary<string, object> data, Action<string> onResponse, Action<string> onFailure = null)
    {
        ResetLastError();
        if (functions == null)
        {
            m_lastError = "encountered an error: the account service is not available";
            m_lastErrorCode = AuthError.Failure;
            Log.Error(logName + " encountered an error: the account service is not available.");
            onFailure?.Invoke(logName + " encountered an error: the account service is not available");
            return Task.CompletedTask;
        }
        return CallRaw(function, data).ContinueOnMainThread(task =>
        {
            if (task.IsCanceled)
            {
                m_lastError = logName + " was canceled";
                m_lastErrorCode = AuthError.Cancelled;
                Log.Error(logName + " was canceled.");
                onFailure?.Invoke(logName + " was canceled.");
                return;
            }
            if (task.IsFaulted)
            {
                // The log gets the whole exception; the last error, which screens show to the
                // player, its messages only (no stack traces).
                string text = task.Exception.ToString();
                m_lastError = "encountered an error: " + Messages(task.Exception);
                m_lastErrorCode = AuthError.Failure;
                Log.Error(logName + " encountered an error: " + text);
                onFailure?.Invoke(logName + " encountered an error: " + text);
                return;
            }
            onResponse(task.Result);
        });
    }

    /// The call itself: the "response" text of the function's answer. An answer that is not a
    /// map, or whose "response" is not a string, fails the task; an absent one gives null.
    private async Task<string> CallRaw(string function, Dictionary<string, object> data)
    {
        var result = await functions.GetHttpsCallable(function).CallAsync(data).ConfigureAwait(false);
        if (result.Data is not IDictionary<string, object> map)
            throw new InvalidCastException($"The answer of \"{function}\" is not a map.");
        if (!map.TryGetValue("response", out var response) || response == null) return null;
        return response as string ?? throw new InvalidCastException($"The \"response\" of \"{function}\" is not a string.");
    }

    /// The messages of a fault, innermost causes included, on one line.
    private static string Messages(AggregateException fault)
        => string.Join(" ", fault.Flatten().InnerExceptions.Select(e => e.GetType().Name + ": " + e.Message));

    private void RecordFailedResponse(string response)
    {
        m_lastError = "encountered an error: " + response;
        m_lastErrorCode = AuthError.Failure;
    }

    private bool RequireAuth(string operation)
    {
        if (auth != null) return true;
        m_lastError = operation + " encounted an error. The account service is not available.";
        m_lastErrorCode = AuthError.Failure;
        Log.Error(m_lastError);
        return false;
    }
}
