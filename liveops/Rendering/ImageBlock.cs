// ImageBlock: an "img" element of a post body. Rendering downloads the image (only http and
// https, through the image downloader) and fits the object's height to the image's aspect.
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.UI;
using HtmlAgilityPack;

namespace Velomar.Liveops.Messaging;

public class ImageBlock : IRichInboxPostBlock
{
    /// The decoded "src"; empty when the element has none.
    public string Url = "";
    private SceneObject m_imageBlock;

    /// `baseUrl`, the address of the post, resolves a source written as a relative path.
    public ImageBlock(HtmlNode node, string baseUrl = null)
    {
        var src = node.Attributes["src"];
        if (src == null)
        {
            Log.Warning("[KVZ+] Image URL not set.");
            return;
        }
        Url = ResolveRelative(Sanitise(src.Value), baseUrl);
        if (!LiveopsLimits.IsAcceptableUrl(Url))
        {
            Log.Warning("[KVZ+] Image URL too long (" + Url.Length.ToString(CultureInfo.InvariantCulture) + " characters): " + LiveopsLimits.Quote(Url));
            Url = "";
        }
    }

    /// A relative reference ("images/a.png") read against an http or https base; anything with a
    /// scheme of its own is left as written (and refused later unless it is http or https).
    public static string ResolveRelative(string url, string baseUrl)
    {
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(baseUrl) || !LiveopsLimits.IsAcceptableUrl(url)) return url;
        if (HasScheme(url) || !Engine.Net.HttpRequest.IsFetchableUrl(baseUrl, out var baseUri)) return url;
        return Uri.TryCreate(baseUri, url, out var resolved) ? resolved.AbsoluteUri : url;
    }

    /// "name:" at the start, as URLs with a scheme begin ("/a.png" and "//host/a.png" have none;
    /// the system's URI parser would read them as file paths).
    private static bool HasScheme(string url)
    {
        int colon = url.IndexOf(':');
        if (colon <= 0 || !char.IsAsciiLetter(url[0])) return false;
        for (int i = 1; i < colon; i++)
            if (!char.IsAsciiLetterOrDigit(url[i]) && url[i] is not ('+' or '-' or '.')) return false;
        return true;
    }

    public override IEnumerator Render(SceneObject imageBlock)
    {
        m_imageBlock = imageBlock;
        if (string.IsNullOrEmpty(Url)) yield break;
        yield return ImageDownloader.Instance.Download(Url, (Texture texture) => OnImageDownloaded(texture));
    }

    public void OnImageDownloaded(Texture texture)
    {
        if (m_imageBlock == null || m_imageBlock.IsDestroyed || texture == null) return;
        var raw = m_imageBlock.GetComponent<RawImage>();
        if (raw != null) raw.texture = texture;
        else
        {
            var sprite = ImageDownloader.ConvertToSprite(texture);
            var image = m_imageBlock.GetComponent<Image>();
            var renderer = m_imageBlock.GetComponent<SpriteRenderer>();
            if (image != null) image.sprite = sprite;
            else if (renderer != null) renderer.Sprite = sprite;
            else throw new ArgumentException("Given game object (" + m_imageBlock.Name + ") has no component to render a Texture2D or Sprite.");
        }
        SetAspectRatio(texture.Width / (float)texture.Height);
    }

    /// Keeps the object's width and gives it the height of an image of this aspect ratio.
    public void SetAspectRatio(float aspectRatio)
    {
        var rect = m_imageBlock.GetComponent<UIRect>();
        if (rect == null || aspectRatio <= 0f || float.IsNaN(aspectRatio)) return;
        float width = rect.Width;
        float height = width / aspectRatio;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[KVZ+] ImageBlock.SetAspectRatio({0}): ", aspectRatio)
                 + string.Format(CultureInfo.InvariantCulture, "Reference width={0} New height={1}", width, height));
        var layout = m_imageBlock.GetComponent<LayoutElement>();
        if (layout != null) layout.PreferredHeight = height;
        else
        {
            rect.SetSizeWithCurrentAnchors(Axis.Vertical, height);
            rect.ForceUpdateLayout();
        }
    }
}
