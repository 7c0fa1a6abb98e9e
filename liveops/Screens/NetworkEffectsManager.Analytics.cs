// NetworkEffectsManager analytics: inbox interactions and cross-promotion presentations, clicks
// and errors as analytics events.
using Analytics;
using Services;
using Velomar.Liveops.Messaging;

namespace Velomar.Liveops.Screens;

public sealed partial class NetworkEffectsManager
{
    /// Reports that the player opened a post or clicked one of its buttons. Call it before the
    /// post is marked read: it tells whether this was the first reading.
    public static void EmitAnalytics(InboxInteractionType interactionType, RichInboxPost post, string buttonUrl)
    {
        if (post == null) return;
        var services = velomarPlusSystem.Instance;
        // Both branches read the parameter from the same buttonUrl; the static LiveopsMessaging
        // look-up serves when there is no velomarPlusSystem instance. buttonUrl can be null, since
        // a card without a button link passes null.
        string Param(string name) => services != null ? services.GetURLParam(buttonUrl, name) : LiveopsMessaging.GetURLParam(buttonUrl, name);
        string campaign = Param("utm_campaign");
        // interaction_type carries the enum member's name, such as "message_read", so renaming a
        // member changes the value sent. is_first_time_read inverts isRead: an unread post sends
        // 1, a read one 0.
        FirebaseAnalyticsManager.Instance.EmitEvent(new kvz_inbox_interaction
        {
            interaction_type = interactionType.ToString(),
            group_id = post.group,
            post_id = post.id,
            post_title = post.title,
            is_first_time_read = post.isRead ? 0 : 1,
            button_url = campaign,
            campaign_id = campaign,
            game_promoted = Param("gamePromoted"),
        });
    }

    /// <summary>
    /// The parameters match the delegate type of
    /// RichInboxFetchOptions.SendCrossPromoPresentAnalytic. Four of them are strings, so swapped
    /// arguments would compile and merely fill the wrong event fields.
    /// </summary>
    public static void CrossPromoPresent(string campaignId, string gamePromoted, string promoPlacement, string subPlacement, int sessionCounter)
        => FirebaseAnalyticsManager.Instance.EmitEvent(new cross_promo_present
        {
            campaign_id = campaignId, game_promoted = gamePromoted, placement = promoPlacement, sub_placement = subPlacement,
            session_counter = sessionCounter, is_auto_displayed = 1, scope_vendor_id = ScopedVendorId(),
        });

    /// <summary>
    /// Takes the same five values in the same order as CrossPromoPresent; only the event type
    /// differs, so a field added to one probably belongs in the other.
    /// </summary>
    public static void CrossPromoClick(string campaignId, string gamePromoted, string promoPlacement, string subPlacement, int sessionCounter)
        => FirebaseAnalyticsManager.Instance.EmitEvent(new cross_promo_click
        {
            campaign_id = campaignId, game_promoted = gamePromoted, placement = promoPlacement, sub_placement = subPlacement,
            session_counter = sessionCounter, is_auto_displayed = 1, scope_vendor_id = ScopedVendorId(),
        });

    /// <summary>
    /// The error text comes first, ahead of the five shared values, as
    /// SendCrossPromoErrorAnalytic's delegate type expects, and is sent as error_message.
    /// </summary>
    public static void CrossPromoError(string error, string campaignId, string gamePromoted, string promoPlacement, string subPlacement, int sessionCounter)
        => FirebaseAnalyticsManager.Instance.EmitEvent(new cross_promo_error
        {
            campaign_id = campaignId, game_promoted = gamePromoted, placement = promoPlacement, sub_placement = subPlacement,
            error_message = error, session_counter = sessionCounter, is_auto_displayed = 1, scope_vendor_id = ScopedVendorId(),
        });

    /// <summary>
    /// Gives 0 when there is no velomarPlusSystem instance, so the three cross-promotion events can
    /// still be built without it.
    /// </summary>
    private static int ScopedVendorId() => velomarPlusSystem.Instance?.GetVendorIdScope() ?? 0;
}
