// GameInfo: one of the maker's apps from the built-in apps list.
namespace Velomar.Liveops.Messaging;

public class GameInfo
{
    /// App id used in condition lists.
    public string id;
    /// Android package name.
    public string android;
    /// iOS URL scheme.
    public string ios;
}
