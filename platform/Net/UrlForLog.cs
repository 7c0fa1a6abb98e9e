// UrlForLog: a URL made fit for a log line. Links can carry credentials (an e-mail sign-in
// link holds a one-time code and an API key in its query), so the values of the query are
// masked, the fragment and any user name or password are dropped, and the parameter names and
// the rest stay for diagnosis.
//   Log.Info("Opening " + UrlForLog.Mask(url));   // https://host/path?oobCode=***&mode=***
using System.Text;

namespace Engine.Net;

public static class UrlForLog
{
    public const string MASK = "***";
    /// Longer URLs are cut to this many characters (after masking) with "..." at the end.
    public const int MAX_LENGTH = 300;

    public static string Mask(string url)
    {
        if (string.IsNullOrEmpty(url)) return url ?? "";
        string text = url;
        int hash = text.IndexOf('#');
        if (hash >= 0) text = text[..hash];
        string query = null;
        int question = text.IndexOf('?');
        if (question >= 0) { query = text[(question + 1)..]; text = text[..question]; }
        text = DropUserInfo(text);

        var b = new StringBuilder(text.Length + 32);
        foreach (char c in text) b.Append(char.IsControl(c) ? '?' : c);
        if (query != null)
        {
            b.Append('?');
            bool first = true;
            foreach (var pair in query.Split('&'))
            {
                if (!first) b.Append('&');
                first = false;
                int eq = pair.IndexOf('=');
                string name = eq >= 0 ? pair[..eq] : pair;
                foreach (char c in name) b.Append(char.IsControl(c) ? '?' : c);
                if (eq >= 0) b.Append('=').Append(MASK);
            }
        }
        if (b.Length > MAX_LENGTH) { b.Length = MAX_LENGTH; b.Append("..."); }
        return b.ToString();
    }

    // "scheme://user:password@host/path" -> "scheme://host/path"
    private static string DropUserInfo(string text)
    {
        int scheme = text.IndexOf("://", StringComparison.Ordinal);
        if (scheme < 0) return text;
        int authorityStart = scheme + 3;
        int authorityEnd = text.IndexOf('/', authorityStart);
        if (authorityEnd < 0) authorityEnd = text.Length;
        int at = text.LastIndexOf('@', authorityEnd - 1, authorityEnd - authorityStart);
        return at < 0 ? text : text[..authorityStart] + text[(at + 1)..];
    }
}
