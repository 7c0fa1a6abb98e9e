// InboxScreen: the inbox popup in the game's look and the inbox button with its unread badge.
// The popup lists the posts on the left and shows an opened post on the right; its layer is
// hidden until a button opens it. The live-ops manager (NetworkEffectsManager) is made once,
// on an object that survives scene changes.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Velomar.Liveops.Screens;

namespace Game.Flow.Screens;

public static class InboxScreen
{
    public static readonly Vector2 PanelSize = new(1720, 960);
    private const float LIST_WIDTH = 640, CONTENT_WIDTH = 960;
    private static readonly Color CardColor = new(1f, 1f, 1f);
    private static readonly Color Muted = new(0.45f, 0.4f, 0.36f);

    /// The game's one NetworkEffectsManager, made when missing.
    public static NetworkEffectsManager EnsureManager()
    {
        if (NetworkEffectsManager.Instance != null) return NetworkEffectsManager.Instance;
        var o = new SceneObject("NetworkEffectsManager");
        EngineObject.DontDestroyOnLoad(o);
        return o.AddComponent<NetworkEffectsManager>();
    }

    /// Above the scene's screens and the service layer's screen root, below the transitions.
    public const int SORTING_ORDER = 700;

    /// The popup on a canvas of its own in the scene (inactive); activating it opens the inbox
    /// and fetches. Returns the object to activate.
    public static SceneObject Build()
    {
        EnsureManager();
        var layer = UIBuild.Canvas("Inbox", SORTING_ORDER);
        UIBuild.FillImage(layer.Transform, "InboxBackground", new Color(0, 0, 0, 0.6f));
        var panel = UIBuild.Image(layer.Transform, "InboxPopUp", UIArt.Panel, UIArt.PanelShape, UIBuild.Center, Vector2.Zero, PanelSize, raycast: true).SceneObject;
        var p = panel.Transform;
        UIBuild.Label(p, "InboxTitle", "INBOX", 64, UIArt.Ink, UIBuild.Top, new Vector2(0, -70), new Vector2(800, 90));
        UIBuild.Button(p, "CloseButton", "X", UIArt.Red, UIBuild.TopRight, new Vector2(-70, -70), new Vector2(100, 100), () => layer.SetActive(false), 50);

        // The list of cards, left.
        var list = ScrollArea(p, "List", new Vector2(-(PanelSize.X / 2) + 40 + LIST_WIDTH / 2, -50), new Vector2(LIST_WIDTH, PanelSize.Y - 200), spacing: 18);
        // The opened post, right; the placeholder sits under it until a post opens.
        var placeholder = UIBuild.Label(p, "LandscapePlaceholder", "Pick a message to read it.", 46, Muted, UIBuild.Center,
                                        new Vector2(PanelSize.X / 2 - 40 - CONTENT_WIDTH / 2, -50), new Vector2(CONTENT_WIDTH - 80, 200)).SceneObject;
        var display = UIBuild.Image(p, "Display", CardColor, UIArt.Rounded, UIBuild.Center, new Vector2(PanelSize.X / 2 - 40 - CONTENT_WIDTH / 2, -50), new Vector2(CONTENT_WIDTH, PanelSize.Y - 200), raycast: true).SceneObject;
        var blocks = ScrollArea(display.Transform, "Post", Vector2.Zero, new Vector2(CONTENT_WIDTH - 40, PanelSize.Y - 240), spacing: 24);
        display.SetActive(false);

        var back = UIBuild.Button(p, "BackButton", "BACK", UIArt.Blue, UIBuild.TopLeft, new Vector2(150, -70), new Vector2(220, 90), null, 40).SceneObject;
        var loading = UIBuild.Image(p, "LoadingCircle", Color.White, UIArt.BoneOn, UIBuild.Center, new Vector2(0, -40), new Vector2(200, 100)).SceneObject;
        loading.AddComponent<LoadingCircle>();
        var empty = UIBuild.Label(p, "EmptyScreen", "No messages yet.\nCome back soon!", 54, UIArt.Ink, UIBuild.Center, new Vector2(0, -40), new Vector2(1200, 300)).SceneObject;

        // The animator finds "Display" by its path: it is a direct child of the panel.
        UIAnimators.Add(panel, "inbox");
        var screen = panel.AddComponent<InboxPopupScreen>(s =>
        {
            s.backButton = back; s.loadingCircle = loading; s.emptyScreen = empty; s.landscapePlaceholder = placeholder;
            s.scrollContainer = list; s.displayContainer = blocks; s.messageCard = CardTemplate();
        });
        back.GetComponent<Button>().OnClick.AddListener(() => { screen.ShowMessageContent(false); back.SetActive(false); });
        layer.SetActive(false);
        return layer;
    }

    /// The inbox button with its unread badge; make it before the popup so the popup covers it.
    public static Button Button(Transform parent, Vector2 anchor, Vector2 position, Action open)
    {
        var button = UIBuild.Button(parent, "InboxButton", "INBOX", UIArt.Green, anchor, position, new Vector2(280, 110), open, 40);
        var badge = UIBuild.Image(button.Transform, "UnreadBadge", UIArt.Red, UIArt.Disc, UIBuild.TopRight, new Vector2(-6, -6), new Vector2(64, 64)).SceneObject;
        UIBuild.Label(badge.Transform, "Count", "0", 34, Color.White, UIBuild.Center, Vector2.Zero, new Vector2(64, 64));
        button.SceneObject.AddComponent<InboxNotification>(n => n.notificationObj = badge);
        return button;
    }

