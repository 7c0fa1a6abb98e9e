// AccountUI: the pieces the service layer's screens are laid out from, in the game's look:
// translated labels, e-mail and code inputs with their validity marks, panels over a dimmer,
// text buttons and links. Every text the player reads is a term of the "Accounts" section of
// the localisation files (or of "SDKLocalization" for errors).
using System.Numerics;
using Engine;
using Engine.Localization;
using Engine.Rendering;
using Engine.UI;

namespace Game.Flow.Screens;

public static class AccountUI
{
    public const string TERMS = "Accounts/";
    public static readonly Color Muted = new(0.45f, 0.42f, 0.4f);

    /// The full term: a bare name is a term of the "Accounts" section; "Section/Name" is taken as it is.
    public static string Term(string term) => term.Contains('/') ? term : TERMS + term;

    /// The translation of a term (see Term).
    public static string Text(string term) => LocalizationManager.Get(Term(term));

    /// A label that follows the current language.
    public static Text Label(Transform parent, string name, string term, float fontSize, Color color, Vector2 position, Vector2 size, TextAlign align = TextAlign.Center)
    {
        var label = UIBuild.Label(parent, name, Text(term), fontSize, color, UIBuild.Center, position, size, align);
        label.Bold = fontSize >= 56;
        label.SceneObject.AddComponent<LocalizedText>(l => { l.Term = Term(term); l.Target = label; });
        return label;
    }

    /// A layer over everything below it: a dimmer that takes the pointer, and a centred panel.
    public static (SceneObject Layer, Transform Panel) Layer(Transform parent, string name, Vector2 panelSize, bool active = false)
    {
        var layer = UIBuild.Fill(parent, name);
        UIBuild.FillImage(layer.Transform, "Dimmer", new Color(0, 0, 0, 0.55f));
        var panel = UIBuild.Image(layer.Transform, "Panel", UIArt.Panel, UIArt.PanelShape, UIBuild.Center, Vector2.Zero, panelSize, raycast: true);
        layer.SetActive(active);
        return (layer, panel.Transform);
    }

    /// A rounded button whose label is a term.
    public static Button Button(Transform parent, string name, string term, Color color, Vector2 position, Vector2 size, float fontSize = 44f)
    {
        var button = UIBuild.Button(parent, name, Text(term), color, UIBuild.Center, position, size, null, fontSize);
        var label = button.SceneObject.Transform.Find("Label")?.SceneObject.GetComponent<Text>();
        if (label != null) label.SceneObject.AddComponent<LocalizedText>(l => { l.Term = Term(term); l.Target = label; });
        return button;
    }

    /// A text-only button (a link).
    public static Button Link(Transform parent, string name, string term, Vector2 position, Vector2 size, float fontSize = 36f)
    {
        var o = UIBuild.Rect(parent, name, UIBuild.Center, position, size);
        var hit = o.AddComponent<Image>(i => { i.color = new Color(1, 1, 1, 0); i.RaycastTarget = true; });
        var button = o.AddComponent<Button>(b => b.TargetGraphic = hit);
        var text = UIBuild.Fill(o.Transform, "Label").AddComponent<Text>(t =>
        {
            t.text = Text(term); t.FontSize = fontSize; t.color = UIArt.Blue; t.Alignment = TextAlign.Center;
            t.VerticalAlignment = VerticalAlign.Middle; t.RaycastTarget = false; t.WordWrap = false;
        });
        text.SceneObject.AddComponent<LocalizedText>(l => { l.Term = Term(term); l.Target = text; });
        return button;
    }

    /// The round close button in a panel's corner.
    public static Button Close(Transform panel, string name = "CloseButton")
        => UIBuild.Button(panel, name, "X", UIArt.Red, UIBuild.TopRight, new Vector2(-60, -60), new Vector2(90, 90), null, 44);

    /// A one-line text input on a white rounded field, with its placeholder term.
    public static InputField Input(Transform parent, string name, string placeholderTerm, Vector2 position, Vector2 size,
        InputField.ContentType type = InputField.ContentType.EmailAddress, float fontSize = 44f)
    {
        var o = UIBuild.Rect(parent, name, UIBuild.Center, position, size);
        var background = o.AddComponent<Image>(i => { i.color = Color.White; UIBuild.Shape(i, UIArt.Rounded); i.RaycastTarget = true; });
        var inset = new Vector2(-48, -16);
        var text = InnerText(o.Transform, "Text", "", fontSize, UIArt.Ink, inset);
        Text placeholder = null;
        if (placeholderTerm != null)
        {
            placeholder = InnerText(o.Transform, "Placeholder", Text(placeholderTerm), fontSize, Muted, inset);
            placeholder.Italic = true;
            var p = placeholder;
            placeholder.SceneObject.AddComponent<LocalizedText>(l => { l.Term = Term(placeholderTerm); l.Target = p; });
        }
        return o.AddComponent<InputField>(f =>
        {
            f.TextComponent = text; f.Placeholder = placeholder; f.contentType = type; f.TargetGraphic = background;
            f.OnFocusSelectAll = false;
        });
    }

    private static Text InnerText(Transform parent, string name, string value, float fontSize, Color color, Vector2 inset)
    {
        var o = UIBuild.Fill(parent, name);
        o.GetComponent<UIRect>().SizeDelta = inset;
        return o.AddComponent<Text>(t =>
        {
            t.text = value; t.FontSize = fontSize; t.color = color; t.Alignment = TextAlign.Left;
            t.VerticalAlignment = VerticalAlign.Middle; t.WordWrap = false; t.RaycastTarget = false; t.RichText = false;
        });
    }

    /// The tick and cross beside an input (both hidden).
    public static (SceneObject Tick, SceneObject Cross) Marks(Transform parent, string name, Vector2 position)
    {
        var tick = UIBuild.Image(parent, name + "Tick", UIArt.Green, UIArt.Disc, UIBuild.Center, position, new Vector2(56, 56)).SceneObject;
        UIBuild.Label(tick.Transform, "Mark", "✓", 40, Color.White, UIBuild.Center, Vector2.Zero, new Vector2(56, 56));
        var cross = UIBuild.Image(parent, name + "Cross", Color.White, UIArt.Cross, UIBuild.Center, position, new Vector2(56, 56)).SceneObject;
        tick.SetActive(false);
        cross.SetActive(false);
        return (tick, cross);
    }

    /// The red line under an input where its error shows (hidden until there is one).
    public static Text ErrorLine(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var text = UIBuild.Label(parent, name, "", 30, UIArt.Red, UIBuild.Center, position, size);
        text.Bold = false;
        text.SceneObject.SetActive(false);
        return text;
    }
}
