// Content: one page of a placement's rotation.
namespace Velomar.Liveops.Messaging;

public class Content
{
    /// Page loaded into the in-app web view.
    public string url;
    /// Opened when the page asks to open.
    public string click_url;
    /// Reported in analytics as the promotion placement.
    public string type;
}
