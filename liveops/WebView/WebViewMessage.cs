// WebViewMessage: what a page says to the app by navigating to a URL that is not a web page
// (for example "kvzplus://close"): the URL as written, and the page that said it.
namespace Velomar.Liveops.Messaging;

public sealed class WebViewMessage
{
    /// The navigation as the page wrote it.
    public readonly string RawMessage;
    /// The address of the document that raised the message.
    public readonly string SourceUrl;

    public WebViewMessage(string rawMessage, string sourceUrl)
    {
        RawMessage = rawMessage;
        SourceUrl = sourceUrl;
    }

    /// Whether the message comes from a document of the same origin (scheme, host, port) as `url`.
    public bool ComesFrom(string url)
    {
        if (!Uri.TryCreate(SourceUrl, UriKind.Absolute, out var source) || !Uri.TryCreate(url, UriKind.Absolute, out var page)) return false;
        return Uri.Compare(source, page, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;
    }
}
