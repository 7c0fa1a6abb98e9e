// UIBuild: small helpers that lay out the game's screens in code: canvases, rectangles,
// images, labels and buttons, placed by anchor, position and size in canvas units (a
// 1920 x 1080 reference, y up).
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.UI;
using Game.Art;

namespace Game.Flow.Screens;

public static class UIBuild
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f), BottomLeft = new(0f, 0f), BottomRight = new(1f, 0f);

    /// A screen's canvas: the 1920 x 1080 reference always fits in the window, whatever its
    /// shape, so centred content is never cut and corner-anchored content stays in its corner.
    public static SceneObject Canvas(string name, int sortingOrder, Transform parent = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<Canvas>(c => { c.SortingOrder = sortingOrder; c.ReferenceResolution = new Vector2(1920, 1080); c.scaleMode = Engine.UI.Canvas.ScaleMode.FitInside; });
        return o;
    }

    /// An empty rectangle at an anchor point.
    public static SceneObject Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>(r => { r.AnchorMin = anchor; r.AnchorMax = anchor; r.Pivot = new Vector2(0.5f, 0.5f); r.AnchoredPosition = position; r.SizeDelta = size; });
        return o;
    }

    /// A rectangle filling its parent.
    public static SceneObject Fill(Transform parent, string name)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>(r => r.Stretch());
        return o;
    }

    /// A popup inside a layer: a veil over the whole layer ("{name}Background") and a centred
    /// cream panel ("{name}PopUp") with the level art's outline and shadow, each with its
    /// animator ("background", "popup").
    public static (Animator Background, SceneObject Panel, Animator PanelAnimator) Popup(Transform layer, string name, Vector2 size)
    {
        var dimmer = FillImage(layer, name + "Background", UIArt.Veil);
        var dimmerAnimator = UIAnimators.Add(dimmer.SceneObject, "background");
        var panel = PanelImage(layer, name + "PopUp", Center, Vector2.Zero, size).SceneObject;
        return (dimmerAnimator, panel, UIAnimators.Add(panel, "popup"));
    }

    /// A cream panel with an ink outline and a soft shadow (it blocks pointers).
    public static Image PanelImage(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var image = Image(parent, name, UIArt.Panel, UIArt.PanelShape, anchor, position, size, raycast: true);
        Frame(image.Transform, UIArt.PanelFrame);
        return image;
    }

    /// The untinted outline and shadow over a face of the same rectangle (first child, so that
    /// the face's content draws over it).
    private static void Frame(Transform face, Sprite frame)
    {
        var o = Fill(face, "Frame");
        o.AddComponent<Image>(i => { i.color = Color.White; i.RaycastTarget = false; Shape(i, frame); });
    }

    public static Image Image(Transform parent, string name, Color color, Sprite sprite, Vector2 anchor, Vector2 position, Vector2 size, bool raycast = false)
    {
        var o = Rect(parent, name, anchor, position, size);
        return o.AddComponent<Image>(i => { i.color = color; i.sprite = sprite; i.RaycastTarget = raycast; Shape(i, sprite); });
    }

    /// Sets a sprite the way it is meant to be drawn: nine-sliced when it has borders, with its
    /// aspect kept when it is not square.
    public static void Shape(Image image, Sprite sprite)
    {
        image.sprite = sprite;
        if (sprite == null) return;
        if (sprite.Border != Vector4.Zero) image.Type = Engine.UI.Image.ImageType.Sliced;
        else image.PreserveAspect = sprite.Texture.Width != sprite.Texture.Height;
    }

    /// A full-size image (backgrounds, dimmers); it blocks pointers when `raycast` is set.
    public static Image FillImage(Transform parent, string name, Color color, bool raycast = true)
    {
        var o = Fill(parent, name);
        return o.AddComponent<Image>(i => { i.color = color; i.RaycastTarget = raycast; });
    }

    public static Text Label(Transform parent, string name, string text, float fontSize, Color color, Vector2 anchor, Vector2 position, Vector2 size, TextAlign align = TextAlign.Center)
    {
        var o = Rect(parent, name, anchor, position, size);
        o.AddComponent<Text>(t =>
        {
            t.text = text; t.FontSize = fontSize; t.color = color; t.Alignment = align;
            t.VerticalAlignment = VerticalAlign.Middle; t.Bold = true; t.RaycastTarget = false;
        });
        o.AddComponent<UILabelFit>();
        return o.GetComponent<Text>();
    }

    /// A rounded button with a centred label; `onClick` is bound to its click. Its face is tinted
    /// with `color`; the outline, shadow and the sinking when pressed are the same for all.
    public static Button Button(Transform parent, string name, string label, Color color, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, float fontSize = 44f)
    {
        var o = Rect(parent, name, anchor, position, size);
        var image = o.AddComponent<Image>(i => { i.color = color; Shape(i, UIArt.ButtonFace); });
        Frame(o.Transform, UIArt.ButtonFrame);
        var button = o.AddComponent<Button>(b => b.TargetGraphic = image);
        if (onClick != null) button.OnClick.AddListener(onClick);
        if (!string.IsNullOrEmpty(label)) ButtonLabel(o.Transform, label, fontSize, Vector2.Zero, new Vector2(-MathF.Min(size.Y * 0.4f, 48f), 0));
        o.AddComponent<UIButtonDepth>();
        return button;
    }

    /// A template for the buttons a menu makes one of per entry (worlds, levels): the tinted face,
    /// its frame stretched over it and the button, on a template object of that name.
    public static Button ButtonTemplate(string name, Color color, Vector2 size)
    {
        var template = SceneObject.CreateTemplate(name);
        template.AddComponent<UIRect>(r => r.SizeDelta = size);
        var image = template.AddComponent<Image>(i => { i.color = color; Shape(i, UIArt.ButtonFace); });
        Image(template.Transform, "Frame", Color.White, UIArt.ButtonFrame, Center, Vector2.Zero, size);
        return template.AddComponent<Button>(b => b.TargetGraphic = image);
    }

    /// A button with an icon of the game's set: the icon alone, centred, when `label` is empty;
    /// otherwise the icon on the left and the label beside it, or, `stacked`, the icon above a
    /// smaller label.
    public static Button IconButton(Transform parent, string name, ArtIcon icon, string label, Color color, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, float fontSize = 40f, bool stacked = false)
    {
        var button = Button(parent, name, null, color, anchor, position, size, onClick, fontSize);
        var t = button.SceneObject.Transform;
        bool alone = string.IsNullOrEmpty(label);
        if (alone)
        {
            float side = MathF.Min(size.X, size.Y) * 0.74f;
            Image(t, "Icon", Color.White, UIArt.Icon(icon), Center, new Vector2(0, size.Y * 0.02f), new Vector2(side, side));
        }
        else if (stacked)
        {
            float side = MathF.Min(size.X * 0.7f, size.Y * 0.6f);
            Image(t, "Icon", Color.White, UIArt.Icon(icon), Top, new Vector2(0, -side * 0.5f - size.Y * 0.06f), new Vector2(side, side));
            ButtonLabel(t, label, fontSize, new Vector2(0, -size.Y * 0.5f + fontSize * 0.75f + size.Y * 0.06f), new Vector2(-size.Y * 0.12f, -size.Y + fontSize * 1.4f));
        }
        else
        {
            float side = MathF.Min(size.Y * 0.72f, size.X * 0.4f), gap = size.Y * 0.16f;
            Image(t, "Icon", Color.White, UIArt.Icon(icon), Center, new Vector2(-size.X / 2f + gap + side * 0.5f, 0), new Vector2(side, side));
            float left = gap + side;
            ButtonLabel(t, label, fontSize, new Vector2(left * 0.5f, 0), new Vector2(-left - gap, 0));
        }
        // The content was added after the depth behaviour took its children.
        button.SceneObject.GetComponent<UIButtonDepth>().Refresh();
        return button;
    }

    /// The white, shadowed label of a button, filling it (moved and resized by the offsets).
    public static Text ButtonLabel(Transform button, string label, float fontSize, Vector2 offset, Vector2 grow)
    {
        var o = Fill(button, "Label");
        var rect = o.GetComponent<UIRect>();
        rect.AnchoredPosition = offset; rect.SizeDelta = grow;
        var text = o.AddComponent<Text>(t =>
        {
            t.text = label; t.FontSize = fontSize; t.color = Color.White; t.Alignment = TextAlign.Center;
            t.VerticalAlignment = VerticalAlign.Middle; t.Bold = true; t.RaycastTarget = false; t.WordWrap = false;
            t.ShadowColor = UIArt.LabelShadow; t.ShadowOffset = new Vector2(0, -fontSize * 0.08f);
        });
        o.AddComponent<UILabelFit>();
        return text;
    }

    // ---- scenery and logo ------------------------------------------------------------------

    /// The menus' backdrop, as in the levels: a sky gradient, drifting clouds, two bands of
    /// hills and a grass edge along the bottom. Nothing in it takes the pointer.
    public static SceneObject Scenery(Transform parent, string name = "Background")
    {
        var root = Fill(parent, name);
        var t = root.Transform;
        root.AddComponent<Image>(i => { i.color = Color.White; i.sprite = UIArt.SkyGradient; i.RaycastTarget = false; });
        var clouds = Fill(t, "Clouds");
        clouds.AddComponent<UIDriftingClouds>();
        for (int i = 0; i < 4; i++)
            Image(clouds.Transform, "Cloud" + (i + 1), Color.White, UIArt.Cloud, Bottom, Vector2.Zero, new Vector2(300 - i * 40, 150 - i * 20));
        Band(t, "HillsFar", UIArt.Hills(1), Palette.Shade(Palette.GrassLight, 0.35f), 0.3f, 90);
        Band(t, "HillsNear", UIArt.Hills(2), Palette.GrassLight, 0.22f, 50);
        Band(t, "GrassEdge", UIArt.GrassStrip, Color.White, 0.13f, 0);
        return root;
    }

    // A band along the bottom, `share` of the height, raised by `lift` canvas units.
    private static void Band(Transform parent, string name, Sprite sprite, Color tint, float share, float lift)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>(r => { r.AnchorMin = new Vector2(-0.02f, 0); r.AnchorMax = new Vector2(1.02f, share); r.Pivot = new Vector2(0.5f, 0f); r.AnchoredPosition = new Vector2(0, lift); r.SizeDelta = Vector2.Zero; });
        o.AddComponent<Image>(i => { i.color = tint; i.sprite = sprite; i.RaycastTarget = false; });
        if (lift > 0)
        {
            // Fill below a raised band so no sky shows under it.
            var below = new SceneObject(name + "Base", parent);
            below.AddComponent<UIRect>(r => { r.AnchorMin = new Vector2(0, 0); r.AnchorMax = new Vector2(1, 0); r.Pivot = new Vector2(0.5f, 0f); r.AnchoredPosition = Vector2.Zero; r.SizeDelta = new Vector2(0, lift + 14); });
            below.AddComponent<Image>(i => { i.color = tint; i.RaycastTarget = false; });
        }
    }

    /// The game's drawn logo: the name in cream letters with an ink outline over an orange
    /// ribbon, the ball rolling into the "O" and a bone beneath. `scale` 1 is 1100 x 420 units.
    public static SceneObject Logo(Transform parent, Vector2 anchor, Vector2 position, float scale = 1f)
    {
        var root = Rect(parent, "Logo", anchor, position, new Vector2(1100, 420) * scale);
        var t = root.Transform;
        var ribbon = Image(t, "Ribbon", Palette.ButtonOrange, UIArt.ButtonFace, Center, new Vector2(10, -10) * scale, new Vector2(1060, 250) * scale);
        Frame(ribbon.Transform, UIArt.ButtonFrame);
        Outlined(t, "Title", "BONE ROLL", 140 * scale, new Vector2(30, 0) * scale, new Vector2(1000, 260) * scale);
        Image(t, "LogoBall", Color.White, UIArt.Ball, Center, new Vector2(-500, 70) * scale, new Vector2(160, 160) * scale);
        Image(t, "LogoBone", Color.White, UIArt.BoneOn, Center, new Vector2(430, -140) * scale, new Vector2(160, 160) * scale);
        root.AddComponent<UIBob>();
        return root;
    }

    /// A large label in cream with an ink outline (four ink copies round it, on the diagonals,
    /// which close the outline at these sizes with half the glyphs of eight) and a soft shadow.
    public static Text Outlined(Transform parent, string name, string text, float fontSize, Vector2 position, Vector2 size)
    {
        var root = Rect(parent, name + "Outline", Center, position, size);
        float w = MathF.Max(4f, fontSize * 0.065f);
        var copies = new List<Text>();
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.PI / 4f + i * MathF.PI / 2f;
            var copy = Label(root.Transform, name + "Ink" + i, text, fontSize, UIArt.Ink, Center, new Vector2(MathF.Cos(a), MathF.Sin(a)) * w, size);
            copy.WordWrap = false;
            Engine.EngineObject.Destroy(copy.GetComponent<UILabelFit>());   // it follows the label's size
            if (i == 0) { copy.ShadowColor = Palette.Shadow; copy.ShadowOffset = new Vector2(0, -w * 2.5f); }
            copies.Add(copy);
        }
        var label = Label(root.Transform, name, text, fontSize, Palette.Cream, Center, Vector2.Zero, size);
        label.WordWrap = false;
        root.AddComponent<UITextOutline>(o => { o.label = label; o.copies = copies; });
        return label;
    }
}
