// UIBuild: small helpers that lay out the game's screens in code: canvases, rectangles,
// images, labels and buttons, placed by anchor, position and size in canvas units (a
// 1920 x 1080 reference, y up).
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.UI;

namespace Game.Flow.Screens;

public static class UIBuild
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f), BottomLeft = new(0f, 0f), BottomRight = new(1f, 0f);

    public static SceneObject Canvas(string name, int sortingOrder, Transform parent = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<Canvas>(c => { c.SortingOrder = sortingOrder; c.ReferenceResolution = new Vector2(1920, 1080); c.MatchWidthOrHeight = 0.5f; });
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

    /// A popup inside a layer: a dimmer over the whole layer ("{name}Background") and a centred
    /// panel ("{name}PopUp"), each with its animator ("background", "popup").
    public static (Animator Background, SceneObject Panel, Animator PanelAnimator) Popup(Transform layer, string name, Vector2 size)
    {
        var dimmer = FillImage(layer, name + "Background", new Color(0, 0, 0, 0.6f));
        var dimmerAnimator = UIAnimators.Add(dimmer.SceneObject, "background");
        var panel = Image(layer, name + "PopUp", UIArt.Panel, UIArt.PanelShape, Center, Vector2.Zero, size, raycast: true).SceneObject;
        return (dimmerAnimator, panel, UIAnimators.Add(panel, "popup"));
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
        return o.AddComponent<Text>(t =>
        {
            t.text = text; t.FontSize = fontSize; t.color = color; t.Alignment = align;
            t.VerticalAlignment = VerticalAlign.Middle; t.Bold = true; t.RaycastTarget = false;
        });
    }

    /// A rounded button with a centred label; `onClick` is bound to its click.
    public static Button Button(Transform parent, string name, string label, Color color, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, float fontSize = 44f)
    {
        var o = Rect(parent, name, anchor, position, size);
        var image = o.AddComponent<Image>(i => { i.color = color; Shape(i, UIArt.Rounded); });
        var button = o.AddComponent<Button>(b => b.TargetGraphic = image);
        if (onClick != null) button.OnClick.AddListener(onClick);
        if (!string.IsNullOrEmpty(label))
        {
            var text = Fill(o.Transform, "Label").AddComponent<Text>(t =>
            {
                t.text = label; t.FontSize = fontSize; t.color = Color.White; t.Alignment = TextAlign.Center;
                t.VerticalAlignment = VerticalAlign.Middle; t.Bold = true; t.RaycastTarget = false; t.WordWrap = false;
            });
        }
        return button;
    }
}
