// RichTextBlock: consecutive HTML nodes of a body that become one rich-text block. The nodes
// are copied, with the chain of their enclosing elements, into a private document; the block's
// markup is that document converted into the rich-text renderer's tags.
using System.Collections;
using System.Text.RegularExpressions;
using System.Xml.XPath;
using Engine;
using Engine.UI;
using HtmlAgilityPack;

namespace Velomar.Liveops.Messaging;

public partial class RichTextBlock : IRichInboxPostBlock
{
    private static readonly Regex m_isArabicRegex = new("[\u0600-\u06FF]", RegexOptions.Compiled);
    private static readonly Regex m_isHebrewRegex = new("[\u0590-\u05FF]", RegexOptions.Compiled);

    private readonly HtmlDocument m_document;
    private string m_markupText;
    /// The copy made of each node of the body, so a parent's copy is found at once; the XPath
    /// look-up alone is quadratic in the number of siblings, which long bodies make costly.
    private readonly Dictionary<HtmlNode, HtmlNode> m_copies = new(ReferenceEqualityComparer.Instance);

    /// Starts the block with `node` under copies of its enclosing elements (attributes kept,
    /// other children not).
    public RichTextBlock(HtmlNode node)
    {
        m_document = NewDocument();
        var chain = new List<HtmlNode>();
        for (var n = node; n != null; n = n.ParentNode)
            if (n.NodeType is HtmlNodeType.Element or HtmlNodeType.Text) chain.Add(n);
        chain.Reverse();
        var parent = m_document.DocumentNode;
        foreach (var n in chain) parent = AppendChild(parent, n) ?? parent;
    }

    /// The private document the block's nodes were copied into.
    public HtmlDocument Document => m_document;

    /// Adds a node under the copy of its parent (found by the parent's XPath, else the last
    /// copied element of the parent's name, else the document).
    public void AddNode(HtmlNode node)
    {
        var parentNode = node.ParentNode;
        HtmlNode target = null;
        if (parentNode == null || parentNode.NodeType == HtmlNodeType.Document) target = m_document.DocumentNode;
        else if (m_copies.TryGetValue(parentNode, out var copied)) target = copied;
        else
        {
            string xpath = parentNode.XPath;
            try { target = m_document.DocumentNode.SelectSingleNode(xpath); }
            catch (XPathException e)
            {
                Log.Warning("[KVZ+] Invalid XPath " + LiveopsLimits.Quote(xpath) + " : " + e.Message);
                target = m_document.DocumentNode;
            }
            if (target == null)
            {
                target = LastElementNamed(parentNode.Name);
                if (target == null)
                {
                    Log.Warning("[KVZ+] Parent not found " + LiveopsLimits.Quote(xpath));
                    target = m_document.DocumentNode;
                }
            }
        }
        AppendChild(target, node);
    }

    private HtmlNode LastElementNamed(string name)
    {
        HtmlNode last = null;
        foreach (var n in m_document.DocumentNode.Descendants())
            if (n.NodeType == HtmlNodeType.Element && n.Name == name) last = n;
        return last;
    }

    /// Copies a text node or an element without its children under `parent`; other node kinds
    /// are not copied. Returns the copy.
    private HtmlNode AppendChild(HtmlNode parent, HtmlNode node)
    {
        HtmlNode copy;
        switch (node.NodeType)
        {
            case HtmlNodeType.Text:
                copy = m_document.CreateTextNode(((HtmlTextNode)node).Text);
                break;
            case HtmlNodeType.Element:
                copy = m_document.CreateElement(node.Name);
                foreach (var attribute in node.Attributes) copy.Attributes.Add(attribute.Name, attribute.Value);
                break;
            default:
                Log.Warning(string.Format("[KVZ+] Unknown node type {0}", node.NodeType));
                return null;
        }
        parent.AppendChild(copy);
        m_copies[node] = copy;
        return copy;
    }

    /// The block converted to rich-text markup, character references decoded; computed once.
    public string MarkupText
    {
        get
        {
            if (string.IsNullOrEmpty(m_markupText)) m_markupText = Sanitise(ConvertHtmlToMarkup(m_document.DocumentNode));
            return m_markupText;
        }
    }

    /// Whether a text holds Arabic or Hebrew letters and is therefore shown right to left.
    public static bool IsRightToLeft(string text) => m_isArabicRegex.IsMatch(text) || m_isHebrewRegex.IsMatch(text);

    public override IEnumerator Render(SceneObject textBlock)
    {
        var text = textBlock.GetComponent<Text>();
        if (text == null) throw new ArgumentException("Given game object (" + textBlock.Name + ") has no rich-text component to render the text into.", nameof(textBlock));
        text.RichText = true;
        text.text = MarkupText;
        bool rtl = IsRightToLeft(text.text);
        text.RightToLeft = rtl;
        text.Alignment = rtl ? TextAlign.Right : TextAlign.Left;
        text.VerticalAlignment = VerticalAlign.Middle;
        yield break;
    }
}
