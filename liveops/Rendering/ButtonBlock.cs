// ButtonBlock: an "a" element of a post body, shown as a button labelled with the link's text.
// A click opens the URL (when the block handles URLs itself) and reports it to the owner.
using System.Collections;
using Engine;
using Engine.UI;
using HtmlAgilityPack;

namespace Velomar.Liveops.Messaging;

public class ButtonBlock : IRichInboxPostBlock
{
    /// The decoded "href"; empty when the element has none.
    public string Url;
    /// The link's text as the parser gives it.
    public string Label;
    public Action<string> OnButtonClick;
    private readonly bool m_handleOpenUrl;

    public ButtonBlock(HtmlNode node, Action<string> onButtonClick = null, bool handleOpenUrl = true)
    {
        if (node == null || node.NodeType != HtmlNodeType.Element || node.Name != "a")
            throw new ArgumentException("[KVZ+] Invalid HTML node for message button: " + LiveopsLimits.Quote(node?.OuterHtml));
        Url = Sanitise(node.Attributes["href"]?.Value ?? "");
        if (!LiveopsLimits.IsAcceptableUrl(Url))
        {
            Log.Warning("[KVZ+] Button URL too long: " + LiveopsLimits.Quote(Url));
            Url = "";
        }
        if (string.IsNullOrEmpty(Url)) Log.Warning("[KVZ+] Button URL not set.");
        Label = LiveopsLimits.Cut(node.InnerText);
        OnButtonClick = onButtonClick;
        m_handleOpenUrl = handleOpenUrl;
    }

    public string GetUrl() => Url;

    public override IEnumerator Render(SceneObject buttonBlock)
    {
        var button = buttonBlock.GetComponent<Button>() ?? buttonBlock.GetComponentInChildren<Button>(includeInactive: true);
        if (button == null)
        {
            Log.Error("Given game object (" + buttonBlock.Name + ") has no `Button` component to render");
            yield break;
        }
        button.OnClick.AddListener(Click);
        var text = buttonBlock.GetComponent<Text>() ?? buttonBlock.GetComponentInChildren<Text>(includeInactive: true);
        if (text != null) text.text = Label;
        yield break;
    }

    /// What a click on the rendered button does.
    public void Click()
    {
        // The URL opener refuses schemes other than the web, mail and store ones.
        if (m_handleOpenUrl && !string.IsNullOrEmpty(Url)) Application.OpenURL(Url);
        OnButtonClick?.Invoke(Url);
    }
}
