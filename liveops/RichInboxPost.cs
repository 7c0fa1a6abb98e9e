// RichInboxPost: one post file (strict JSON mapping) and its translation look-up.
using System.Text.Json.Serialization;

namespace Velomar.Liveops.Messaging;

public class RichInboxPost
{
    public string id;
    /// The URL the post was downloaded from; set when the post is written to the cache.
    public string sourceUrl;
    public string group;
    public int version;
    public string status;
    public string title;
    /// Run-time state, recomputed from the stored read list on every fetch.
    public bool isRead;
    public long createdOn;
    public long updatedOn;
    /// Unix seconds (UTC), both ends inclusive.
    public int startDatetime;
    public int endDatetime;
    /// Higher values come first.
    public int sortOrder;
    public string thumbnailUrl;
    public string[] platforms;
    public string[] categories;
    /// ">=" or "<" followed by a dotted version; empty means no filter.
    public string gameVersion;
    public string rating;
    public bool isFilteredByCountries;
    /// Lower-case country codes that may see the post.
    public string[] filteringCountries;
    public bool isFilteredByLanguages;
    public PostTranslation[] translations;

    /// The translation of `languageCode`; else the last "en" one; else the first.
    /// Needs a non-empty translations array.
    public PostTranslation GetTranslation(string languageCode)
    {
        PostTranslation english = null;
        foreach (var t in translations)
        {
            if (t == null) continue;
            if (t.languageCode == languageCode) return t;
            if (t.languageCode == "en") english = t;
        }
        return english ?? translations[0];
    }
}
