// LiveopsMessaging filtering and sorting: which loaded posts this player sees (status, dates,
// country, language, platform, app version) and in which order.
using System.Collections.ObjectModel;
using System.Globalization;
using Engine;

namespace Velomar.Liveops.Messaging;

public partial class LiveopsMessaging
{
    /// Returns the posts that pass every filter, in the given order; each dropped post is logged.
    public List<RichInboxPost> FilterPosts(IEnumerable<RichInboxPost> posts)
    {
        // A fresh default options object stands in when none is set, so each test below reads its
        // switches without a null check.
        var options = m_options ?? new RichInboxFetchOptions();
        var result = new List<RichInboxPost>();
        if (posts == null) return result;
        foreach (var post in posts)
        {
            if (post == null) continue;
            // The post tag is built only for a post that is dropped, with its texts quoted short.
            string Tag() => F("id={0} group={1} version={2} title={3} ", Q(post.id), Q(post.group), post.version, Q(post.title));

            // The match is exact, so a null status or "Live" drops the post too.
            if (post.status != "live")
            {
                Log.Info("[KVZ+] FilterPosts() filtered by status: " + F("id={0} group={1} version={2} ", Q(post.id), Q(post.group), post.version)
                         + "title=" + Q(post.title) + " status=" + Q(post.status));
                continue;
            }
            // Both date bounds are inclusive: with start 100 and end 200, a post shows at 100 and
            // at 200 but not at 99 or 201.
            if (options.UtcTimeSeconds < post.startDatetime)
            {
                Log.Info("[KVZ+] FilterPosts() filtered by startDatetime: " + Tag() + F("startDatetime={0}", post.startDatetime));
                continue;
            }
            // An endDatetime of 0 does not mean open-ended, since it lies before any positive time
            // and drops the post.
            if (post.endDatetime < options.UtcTimeSeconds)
            {
                Log.Info("[KVZ+] FilterPosts() filtered by endDatetime: " + Tag() + F("endDatetime={0}", post.endDatetime));
                continue;
            }
            // An empty country code or a null list turns this test off, but an empty list with the
            // flag set drops the post for every known country. Codes must match exactly, including
            // case.
            if (!string.IsNullOrEmpty(options.CountryCode) && post.isFilteredByCountries && post.filteringCountries != null
                && Array.IndexOf(post.filteringCountries, options.CountryCode) < 0)
            {
                Log.Info("[KVZ+] FilterPosts() filtered by country: " + Tag() + "country=" + Q(options.CountryCode));
                continue;
            }
            // Unlike the country test, a missing list counts against the post here: flagged
            // without translations, it is dropped as soon as the language is known.
            if (!string.IsNullOrEmpty(options.LanguageCode) && post.isFilteredByLanguages
                && (post.translations == null || !post.translations.Any(t => t != null && t.languageCode == options.LanguageCode)))
            {
                Log.Info("[KVZ+] FilterPosts() filtered by language: " + Tag() + "language=" + Q(options.LanguageCode));
                continue;
            }
            // A null or empty platforms list means the post suits every platform.
            if (options.Platform.HasValue && post.platforms != null && post.platforms.Length > 0)
            {
                string name = options.Platform.Value switch
                {
                    RichInboxFetchOptions.RuntimePlatform.Android => "Android",
                    RichInboxFetchOptions.RuntimePlatform.iPhone => "iOS",
                    _ => null,
                };
                // Only the platform test is given up for an unmapped platform; the post still has
                // to pass the version test.
                if (name == null)
                    Log.Warning("[KVZ+] FilterPosts() unknown platform: " + F("{0}, platform filtering is disabled.", options.Platform.Value));
                else if (Array.IndexOf(post.platforms, name) < 0)
                {
                    Log.Info("[KVZ+] FilterPosts() filtered by platform: " + Tag() + "post_platforms=" + Q(string.Join(",", post.platforms))
                             + " filter_platform=" + options.Platform.Value);
                    continue;
                }
            }
            if (!string.IsNullOrEmpty(post.gameVersion) && !AppVersionFilterPassed(post.gameVersion)) continue;
            result.Add(post);
        }
        return result;
    }

