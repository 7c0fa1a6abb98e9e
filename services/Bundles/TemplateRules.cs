// TemplateRules: what a bundled UI template may set: plain UI components with their designer
// values, and the landing screen's own components with their references. Anything else (a
// prefab, the service core, a game component, a run-time field) refuses the template, so a
// bundle from the network lays out a screen but never brings behaviour of its own.
using Engine.Scenes;

namespace Services.Bundles;

public static class TemplateRules
{
    private static readonly string[] ScrollMembers =
        { "Content", "Viewport", "Horizontal", "Vertical", "movementType", "Elasticity", "Inertia", "DecelerationRate", "ScrollSensitivity" };

    public static SceneRules Create() => new SceneRules { MaxObjects = TemplateCheck.MAX_OBJECTS }
        .Component("UIRect", "AnchorMin", "AnchorMax", "Pivot", "AnchoredPosition", "SizeDelta")
        .Component("Image", "sprite", "color", "RaycastTarget", "Type", "PreserveAspect")
        .Component("RawImage", "texture", "color", "RaycastTarget")
        .Component("Text", "text", "FontSize", "color", "Alignment", "VerticalAlignment", "Bold", "Italic", "WordWrap", "RichText", "LineSpacing", "RaycastTarget")
        .Component("Button", "TargetGraphic", "Interactable")
        .Component("ScrollView", ScrollMembers)
        .Component("NestedScrollRect", ScrollMembers)
        .Component("CanvasGroup", "alpha", "Interactable", "BlocksRaycasts")
        .Component("RectMask")
        .Component("LocalizedText", "Term", "Target")
        .Component("landingScreen", "signupButton", "tryButton", "loginButton")
        .Component("ScrollLandingControl", "m_qvLogo", "carousel", "pageCount")
        .Component("TemplateFont", "fontAsset", "material");
}
