// Events of the landing screen variants. Each class name is the event name; its fields, in order, the parameters
// (int flags hold 0 or 1).
namespace Analytics;

public class landing_screen_ready : analytics_event
{
    public string variation_name;
    public string reason;
    public int has_error;
    public string error_message;
}

public class landing_screen_download_file : analytics_event
{
    public int time_ms;
    public string file;
}
