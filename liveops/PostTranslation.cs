// PostTranslation: a post's subject and HTML body in one language (strict JSON mapping), with
// the run-time members that the fetch and the renderer set.
using System.Text.Json.Serialization;

namespace Velomar.Liveops.Messaging;

public partial class PostTranslation
{
    /// Lower-case language code ("en", "es-419", "zh-hans"), compared exactly.
    public string languageCode;
    public string languageName;
    public string subject;
    /// HTML body.
    public string body;
    public string[] imageUrls;

    /// Called with a button's URL when the player clicks it; set by the fetch.
    [JsonIgnore] public Action<string> OnButtonClick;
    /// When true a button opens its URL itself.
    [JsonIgnore] public bool handleOpenUrl = true;
    /// The address of the post file; image sources written relative to it are read against it.
    [JsonIgnore] public string baseUrl;
}
