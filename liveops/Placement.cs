// Placement: a named place for an interstitial, its conditions and its rotation of contents.
namespace Velomar.Liveops.Messaging;

public class Placement
{
    public string id;
    public Condition[] conditions;
    public Content[] content;
}
