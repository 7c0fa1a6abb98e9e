// Events of deep links and push messages. Each class name is the event name; its fields, in order, the parameters
// (int flags hold 0 or 1).
namespace Analytics;

public class dynamic_link_reopen : analytics_event
{
    public string utm_campaign;
    public string utm_source;
    public string utm_medium;
    public string utm_term;
    public string utm_content;
    public string dynamic_link_id;
    public string game_id;
}

public class fcm_token_received : analytics_event
{
    public bool valid;
    public bool uploaded;
    public string changed;
    public string refresh;
}

public class fcm_message_received : analytics_event
{
    public string id;
    public string deep_link;
    public bool opened;
}

public class notification_permissions : analytics_event
{
    public int status;
    public int attempt;
}
