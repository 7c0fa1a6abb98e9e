// InboxPopupScreen: the inbox. Each time it opens it fetches the posts and shows one card per
// post; a card's click opens the post's blocks in the content panel. Three states: loading
// (the spinner), the list, and empty; opening a post slides the content panel in.
using Engine;
using System.Collections;
using Engine.Animation;
using Engine.Net;
using Engine.UI;
using Velomar.Liveops.Messaging;

namespace Velomar.Liveops.Screens;

public sealed class InboxPopupScreen : Behaviour
{
    public SceneObject backButton, loadingCircle, emptyScreen, landscapePlaceholder;
    /// Parent of the post cards.
    public SceneObject scrollContainer;
    /// Parent of an opened post's blocks.
    public SceneObject displayContainer;
    /// Template of one card (an InboxMessageCard with a button).
    public SceneObject messageCard;

    private Animator m_animator;
    /// Bodies of up to this many characters in all are parsed on the frame loop.
    private const int INLINE_PARSE_CHARACTERS = 32 * 1024;

    /// The cards of the list shown now.
    public IReadOnlyList<InboxMessageCard> Cards => m_cards;
    private readonly List<InboxMessageCard> m_cards = new();

    protected override void Awake() => m_animator = GetComponent<Animator>();

    protected override void OnEnable()
    {
        ShowLoading();
        var manager = NetworkEffectsManager.Instance;
        if (manager == null)
        {
            OnFetchFailed("no NetworkEffectsManager");
            return;
        }
        manager.FetchInboxMessages(OnResultsArrive, OnFetchFailed);
    }

    private void ShowLoading()
    {
        ResetView();
        loadingCircle?.SetActive(true);
        scrollContainer?.SetActive(false);
        DestroyChildren(scrollContainer);
        DestroyChildren(displayContainer);
        m_cards.Clear();
    }

    private void ResetView()
    {
        backButton?.SetActive(false);
        loadingCircle?.SetActive(false);
        emptyScreen?.SetActive(false);
        landscapePlaceholder?.SetActive(false);
        scrollContainer?.SetActive(true);
        if (m_animator != null)
        {
            m_animator.SetBool("slideInContent", false);
            m_animator.SetTrigger("resetView");
        }
    }

    private void ShowEmpty()
    {
        ResetView();
        emptyScreen?.SetActive(true);
        landscapePlaceholder?.SetActive(false);
    }

    public void OnResultsArrive(IReadOnlyList<RichInboxPost> posts)
    {
        if (this == null || !IsActiveAndEnabled) return;   // closed while the fetch ran
        if (posts == null || posts.Count == 0)
        {
            ShowEmpty();
            return;
        }
        StartCoroutine(ShowPosts(posts));
    }

    private IEnumerator ShowPosts(IReadOnlyList<RichInboxPost> posts)
    {
        string locale = NetworkEffectsManager.GetLanguageCode();
        // The cards need each post's blocks; long bodies are parsed off the frame loop first.
        var unparsed = posts.Select(p => p.GetTranslation(locale)).Where(t => t != null && !t.HasBlocks).ToList();
        if (unparsed.Sum(t => (long)(t.body?.Length ?? 0)) > INLINE_PARSE_CHARACTERS)
            yield return BackgroundJob<bool>.Run(() =>
            {
                foreach (var t in unparsed)
                    foreach (var text in t.Blocks.OfType<RichTextBlock>()) _ = text.MarkupText;
                return true;
            });
        foreach (var post in posts)
        {
            var cardObject = Instantiate(messageCard, scrollContainer.Transform);
            cardObject.SetActive(true);
            var card = cardObject.GetComponent<InboxMessageCard>();
            if (card == null) continue;
            card.SetPost(post, locale);
            m_cards.Add(card);
            var button = cardObject.GetComponent<Button>() ?? cardObject.GetComponentInChildren<Button>();
            button?.OnClick.AddListener(() => Open(card));
        }
        ResetView();
        landscapePlaceholder?.SetActive(Screen.Width > Screen.Height);
    }

    /// What a card's click does: report the reading, show the post, slide the panel in.
    public void Open(InboxMessageCard card)
    {
        NetworkEffectsManager.EmitAnalytics(InboxInteractionType.message_read, card.Post, card.GetUrlButton());
        card.Display(displayContainer);
        ShowMessageContent(true);
    }

    public void OnFetchFailed(string reason)
    {
        Log.Warning("[KVZ+] InboxPopupScreen.OnFetchFailed() Inbox messages failed: " + reason);
        if (this == null || !IsActiveAndEnabled) return;
        ShowEmpty();
    }

    public void ShowMessageContent(bool value)
    {
        m_animator?.SetBool("slideInContent", value);
        backButton?.SetActive(true);
    }

    private static void DestroyChildren(SceneObject parent)
    {
        if (parent == null) return;
        foreach (var child in parent.Transform.GetChildren().ToList()) Destroy(child.SceneObject);
    }
}