    /// A vertically scrolling viewport; returns the content that the items go into.
    private static SceneObject ScrollArea(Transform parent, string name, Vector2 position, Vector2 size, float spacing)
    {
        var view = UIBuild.Rect(parent, name, UIBuild.Center, position, size);
        view.AddComponent<RectMask>();
        view.AddComponent<Image>(i => i.color = new Color(1, 1, 1, 0.01f));   // catches drags between items
        var content = UIBuild.Rect(view.Transform, name + "Content", UIBuild.Top, Vector2.Zero, new Vector2(size.X, size.Y));
        var rect = content.GetComponent<UIRect>();
        rect.AnchorMin = new Vector2(0, 1); rect.AnchorMax = new Vector2(1, 1); rect.Pivot = new Vector2(0.5f, 1f); rect.SizeDelta = new Vector2(0, size.Y);
        content.AddComponent<VerticalLayout>(l => { l.Spacing = spacing; l.PaddingTop = 10; l.PaddingBottom = 20; l.PaddingLeft = l.PaddingRight = 16; l.FitHeightToContent = true; });
        view.AddComponent<ScrollDeadzone>(s => { s.Content = rect; s.Horizontal = false; s.Vertical = true; s.movementType = ScrollView.MovementType.Elastic; });
        return content;
    }

    private static SceneObject CardTemplate()
    {
        var card = SceneObject.CreateTemplate("InboxCard");
        card.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(LIST_WIDTH - 32, 170));
        card.AddComponent<LayoutElement>(l => l.PreferredHeight = 170);
        var image = card.AddComponent<Image>(i => { i.color = CardColor; UIBuild.Shape(i, UIArt.Rounded); });
        card.AddComponent<Button>(b => b.TargetGraphic = image);
        var c = card.Transform;
        // The picture keeps its shape inside a square frame.
        var frame = UIBuild.Rect(c, "ThumbnailFrame", new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(140, 140));
        var thumb = UIBuild.Fill(frame.Transform, "Thumbnail");
        thumb.AddComponent<RawImage>(r => { r.color = Color.White; r.RaycastTarget = false; });
        thumb.AddComponent<AspectRatioFitter>(f => f.aspectMode = AspectRatioFitter.AspectMode.FitInParent);
        var subject = UIBuild.Label(c, "Subject", "", 38, UIArt.Ink, new Vector2(0, 0.5f), new Vector2(390, 22), new Vector2(420, 100), TextAlign.Left);
        var labels = UIBuild.Label(c, "Labels", "", 28, Muted, new Vector2(0, 0.5f), new Vector2(390, -52), new Vector2(420, 40), TextAlign.Left);
        labels.Bold = false;
        var unread = UIBuild.Image(c, "UnreadIcon", UIArt.Orange, UIArt.Disc, UIBuild.TopRight, new Vector2(-26, -26), new Vector2(30, 30)).SceneObject;

        card.AddComponent<InboxMessageCard>(m =>
        {
            m.thumbnail = thumb; m.subject = subject; m.labels = labels; m.unreadIcon = unread;
            m.subjectBlockTemplate = TextTemplate("SubjectBlock", 56, bold: true);
            m.richTextBlockTemplate = TextTemplate("RichTextBlock", 40, bold: false);
            m.imageBlockTemplate = ImageTemplate();
            m.buttonBlockTemplate = ButtonTemplate();
        });
        return card;
    }

    private static SceneObject TextTemplate(string name, float size, bool bold)
    {
        var o = SceneObject.CreateTemplate(name);
        o.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(CONTENT_WIDTH - 72, 60));
        o.AddComponent<Text>(t => { t.FontSize = size; t.Bold = bold; t.color = UIArt.Ink; t.WordWrap = true; t.RaycastTarget = false; });
        return o;
    }

    private static SceneObject ImageTemplate()
    {
        var o = SceneObject.CreateTemplate("ImageBlock");
        o.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(CONTENT_WIDTH - 72, 0));
        o.AddComponent<RawImage>(r => { r.color = Color.White; r.RaycastTarget = false; });
        o.AddComponent<LayoutElement>(l => l.PreferredHeight = 0);
        return o;
    }

    private static SceneObject ButtonTemplate()
    {
        var o = SceneObject.CreateTemplate("ButtonBlock");
        o.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(CONTENT_WIDTH - 72, 110));
        o.AddComponent<LayoutElement>(l => l.PreferredHeight = 110);
        var image = o.AddComponent<Image>(i => { i.color = UIArt.Orange; UIBuild.Shape(i, UIArt.Rounded); });
        o.AddComponent<Button>(b => b.TargetGraphic = image);
        var label = UIBuild.Fill(o.Transform, "Label").AddComponent<Text>(t =>
        {
            t.FontSize = 44; t.Bold = true; t.color = Color.White; t.Alignment = TextAlign.Center; t.VerticalAlignment = VerticalAlign.Middle;
            t.RaycastTarget = false; t.WordWrap = false;
        });
        return o;
    }
}
