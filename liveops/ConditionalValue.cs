// ConditionalValue: a candidate post of a conditional group and the conditions it needs.
namespace Velomar.Liveops.Messaging;

public class ConditionalValue
{
    public RichInboxIndexEntry post;
    /// All must hold; an absent list holds like an empty one.
    public Condition[] conditions;
}
