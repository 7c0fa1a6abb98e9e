// RichTextBlock conversion: HTML elements to the rich-text renderer's markup. Renderer tags
// written into the HTML pass through; a few HTML elements have converters; every other element
// is dropped and its content kept.
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;
using HtmlAgilityPack;

namespace Velomar.Liveops.Messaging;

public partial class RichTextBlock
{
    /// Renderer tags that pass through as they are.
    private static readonly HashSet<string> s_exactTags = new(StringComparer.Ordinal)
        { "i", "b", "lowercase", "uppercase", "smallcaps", "br", "nobr", "page", "mark", "s", "u", "sup", "sub" };

    /// Renderer tags with a value: the parser reads "<color=#f00>" as an element of that whole name.
    private static readonly string[] s_prefixTags =
    {
        "align=", "color=", "alpha=", "cspace=", "font=", "indent=", "line-height=", "link=", "margin=", "mark=",
        "mspace=", "noparse", "pos=", "size=", "space=", "sprite", "sprite=", "style=", "voffset=", "width=",
    };

    private static readonly Regex m_rgbRegex = new(@"rgb\((?<r>\d{1,3}),\s*(?<g>\d{1,3}),\s*(?<b>\d{1,3})\)", RegexOptions.Compiled);

    private static readonly Dictionary<string, Func<HtmlNode, string, string>> m_HtmlTags = new(StringComparer.Ordinal)
    {
        ["strong"] = (_, inner) => "<b>" + inner + "</b>",
        ["em"] = (_, inner) => "<i>" + inner + "</i>",
        ["li"] = (_, inner) => "* " + inner,
        ["h1"] = (_, inner) => "<size=200%>" + inner + "</size>",
        ["h2"] = (_, inner) => "<size=160%>" + inner + "</size>",
        ["h3"] = (_, inner) => "<size=130%>" + inner + "</size>",
        ["p"] = ConvertParagraph,
        ["span"] = ConvertSpan,
        ["font"] = ConvertFont,
    };

    /// The markup of a node and everything below it.
    public static string ConvertHtmlToMarkup(HtmlNode node)
    {
        var sb = new StringBuilder();
        Convert(node, sb);
        return sb.ToString();
    }

    private static void Convert(HtmlNode node, StringBuilder output)
    {
        if (node.NodeType == HtmlNodeType.Text)
        {
            output.Append(((HtmlTextNode)node).Text);   // decoded later, on the whole markup
            return;
        }
        string name = node.Name;
        if (name == "br" && node.NodeType == HtmlNodeType.Element)
        {
            output.Append("<br>");
            return;
        }
        var inner = new StringBuilder();
        foreach (var child in node.ChildNodes) Convert(child, inner);

        if (node.NodeType != HtmlNodeType.Element) { output.Append(inner); return; }
        if (s_exactTags.Contains(name))
        {
            output.Append('<').Append(name).Append('>').Append(inner).Append("</").Append(name).Append('>');
            return;
        }
        foreach (var prefix in s_prefixTags)
        {
            if (!name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            int equals = name.IndexOf('=');
            string closing = equals < 0 ? name : name.Substring(0, equals);
            output.Append('<').Append(name).Append('>').Append(inner).Append("</").Append(closing).Append('>');
            return;
        }
        if (m_HtmlTags.TryGetValue(name, out var converter)) output.Append(converter(node, inner.ToString()));
        else output.Append(inner);
    }

    private static string ConvertParagraph(HtmlNode node, string inner)
    {
        string result = inner;
        foreach (var (property, value) in ParseStyleAttribute(node))
        {
            if (property == "color") result = "<color=" + value + ">" + result + "</color>";
            else if (property == "text-align") result = "<align=" + value + ">" + result + "</align>";
        }
        return result + "\n";
    }

    private static string ConvertSpan(HtmlNode node, string inner)
    {
        string result = inner;
        foreach (var (property, value) in ParseStyleAttribute(node))
            if (property == "color") result = "<color=" + value + ">" + result + "</color>";
        return result;
    }

    private static string ConvertFont(HtmlNode node, string inner)
    {
        var color = node.Attributes["color"];
        return color == null ? inner : "<color=" + ParseRGB(color.Value) + ">" + inner + "</color>";
    }

    /// The declarations of the element's style attribute in the order written, names and values
    /// trimmed and lower-cased, colours through the colour rule. A property named twice keeps
    /// both declarations: the later one wraps the earlier, so the later value shows.
    public static List<(string Property, string Value)> ParseStyleAttribute(HtmlNode node)
    {
        var result = new List<(string, string)>();
        var style = node.Attributes["style"];
        if (style == null) return result;
        foreach (var piece in style.Value.Split(';'))
        {
            string declaration = piece.Trim();
            if (declaration.Length == 0) continue;
            var parts = declaration.Split(':');
            if (parts.Length != 2)
            {
                Log.Warning("[KVZ+] Incorrect text styling: " + LiveopsLimits.Quote(declaration) + " OF <" + node.Name + " style=\"" + LiveopsLimits.Quote(style.Value) + "\">");
                continue;
            }
            string property = parts[0].Trim().ToLowerInvariant();
            string value = parts[1].Trim().ToLowerInvariant();
            if (property == "color") value = ParseRGB(value);
            result.Add((property, value));
        }
        return result;
    }

    /// rgb(r, g, b) or a colour the renderer knows gives "#rrggbb"; anything else the text in
    /// lower case.
    public static string ParseRGB(string colour)
    {
        if (colour == null) return null;
        var match = m_rgbRegex.Match(colour);
        if (match.Success)
        {
            int r = Channel(match.Groups["r"].Value), g = Channel(match.Groups["g"].Value), b = Channel(match.Groups["b"].Value);
            return string.Create(CultureInfo.InvariantCulture, $"#{r:x2}{g:x2}{b:x2}");
        }
        if (RichTextColors.TryParse(colour, out var c) && !colour.Trim().StartsWith('"') && !colour.Trim().StartsWith('\''))
            return string.Create(CultureInfo.InvariantCulture, $"#{c.R8:x2}{c.G8:x2}{c.B8:x2}");
        return colour.ToLowerInvariant();
    }

    private static int Channel(string digits) => Math.Min(255, int.Parse(digits, CultureInfo.InvariantCulture));
}
