// InboxMessageCard: one post in the inbox list (thumbnail, labels, subject, unread mark), and
// the post's blocks when it is opened.
using Engine;
using Engine.UI;
using Velomar.Liveops.Messaging;

namespace Velomar.Liveops.Screens;

/// <summary>
/// Holds one post for the list and later lays out its blocks. SetPost stores the post and its
/// translation, which Start and Display then read, so it has to be called first: Start requests no
/// thumbnail without a post, and Display dereferences it. InboxPopupScreen calls SetPost right
/// after creating the card and Display on a click. The unread mark follows isRead in SetPost and is
/// switched off at the end of Display.
/// </summary>
public sealed class InboxMessageCard : Behaviour
{
    public SceneObject thumbnail;
    public Text labels, subject;
    public SceneObject unreadIcon;
    public SceneObject subjectBlockTemplate, richTextBlockTemplate, imageBlockTemplate, buttonBlockTemplate;

    private RichInboxPost m_post;
    private PostTranslation m_translation;
    private string m_urlButton;
    private RawImage m_thumbnailImage;
    private AspectRatioFitter m_thumbnailFitter;

    public RichInboxPost Post => m_post;
    public PostTranslation Translation => m_translation;

    public void SetPost(RichInboxPost post, string locale)
    {
        m_post = post;
        // Null when the translations hold only null elements, which is why later uses go through
        // "?.". With locale "fr" and translations "de" and "en", the "en" one is taken.
        m_translation = post.GetTranslation(locale);
        if (labels != null) labels.text = post.categories == null ? "" : string.Join(", ", post.categories);
        if (subject != null) subject.text = m_translation?.subject ?? "";
        unreadIcon?.SetActive(!post.isRead);
        // Cleared before the early return, so a card given a second post can't keep the first
        // one's URL.
        m_urlButton = null;
        if (m_translation == null) return;
        // Only the last button counts: if its URL is empty, m_urlButton stays null even when an
        // earlier button has one.
        var lastButton = m_translation.Blocks.OfType<ButtonBlock>().LastOrDefault();
        if (lastButton != null && !string.IsNullOrEmpty(lastButton.Url)) m_urlButton = lastButton.Url;
    }

    /// The URL of the post's last button, or none.
    public string GetUrlButton() => m_urlButton;

    protected override void Start()
    {
        m_thumbnailImage = thumbnail?.GetComponent<RawImage>();
        m_thumbnailFitter = thumbnail?.GetComponent<AspectRatioFitter>();
        if (m_post != null && !string.IsNullOrEmpty(m_post.thumbnailUrl))
            StartCoroutine(ImageDownloader.Instance.Download(m_post.ThumbnailUri, (Engine.Rendering.Texture texture) =>
            {
                // The download can finish after the card is gone or give no texture; both end
                // here.
                if (this == null || texture == null) return;
                if (m_thumbnailImage != null) m_thumbnailImage.texture = texture;
                // The cast forces a fractional ratio: 400 by 300 gives 1.33, where integer
                // division would give 1.
                if (m_thumbnailFitter != null) m_thumbnailFitter.AspectRatio = texture.Width / (float)texture.Height;
            }));
    }

    /// Shows the post under `contentParent`: its subject, then its blocks; the post is read.
    public void Display(SceneObject contentParent)
    {
        Log.Info("[KVZ+] Displaying the post: title=" + LiveopsLimits.Quote(m_post.title) + " id=" + LiveopsLimits.Quote(m_post.id));
        // The children are copied to a list first, so destroying them can't disturb the
        // enumeration.
        foreach (var child in contentParent.Transform.GetChildren().ToList()) Destroy(child.SceneObject);
        if (subjectBlockTemplate != null)
        {
            var heading = Instantiate(subjectBlockTemplate, contentParent.Transform);
            heading.SetActive(true);
            var text = heading.GetComponent<Text>() ?? heading.GetComponentInChildren<Text>();
            if (text != null) text.text = m_translation?.subject ?? "";
        }
        foreach (var block in m_translation?.Blocks ?? Array.Empty<IRichInboxPostBlock>())
        {
            var template = block switch
            {
                RichTextBlock => richTextBlockTemplate,
                ImageBlock => imageBlockTemplate,
                ButtonBlock => buttonBlockTemplate,
                _ => null,
            };
            // A block type without a case and a template field left unassigned both arrive here;
            // the block is skipped and the rest still show.
            if (template == null)
            {
                Log.Warning(string.Format("[KVZ+] Unknown rich inbox block type: {0}", block.GetType().Name));
                continue;
            }
            var o = Instantiate(template, contentParent.Transform);
            o.SetActive(true);
            // Objects are created in block order, while each block renders in its own coroutine,
            // so one that waits doesn't hold up the next.
            StartCoroutine(IRichInboxPostBlock.RenderLogged(block, o));
        }
        NetworkEffectsManager.Instance?.MarkRead(m_post);
        unreadIcon?.SetActive(false);
    }
}
