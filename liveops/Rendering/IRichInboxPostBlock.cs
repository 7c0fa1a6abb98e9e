// IRichInboxPostBlock: one block of a post body (text, image or button) and the helpers the
// block kinds share: which kind a parsed HTML node makes, whether a node lies inside another,
// and the decoding of HTML character references.
using System.Collections;
using System.Net;
using Engine;
using HtmlAgilityPack;

namespace Velomar.Liveops.Messaging;

public abstract class IRichInboxPostBlock
{
    public enum BlockType { Text, Image, Button }

    /// Fills the UI object made for this block from its template.
    public abstract IEnumerator Render(SceneObject messageBlock);

    /// "img" makes an image block, "a" a button block, every other node a text block.
    public static BlockType GetBlockType(HtmlNode node)
    {
        if (node.NodeType == HtmlNodeType.Element)
        {
            if (node.Name == "img") return BlockType.Image;
            if (node.Name == "a") return BlockType.Button;
        }
        return BlockType.Text;
    }

    /// Whether `searchFor` lies anywhere below `parent`.
    public static bool HasChild(HtmlNode parent, HtmlNode searchFor)
    {
        if (parent == null || searchFor == null) return false;
        for (var n = searchFor.ParentNode; n != null; n = n.ParentNode)
            if (n == parent) return true;
        return false;
    }

    /// Runs `block.Render(target)` as a resumable task that logs, instead of passing on, the
    /// error of a template that lacks its component: the other blocks still render.
    public static IEnumerator RenderLogged(IRichInboxPostBlock block, SceneObject target)
    {
        var task = block.Render(target);
        while (true)
        {
            try { if (!task.MoveNext()) yield break; }
            catch (Exception e)
            {
                Log.Error("[KVZ+] A post block failed to render: " + e.Message);
                yield break;
            }
            yield return task.Current;
        }
    }

    /// Decodes named and numeric character references. Malformed references stay as written.
    protected static string Sanitise(string text) => text == null ? null : WebUtility.HtmlDecode(text);

    /// A parser document set up the way post bodies are parsed: server-side script blocks get
    /// no special treatment and at most 50 levels of nested child nodes are allowed.
    internal static HtmlDocument NewDocument() => new()
    {
        DisableServerSideCode = true,
        OptionMaxNestedChildNodes = PostTranslation.MAX_NESTED_CHILD_NODES,
    };
}
