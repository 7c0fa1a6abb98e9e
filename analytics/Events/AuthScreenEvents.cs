// Events of the login, sign-up, verification and reset screens. Each class name is the event name; its fields, in order, the parameters
// (int flags hold 0 or 1).
namespace Analytics;

/// <summary>
/// Plain data carriers with no logic or shared state: a caller fills one and hands it to
/// FirebaseAnalyticsManager.EmitEvent, which reads the fields by reflection. Renaming a class or
/// field therefore changes what is sent, and moving a field reorders the parameters. Before
/// Firebase is up only the reference is queued and the fields are read later, so a record must not
/// be changed or reused once emitted.
/// </summary>
public class login_attempt : analytics_event
{
    public int is_success;
    public int auth_error_code;
    /// <summary>
    /// Null is sent as an empty string; text over MaxStringParameterLength (100 by default) is cut
    /// to that length with a logged warning.
    /// </summary>
    public string auth_error_message;
    public int number_of_login_attempts;
    public int is_gate_active;
    public int has_been_previously_logged;
}

public class signup_attempt : analytics_event
{
    public int is_success;
    public int auth_error_code;
    public string auth_error_message;
    public int number_of_signup_attempts;
    public int number_of_privacy_clicks;
    public int number_of_terms_clicks;
    public int is_gate_active;
    public int has_been_previously_logged;
}

public class reset_pswd_attempt : analytics_event
{
    public int is_success;
    public int auth_error_code;
    public string auth_error_message;
    public int number_of_reset_attempts;
}

public class resend_email_confirmation : analytics_event
{
    public int is_success;
    public int number_of_confirmations_attempts;
}

public class verification_attempt : analytics_event
{
    public int is_success;
    public int auth_error_code;
    public string auth_error_message;
    public string verification_mode;
    /// <summary>
    /// Text despite the is_ prefix, so it goes out as a string parameter, not as a 0 or 1 number.
    /// </summary>
    public string is_login_or_signup;
    public int is_from_loading;
    public int is_gate_active;
    public int has_been_previously_logged;
}

public class verification_screen_shown : analytics_event
{
    public string verification_login_or_signup;
    public int is_from_loading;
    public int is_gate_active;
    public int has_been_previously_logged;
}

public class login_screen_shown : analytics_event
{
}

public class privacy_clicked : analytics_event
{
    public int number_of_privacy_clicks;
}

public class terms_clicked : analytics_event
{
    /// <summary>
    /// Left unset, this goes out as 0, the same as a counted zero.
    /// </summary>
    public int number_of_terms_clicks;
}
