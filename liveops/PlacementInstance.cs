// PlacementInstance: run-time counters of one requested placement id (never read from JSON).
namespace Velomar.Liveops.Messaging;

public class PlacementInstance
{
    /// Every placement of the document with the requested id, in document order.
    public List<Placement> placements = new();
    public int timesTriggered;
    /// Seconds since app start.
    public int timeStampLastShown;
    public int timeStampFirstTriggered;
    public int timesShown;
}