    /// Sorts in place (higher sortOrder, then later start, then greater id first) and returns a
    /// read-only view of the list.
    public IReadOnlyList<RichInboxPost> SortPosts(List<RichInboxPost> posts)
    {
        // The operands are swapped to sort descending. List.Sort is not stable, so the id decides
        // ties and keeps the order repeatable; ids compare as text, which puts "9" before "10".
        posts.Sort((a, b) =>
        {
            int c = b.sortOrder.CompareTo(a.sortOrder);
            if (c != 0) return c;
            c = b.startDatetime.CompareTo(a.startDatetime);
            if (c != 0) return c;
            return string.CompareOrdinal(b.id, a.id);
        });
        // The wrapper shares the caller's list, so later changes to that list show through it.
        return new ReadOnlyCollection<RichInboxPost>(posts);
    }

    /// Whether the app's version passes a post's filter (">=1.4.2", "<2.0"). A filter that
    /// cannot be read passes, with a warning when its version part is malformed.
    public static bool AppVersionFilterPassed(string filter)
    {
        if (string.IsNullOrEmpty(filter)) return true;
        AppVersionFilterMode mode;
        string version;
        // Only these two prefixes are recognised. "<=2.0" takes the "<" branch, leaves "=2.0",
        // fails to parse and so passes with a warning, while ">2.0" or a bare "2.0" passes
        // silently.
        if (filter.StartsWith(">=", StringComparison.Ordinal)) { mode = AppVersionFilterMode.GreaterOrEqual; version = filter.Substring(2); }
        else if (filter.StartsWith("<", StringComparison.Ordinal)) { mode = AppVersionFilterMode.Less; version = filter.Substring(1); }
        else return true;
        if (version.Length == 0) return true;

        var wanted = ConvertAppVersionToNumber(version, out string error);
        if (wanted == null)
        {
            Log.Warning("[KVZ+] Incorrect appVersion filter value (" + Q(version) + "): " + error);
            return true;
        }
        var own = ConvertAppVersionToNumber(Application.Version, out error);
        if (own == null)
        {
            Log.Warning("[KVZ+] Incorrect app version (" + Application.Version + "): " + error);
            return true;
        }
        // For ">=1.4.2" wanted is 1004002, so an app at 1.5.0 (1005000) passes and one at 1.4.1
        // (1004001) does not.
        return mode == AppVersionFilterMode.GreaterOrEqual ? own.Value >= wanted.Value : own.Value < wanted.Value;
    }

    /// "1.2.3" gives 1 * 1000^2 + 2 * 1000 + 3; null when a piece is not a number or the result
    /// does not fit in 32 bits.
    public static int? ConvertAppVersionToNumber(string version) => ConvertAppVersionToNumber(version, out _);

    /// <summary>
    /// On a null result `error` holds the reason for the caller's log; on success it is null.
    /// </summary>
    public static int? ConvertAppVersionToNumber(string version, out string error)
    {
        error = null;
        if (version == null) { error = "no version"; return null; }
        try
        {
            var pieces = version.Split('.');
            long sum = 0, factor = 1;
            // Pieces are weighed from the last one, which counts 1, the one before it 1000, and so
            // on.
            for (int i = pieces.Length - 1; i >= 0; i--)
            {
                // An empty piece, as in "1..2", throws FormatException and ends in the catch
                // below.
                int piece = int.Parse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
                sum = checked(sum + piece * factor);
                // The factor grows only while another piece follows. Seven pieces need at most
                // 1000^6, which fits a long; one more multiplication would overflow and reject
                // them.
                if (i > 0) factor = checked(factor * 1000);
            }
            // "2147.483.647" is the largest three-piece version that fits; "2147.483.648" gives
            // null.
            if (sum > int.MaxValue || sum < int.MinValue)
            {
                error = "the version number does not fit in 32 bits";
                return null;
            }
            return (int)sum;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            error = e.Message;
            return null;
        }
    }
}
