// InboxNotification: the unread badge; shows the count of unread posts when there are any.
using Engine;
using Engine.UI;

namespace Velomar.Liveops.Screens;

public sealed class InboxNotification : Behaviour
{
    /// The badge object, with a text on it or below it.
    public SceneObject notificationObj;

    private Text m_text;
    private NetworkEffectsManager m_subscribed;

    protected override void Start()
    {
        if (notificationObj == null) return;
        notificationObj.SetActive(false);
        m_text = notificationObj.GetComponent<Text>() ?? notificationObj.GetComponentInChildren<Text>(includeInactive: true);
        if (m_text == null) return;
        var manager = NetworkEffectsManager.Instance;
        if (manager == null) return;
        OnCountChanged(manager.UnreadCount);
        manager.OnUnreadCountChanged += OnCountChanged;
        m_subscribed = manager;
    }

    private void OnCountChanged(int count)
    {
        if (notificationObj == null) return;
        m_text.text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        notificationObj.SetActive(count > 0);
    }

    protected override void OnDestroy()
    {
        if (m_subscribed != null) m_subscribed.OnUnreadCountChanged -= OnCountChanged;
    }
}
