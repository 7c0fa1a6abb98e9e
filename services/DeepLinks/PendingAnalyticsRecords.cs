// Temporary: the push and deep-link records until the event catalogue lands in analytics/.
namespace Analytics;

public class dynamic_link_reopen : analytics_event
{
    public string utm_campaign, utm_source, utm_medium, utm_term, utm_content, dynamic_link_id, game_id;
}

public class fcm_token_received : analytics_event
{
    public bool valid, uploaded;
    public string changed, refresh;
}

public class fcm_message_received : analytics_event
{
    public string id, deep_link;
    public bool opened;
}

public class notification_permissions : analytics_event
{
    public int status, attempt;
}
