// LiveopsMessaging URL parameters: reading and setting query parameters of promotion URLs, and
// the vendor id that cross-promotion click URLs carry.
using Engine;

namespace Velomar.Liveops.Messaging;

public partial class LiveopsMessaging
{
    /// The percent-decoded value of a query parameter (name compared without regard to case);
    /// empty when the URL is empty, not absolute or lacks the parameter.
    public static string GetURLParam(string url, string param)
    {
        if (string.IsNullOrEmpty(url) || !LiveopsLimits.IsAcceptableUrl(url)) return "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "";
        foreach (var (name, value, _) in QueryPairs(uri.Query))
            if (string.Equals(name, param, StringComparison.OrdinalIgnoreCase)) return value;
        return "";
    }

    /// The URL with one query parameter set (an existing one, found without regard to case,
    /// keeps its place and spelling), in normalised absolute form. The other parameters are
    /// written back exactly as they came, so encoded characters in them keep their meaning.
    public static string SetURLParam(string url, string parameterName, string parameterValue)
    {
        var uri = new Uri(url, UriKind.Absolute);
        var pairs = new List<(string Name, string Raw)>();
        var places = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, _, raw) in QueryPairs(uri.Query))
        {
            // A later duplicate replaces the earlier value in the earlier place.
            if (places.TryGetValue(name, out int at)) pairs[at] = (pairs[at].Name, RenameRaw(raw, pairs[at].Raw));
            else { places[name] = pairs.Count; pairs.Add((name, raw)); }
        }
        string escapedName = Uri.EscapeDataString(parameterName ?? "");
        string escapedValue = Uri.EscapeDataString(parameterValue ?? "");
        if (places.TryGetValue(Uri.UnescapeDataString(escapedName), out int place))
            pairs[place] = (pairs[place].Name, RawName(pairs[place].Raw) + "=" + escapedValue);
        else pairs.Add((parameterName, escapedName + "=" + escapedValue));

        var builder = new UriBuilder(uri) { Query = string.Join("&", pairs.Select(p => p.Raw)) };
        return builder.Uri.AbsoluteUri;
    }

    /// Whether a URL promotes one of the maker's games (it names "gamePromoted").
    public static bool IsQVCrossPromoUrl(string url) => GetURLParam(url, "gamePromoted").Length > 0;

    /// A cross-promotion URL with the device's vendor id set as "vendorId"; others unchanged.
    public string AddVendorId(string url)
    {
        if (!IsQVCrossPromoUrl(url)) return url;
        string vendorId;
        try { vendorId = (m_options ?? new RichInboxFetchOptions()).GetVendorId() ?? ""; }
        catch (Exception e) { Log.Error("[KVZ+] GetVendorId failed: " + e.Message); vendorId = ""; }
        return SetURLParam(url, "vendorId", vendorId);
    }

    /// The query's name=value pieces (empty pieces and pieces without "=" skipped): decoded name
    /// and value, and the piece as written.
    private static IEnumerable<(string Name, string Value, string Raw)> QueryPairs(string query)
    {
        if (string.IsNullOrEmpty(query)) yield break;
        if (query.StartsWith('?')) query = query.Substring(1);
        foreach (var piece in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int equals = piece.IndexOf('=');
            if (equals < 0) continue;
            yield return (Unescape(piece.Substring(0, equals)), Unescape(piece.Substring(equals + 1)), piece);
        }
    }

    private static string Unescape(string text)
    {
        try { return Uri.UnescapeDataString(text); }
        catch (UriFormatException) { return text; }
    }

    private static string RawName(string raw) => raw.Substring(0, raw.IndexOf('='));
    /// The later piece's value under the earlier piece's spelling of the name.
    private static string RenameRaw(string laterRaw, string earlierRaw) => RawName(earlierRaw) + laterRaw.Substring(laterRaw.IndexOf('='));
}
