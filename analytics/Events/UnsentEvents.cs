// Records defined for the catalogue that no flow sends. Each class name is the event name; its fields, in order, the parameters
// (int flags hold 0 or 1).
namespace Analytics;

public class screen_enter : analytics_event
{
    public string screen;
    public string source_screen;
}

public class landing_exit : analytics_event
{
    public string exit_reason;
}

public class newEvent : analytics_event
{
    public string blabla;
}
