// KVZPlacement: the placements document from remote configuration (general JSON reading).
namespace Velomar.Liveops.Messaging;

public class KVZPlacement
{
    public int version;
    public Placement[] placements;
}
