// LiveopsLimits: how much of what the network sends the client accepts, and how much of it a
// log line quotes. Anything a server sends is handled on the main thread at some point
// (formatted, hashed, quoted), so its length decides how long a frame may stall.
namespace Velomar.Liveops.Messaging;

public static class LiveopsLimits
{
    /// Longest URL accepted anywhere (index base URL, post URLs, image sources, links, pages).
    /// Far above what real links use, far below what would cost a frame to parse or hash.
    public const int MAX_URL_LENGTH = 8 * 1024;
    /// Longest post file name: what a file system allows for one name.
    public const int MAX_FILE_NAME_LENGTH = 255;
    /// Longest short text of a post (title, subject, category); longer ones are cut.
    public const int MAX_SHORT_TEXT_LENGTH = 1024;
    /// Longest HTML body that is parsed; a longer body shows only the post's subject.
    public const int MAX_BODY_LENGTH = 64 * 1024;
    /// Longest remote-configuration document (inbox index, placements) that is parsed; it is
    /// parsed on the frame loop.
    public const int MAX_DOCUMENT_LENGTH = 128 * 1024;
    /// Characters of an outside value that one log line quotes.
    public const int MAX_LOG_QUOTE = 200;

    /// The value as a log line quotes it: unchanged when short, else its start and its length.
    public static string Quote(string value)
    {
        if (value == null || value.Length <= MAX_LOG_QUOTE) return value;
        return string.Concat(value.AsSpan(0, MAX_LOG_QUOTE), "...(", value.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), " chars)");
    }

    public static bool IsAcceptableUrl(string url) => url == null || url.Length <= MAX_URL_LENGTH;

    /// Cuts a display text to MAX_SHORT_TEXT_LENGTH characters (never in the middle of a surrogate pair).
    public static string Cut(string text, int max = MAX_SHORT_TEXT_LENGTH)
    {
        if (text == null || text.Length <= max) return text;
        if (char.IsHighSurrogate(text[max - 1])) max--;
        return text.Substring(0, max);
    }
}
