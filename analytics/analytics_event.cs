// analytics_event: the base of every analytics event record. A record's class name is the
// event's name; its public instance fields, in declaration order, are the parameters.
namespace Analytics;

public abstract class analytics_event { }
