// TemplateFont: names the font asset and material a text element of a template was designed
// with. When a template is installed, the text gets the game's own font and style in their
// place (see mainMenu.ReplaceFonts); the names only choose which.
using Engine;
using Engine.UI;

namespace Services.Bundles;

public sealed class TemplateFont : Component
{
    /// The designed font asset's name, e.g. "PT Sans Bold SDF".
    public string fontAsset = "";
    /// The designed material's name, e.g. "Velomaria Button".
    public string material = "";
    /// What the text was given at installation.
    public FontFace font;
    public TextStyle style;

    /// Gives the text element on this object `face` and, when not null, `textStyle`.
    public void Apply(FontFace face, TextStyle textStyle)
    {
        font = face;
        style = textStyle;
        var text = SceneObject.GetComponent<Text>();
        if (text == null) return;
        if (face != null) { text.Bold = face.IsBold; text.Italic = face.IsItalic; }
        if (textStyle == null) return;
        text.Bold |= textStyle.Bold;
        text.Italic |= textStyle.Italic;
        if (textStyle.Color is { } color) text.color = color;
    }
}
