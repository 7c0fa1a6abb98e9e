// UrlQuery: reading and setting one parameter of an absolute URL's query. Names compare without
// regard to case; names and values are percent-decoded ('+' reads as a space). Setting a
// parameter changes only its own piece: the other pieces, their order and the fragment are
// written back exactly as they were.
using System.Net;

namespace Services;

public static class UrlQuery
{
    /// The decoded value of the first piece named `name`; false when the URL is not absolute or
    /// has no such parameter. A piece without '=' has the empty value.
    public static bool TryGet(string url, string name, out string value)
    {
        value = "";
        if (!Split(url, out _, out string query, out _) || query == null) return false;
        foreach (var piece in query.Split('&'))
        {
            if (piece.Length == 0) continue;
            int eq = piece.IndexOf('=');
            string pieceName = Decode(eq >= 0 ? piece[..eq] : piece);
            if (!string.Equals(pieceName, name, StringComparison.OrdinalIgnoreCase)) continue;
            value = eq >= 0 ? Decode(piece[(eq + 1)..]) : "";
            return true;
        }
        return false;
    }

    /// The URL with `name` set to `value` (escaped): the first piece of that name keeps its
    /// place and spelling, later ones are removed; without one the piece is appended. Null when
    /// the URL is not absolute.
    public static string Set(string url, string name, string value)
    {
        if (!Split(url, out string head, out string query, out string fragment)) return null;
        string piece = Uri.EscapeDataString(name) + "=" + Uri.EscapeDataString(value ?? "");
        var pieces = new List<string>();
        bool placed = false;
        foreach (var existing in (query ?? "").Split('&'))
        {
            if (existing.Length == 0) continue;
            int eq = existing.IndexOf('=');
            string existingName = eq >= 0 ? existing[..eq] : existing;
            if (!string.Equals(Decode(existingName), name, StringComparison.OrdinalIgnoreCase)) { pieces.Add(existing); continue; }
            if (placed) continue;
            pieces.Add(existingName + "=" + Uri.EscapeDataString(value ?? ""));
            placed = true;
        }
        if (!placed) pieces.Add(piece);
        return head + "?" + string.Join("&", pieces) + (fragment != null ? "#" + fragment : "");
    }

    /// Cuts an absolute URL into what precedes the query, the query (null: none) and the
    /// fragment (null: none).
    private static bool Split(string url, out string head, out string query, out string fragment)
    {
        head = query = fragment = null;
        // A rooted path reads as an absolute file URI on Unix: a URL must begin with its scheme.
        if (string.IsNullOrEmpty(url) || url[0] == '/' || !Uri.TryCreate(url, UriKind.Absolute, out _)) return false;
        string rest = url;
        int hash = rest.IndexOf('#');
        if (hash >= 0) { fragment = rest[(hash + 1)..]; rest = rest[..hash]; }
        int question = rest.IndexOf('?');
        if (question >= 0) { query = rest[(question + 1)..]; rest = rest[..question]; }
        head = rest;
        return true;
    }

    private static string Decode(string text) => WebUtility.UrlDecode(text) ?? "";
}
