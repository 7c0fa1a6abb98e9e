// HorizontalLayout: places the active children side by side from the left with padding and
// spacing. Each child gets its preferred width (a layout element's, a text's one-line width, or
// its own width) and the full inner height; the row as a whole aligns left, centre or right.
// With FitWidthToContent the group's own width follows its content.
using System.Numerics;

namespace Engine.UI;

public sealed class HorizontalLayout : Behaviour
{
    public float PaddingLeft, PaddingRight, PaddingTop, PaddingBottom;
    public float Spacing;
    public TextAlign ChildAlignment = TextAlign.Left;
    /// Give every child the inner height (otherwise children keep their own heights, centred).
    public bool ChildControlHeight = true;
    public bool FitWidthToContent;

    public UIRect Rect => GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();

    public List<UIRect> LayoutChildren() => LayoutPass.ChildrenOf(Transform);

    /// The width the content needs.
    public float PreferredWidth
    {
        get
        {
            var children = LayoutPass.RentChildren(Transform);
            float w = PaddingLeft + PaddingRight + Spacing * Math.Max(0, children.Count - 1);
            for (int i = 0; i < children.Count; i++) w += LayoutPass.PreferredWidth(children[i]);
            LayoutPass.ReturnChildren(children);
            return w;
        }
    }

    internal void Apply()
    {
        var rect = Rect;
        if (FitWidthToContent) rect.SetSizeWithCurrentAnchors(Axis.Horizontal, PreferredWidth);
        var local = rect.LocalRect;
        float innerW = Math.Max(0f, local.Width - PaddingLeft - PaddingRight);
        float innerH = Math.Max(0f, local.Height - PaddingTop - PaddingBottom);
        var children = LayoutPass.RentChildren(Transform);
        float total = Spacing * Math.Max(0, children.Count - 1);
        var widths = _widths;
        widths.Clear();
        for (int i = 0; i < children.Count; i++) widths.Add(LayoutPass.PreferredWidth(children[i]));
        for (int i = 0; i < widths.Count; i++) total += widths[i];
        float x = PaddingLeft + LayoutPass.AlignedStart(ChildAlignment, innerW, total);
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            float w = widths[i];
            float h = ChildControlHeight ? innerH : child.LocalRect.Height;
            float yTop = PaddingTop + (innerH - h) / 2f;
            child.AnchorMin = new Vector2(0f, 1f);
            child.AnchorMax = new Vector2(0f, 1f);
            child.SizeDelta = new Vector2(w, h);
            child.AnchoredPosition = new Vector2(x + w * child.Pivot.X, -(yTop + h * (1f - child.Pivot.Y)));
            x += w + Spacing;
        }
        LayoutPass.ReturnChildren(children);
    }

    private readonly List<float> _widths = new();
}
