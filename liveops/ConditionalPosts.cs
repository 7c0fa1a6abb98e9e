// ConditionalPosts: a group of candidate posts of which the first whose conditions hold is offered.
namespace Velomar.Liveops.Messaging;

public class ConditionalPosts
{
    public ConditionalValue[] conditionalValues;
}
