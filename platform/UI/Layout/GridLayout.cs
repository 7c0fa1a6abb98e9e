// GridLayout: places the active children in cells of one size, row by row from the top-left,
// with padding and spacing; the number of columns is fixed or as many as fit. The grid as a
// whole aligns left, centre or right. With FitHeightToContent the group's height follows its rows.
using System.Numerics;

namespace Engine.UI;

public sealed class GridLayout : Behaviour
{
    public Vector2 CellSize = new(100f, 100f);
    public Vector2 Spacing;
    public float PaddingLeft, PaddingRight, PaddingTop, PaddingBottom;
    /// Columns per row; 0 fits as many as the width allows (at least one).
    public int Columns;
    public TextAlign ChildAlignment = TextAlign.Left;
    public bool FitHeightToContent;

    public UIRect Rect => GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();

    public List<UIRect> LayoutChildren() => LayoutPass.ChildrenOf(Transform);

    /// The columns used at a width.
    public int ColumnsAt(float width)
    {
        if (Columns > 0) return Columns;
        float inner = width - PaddingLeft - PaddingRight;
        return Math.Max(1, (int)MathF.Floor((inner + Spacing.X) / Math.Max(1e-3f, CellSize.X + Spacing.X)));
    }

    public float PreferredHeightAt(float width)
    {
        var list = LayoutPass.RentChildren(Transform);
        int count = list.Count;
        LayoutPass.ReturnChildren(list);
        int rows = count == 0 ? 0 : (count + ColumnsAt(width) - 1) / ColumnsAt(width);
        return PaddingTop + PaddingBottom + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
    }

    public float PreferredHeight => PreferredHeightAt(Rect.LocalRect.Width);

    internal void Apply()
    {
        var rect = Rect;
        if (FitHeightToContent) rect.SetSizeWithCurrentAnchors(Axis.Vertical, PreferredHeight);
        float width = rect.LocalRect.Width;
        int columns = ColumnsAt(width);
        var children = LayoutPass.RentChildren(Transform);
        int used = Math.Min(columns, children.Count);
        float gridWidth = used * CellSize.X + Math.Max(0, used - 1) * Spacing.X;
        float inner = width - PaddingLeft - PaddingRight;
        float x0 = PaddingLeft + LayoutPass.AlignedStart(ChildAlignment, inner, gridWidth);
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            int col = i % columns, row = i / columns;
            float x = x0 + col * (CellSize.X + Spacing.X);
            float y = PaddingTop + row * (CellSize.Y + Spacing.Y);
            child.AnchorMin = new Vector2(0f, 1f);
            child.AnchorMax = new Vector2(0f, 1f);
            child.SizeDelta = CellSize;
            child.AnchoredPosition = new Vector2(x + CellSize.X * child.Pivot.X, -(y + CellSize.Y * (1f - child.Pivot.Y)));
        }
        LayoutPass.ReturnChildren(children);
    }
}
