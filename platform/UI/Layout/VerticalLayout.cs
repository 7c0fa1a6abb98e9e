// VerticalLayout: stacks the active children from the top down with padding and spacing. Each
// child gets its preferred height (a layout element's, a nested layout's content, a text's
// wrapped height, or its own height) and the full inner width, or its own width aligned left,
// centre or right. With FitHeightToContent the group's own height follows its content (the
// content of a scroll view).
namespace Engine.UI;

public sealed class VerticalLayout : Behaviour
{
    public float PaddingLeft, PaddingRight, PaddingTop, PaddingBottom;
    public float Spacing;
    public TextAlign ChildAlignment = TextAlign.Left;
    /// Give every child the inner width (otherwise children keep their own widths).
    public bool ChildControlWidth = true;
    /// Give every child its preferred height (otherwise children keep their own heights).
    public bool ChildControlHeight = true;
    public bool FitHeightToContent;

    public UIRect Rect => GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();

    /// The children the group places, in order.
    public List<UIRect> LayoutChildren() => LayoutPass.ChildrenOf(Transform);

    private float InnerWidth => Math.Max(0f, Rect.LocalRect.Width - PaddingLeft - PaddingRight);

    /// The height the content needs: padding, children's preferred heights and spacing.
    public float PreferredHeight => PreferredHeightAt(Rect.LocalRect.Width);

    internal float PreferredHeightAt(float width)
    {
        var children = LayoutPass.RentChildren(Transform);
        float inner = Math.Max(0f, width - PaddingLeft - PaddingRight);
        float h = PaddingTop + PaddingBottom + Spacing * Math.Max(0, children.Count - 1);
        for (int i = 0; i < children.Count; i++) h += ChildHeight(children[i], ChildControlWidth ? inner : children[i].LocalRect.Width);
        LayoutPass.ReturnChildren(children);
        return h;
    }

    private float ChildHeight(UIRect child, float width)
        => ChildControlHeight ? LayoutPass.PreferredHeight(child, width) : child.LocalRect.Height;

    /// Places the children (and sizes the group itself when it fits its content).
    internal void Apply()
    {
        var rect = Rect;
        if (FitHeightToContent) rect.SetSizeWithCurrentAnchors(Axis.Vertical, PreferredHeight);
        float inner = InnerWidth;
        float y = PaddingTop;
        var children = LayoutPass.RentChildren(Transform);
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            float w = ChildControlWidth ? inner : child.LocalRect.Width;
            float h = ChildHeight(child, w);
            float x = PaddingLeft + LayoutPass.AlignedStart(ChildAlignment, inner, w);
            // Anchor to the group's top-left corner and place by the child's pivot.
            child.AnchorMin = new System.Numerics.Vector2(0f, 1f);
            child.AnchorMax = new System.Numerics.Vector2(0f, 1f);
            child.SizeDelta = new System.Numerics.Vector2(w, h);
            child.AnchoredPosition = new System.Numerics.Vector2(x + w * child.Pivot.X, -(y + h * (1f - child.Pivot.Y)));
            y += h + Spacing;
        }
        LayoutPass.ReturnChildren(children);
    }
}
