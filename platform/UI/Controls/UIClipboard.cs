// UIClipboard: where input fields copy to and paste from. In memory by default; a window host
// points it at the system clipboard while its window is open.
namespace Engine.UI;

public static class UIClipboard
{
    private static string _memory = "";

    public static Func<string> GetText { get; set; } = () => _memory;
    public static Action<string> SetText { get; set; } = text => _memory = text ?? "";

    /// Goes back to the in-memory clipboard (a window host calls this when its window closes).
    public static void UseMemory()
    {
        GetText = () => _memory;
        SetText = text => _memory = text ?? "";
    }
}
