// Events of the screen flow, the gate, landing, profile and feedback screens, and sign-out. Each class name is the event name; its fields, in order, the parameters
// (int flags hold 0 or 1).
namespace Analytics;

/// <summary>
/// Field-only records that EmitEvent turns into one logged event each, widening every int to a long
/// and sending a null string as empty text. No record computes or checks anything, so totals and
/// flags must be set by the caller before the record is emitted. Nothing links one record to
/// another, not even a shown event to its closed counterpart.
/// </summary>
public class total_login_funnel : analytics_event
{
    public int is_automatic_login;
    public int is_login_success;
    public int number_of_signup_success;
    public int number_of_reset_pswd_success;
    public int login_attempts;
    public int signup_attempts;
    /// <summary>
    /// Sent under exactly this spelling, because the field name is the parameter name; a respelled
    /// field would arrive as a different parameter.
    /// </summary>
    public int reset_pswd_attemts;
    public int number_of_confirmations_attempts;
    public int number_of_privacy_clicks;
    public int number_of_terms_clicks;
    public int is_gate_active;
    public int has_been_previously_logged;
}

public class skip_login : analytics_event
{
    public string screen_source;
    public int is_automatic;
}

public class user_logout : analytics_event
{
    public int is_automatic;
    public int inside_game;
    public string logout_cause;
}

public class gate_shown : analytics_event
{
    public int is_forced;
    public int total_forced_gates_shown;
    public int is_inside_game;
    public int is_user_logged;
    public int is_gate_landing;
}

public class gate_closed : analytics_event
{
    public int is_forced;
    public int total_forced_gates_shown;
    public string closing_reason;
    public int is_gate_landing;
}

public class landing_custom : analytics_event
{
    public string custom_param;
}

public class profile_closed : analytics_event
{
    public string closing_reason;
    /// <summary>
    /// Also the name of an event class in this namespace; inside this record the simple name means
    /// the int field, and no separate event results from setting it.
    /// </summary>
    public int privacy_clicked;
    public int support_clicked;
    public int agreement_clicked;
}

public class faq_popup : analytics_event
{
    public string src;
}

public class deleting_user_popup : analytics_event
{
    public int is_succesful;
    public int is_canceled_by_user;
}

/// <summary>
/// With no fields to read, the event is logged by its name with an empty parameter array.
/// </summary>
public class popup_feedback_gq_shown : analytics_event
{
}

public class popup_feedback_gq_closed : analytics_event
{
    public string closing_reason;
    public string like_state;
}
