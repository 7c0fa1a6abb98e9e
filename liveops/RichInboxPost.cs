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
    /// Unix seconds (UTC), both ends inclusive; 64-bit, so that dates after 2038 read.
    public long startDatetime;
    public long endDatetime;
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

    /// The translation of `languageCode`; else the last "en" one; else the first. Needs a
    /// non-empty translations array; null elements (a file may hold them) are passed over.
    public PostTranslation GetTranslation(string languageCode)
    {
        PostTranslation english = null, first = null;
        foreach (var t in translations)
        {
            if (t == null) continue;
            if (t.languageCode == languageCode) return t;
            if (t.languageCode == "en") english = t;
            first ??= t;
        }
        return english ?? first;
    }

    /// The card's image: `thumbnailUrl`, read against the post's own address when it is relative.
    [JsonIgnore] public string ThumbnailUri => ImageBlock.ResolveRelative(thumbnailUrl, sourceUrl);

    /// Cuts the texts that are only shown or logged (title, categories, subjects) to what the
    /// inbox shows, so that no frame lays out or quotes a huge one.
    internal void CutLongTexts()
    {
        title = LiveopsLimits.Cut(title);
        if (categories != null)
            for (int i = 0; i < categories.Length; i++) categories[i] = LiveopsLimits.Cut(categories[i]);
        if (translations != null)
            foreach (var t in translations)
                if (t != null) t.subject = LiveopsLimits.Cut(t.subject);
    }

    /// Whether the post holds at least one translation (null elements do not count).
    internal bool HasTranslation => translations != null && Array.Exists(translations, t => t != null);
}
