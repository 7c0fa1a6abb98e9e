// InboxInteractionType: what the player did with a post, sent to analytics by name.
namespace Velomar.Liveops.Screens;

public enum InboxInteractionType { message_read = 0, button_click = 1 }
