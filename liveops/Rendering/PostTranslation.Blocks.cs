// PostTranslation blocks: the HTML body parsed once into text, image and button blocks.
using HtmlAgilityPack;
using Engine;

namespace Velomar.Liveops.Messaging;

public partial class PostTranslation
{
    /// Deeper bodies fail to parse (and show no blocks).
    public const int MAX_NESTED_CHILD_NODES = 50;

    private IRichInboxPostBlock[] m_blocks;
    private readonly object m_blocksLock = new();

    /// The body's blocks, parsed on first use and kept. Safe to call from a worker thread, so
    /// that long bodies can be parsed off the frame loop before they are shown.
    [System.Text.Json.Serialization.JsonIgnore]
    public IRichInboxPostBlock[] Blocks
    {
        get
        {
            lock (m_blocksLock) return m_blocks ??= ParseHtml();
        }
    }

    /// Whether the blocks were parsed already.
    [System.Text.Json.Serialization.JsonIgnore]
    public bool HasBlocks { get { lock (m_blocksLock) return m_blocks != null; } }

    public IRichInboxPostBlock[] ParseHtml()
    {
        var blocks = new List<IRichInboxPostBlock>();
        string body = this.body ?? "";
        if (body.Length > LiveopsLimits.MAX_BODY_LENGTH)
        {
            Log.Warning("[KVZ+] HTML parsing problem: " + languageCode + " " + LiveopsLimits.Quote(subject)
                        + " message=the body is longer than " + LiveopsLimits.MAX_BODY_LENGTH + " characters");
            return blocks.ToArray();
        }
        var document = IRichInboxPostBlock.NewDocument();
        try { document.LoadHtml(body); }
        catch (Exception e)
        {
            Log.Warning("[KVZ+] HTML parsing problem: " + languageCode + " " + LiveopsLimits.Quote(subject) + " message=" + e.Message);
            return blocks.ToArray();
        }

        try { Walk(document, blocks); }
        catch (Exception e)
        {
            // Whatever a body holds, the post still opens (with its subject only).
            Log.Warning("[KVZ+] HTML parsing problem: " + languageCode + " " + LiveopsLimits.Quote(subject) + " message=" + e.Message);
            blocks.Clear();
        }
        return blocks.ToArray();
    }

    /// Walks the body in document order; a node inside the last image or link belongs to it.
    private void Walk(HtmlDocument document, List<IRichInboxPostBlock> blocks)
    {
        var start = document.DocumentNode.SelectSingleNode("//body") ?? document.DocumentNode;
        HtmlNode owner = null;
        foreach (var node in start.Descendants())
        {
            if (owner != null && IRichInboxPostBlock.HasChild(owner, node)) continue;
            switch (IRichInboxPostBlock.GetBlockType(node))
            {
                case IRichInboxPostBlock.BlockType.Text:
                    if (blocks.Count > 0 && blocks[^1] is RichTextBlock text) text.AddNode(node);
                    else if (!string.IsNullOrWhiteSpace(node.InnerText)) blocks.Add(new RichTextBlock(node));
                    owner = null;
                    break;
                case IRichInboxPostBlock.BlockType.Image:
                    blocks.Add(new ImageBlock(node, baseUrl));
                    owner = node;
                    break;
                case IRichInboxPostBlock.BlockType.Button:
                    blocks.Add(new ButtonBlock(node, OnButtonClick, handleOpenUrl));
                    owner = node;
                    break;
            }
        }
    }
}
