// Events of the inbox and cross-promotion glue. Each class name is the event name; its fields, in order, the parameters
// (int flags hold 0 or 1).
namespace Analytics;

/// <summary>
/// Records for inbox posts and for promotions shown, clicked or failed, each filled by a caller and
/// read field by field in EmitEvent. The three promotion records repeat their common fields instead
/// of inheriting them, so a change to one has to be made in the others to keep their parameters
/// comparable.
/// </summary>
public class kvz_inbox_interaction : analytics_event
{
    public string interaction_type;
    public string group_id;
    public string post_id;
    public string post_title;
    /// <summary>
    /// Subject to the same length limit as other text, so a long URL arrives cut off at the end.
    /// </summary>
    public string button_url;
    public int is_first_time_read;
    public string campaign_id;
    public string game_promoted;
}

public class cross_promo_present : analytics_event
{
    public string campaign_id;
    public string game_promoted;
    public string placement;
    public string sub_placement;
    public int is_auto_displayed;
    public int session_counter;
    public int lifetime_counter;
    public int link_click_counter;
    public int scope_vendor_id;
}

/// <summary>
/// Holds the same nine fields in the same order as cross_promo_present.
/// </summary>
public class cross_promo_click : analytics_event
{
    public string campaign_id;
    public string game_promoted;
    public string placement;
    public string sub_placement;
    public int is_auto_displayed;
    public int session_counter;
    public int lifetime_counter;
    public int link_click_counter;
    public int scope_vendor_id;
}

public class cross_promo_error : analytics_event
{
    public string campaign_id;
    public string game_promoted;
    public string placement;
    public string sub_placement;
    /// <summary>
    /// The one addition to the nine common fields, sent fifth. Moving those nine to a base class
    /// would put it last, as FieldsOf lists inherited fields first.
    /// </summary>
    public string error_message;
    public int is_auto_displayed;
    public int session_counter;
    public int lifetime_counter;
    public int link_click_counter;
    public int scope_vendor_id;
}
