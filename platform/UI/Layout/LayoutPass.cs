// LayoutPass: applies aspect-ratio fitters and layout groups (vertical, horizontal, grid) down a
// UI tree, parents before children, and answers preferred sizes for layout groups.
namespace Engine.UI;

internal static class LayoutPass
{
    public static void Run(Transform root)
    {
        var o = root.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is AspectRatioFitter f && f.IsActiveAndEnabled) f.Apply();
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case VerticalLayout v when v.IsActiveAndEnabled: v.Apply(); break;
                case HorizontalLayout h when h.IsActiveAndEnabled: h.Apply(); break;
                case GridLayout g when g.IsActiveAndEnabled: g.Apply(); break;
            }
        }
        var children = root.GetChildren();
        for (int i = 0; i < children.Count; i++) Run(children[i]);
    }

    /// The height a layout group gives a child at a width.
    public static float PreferredHeight(UIRect child, float width)
    {
        var o = child.SceneObject;
        float h = -1f, min = -1f;
        var le = o.GetComponent<LayoutElement>();
        if (le != null && le.Enabled) { h = le.PreferredHeight; min = le.MinHeight; }
        if (h < 0)
        {
            var group = o.GetComponent<VerticalLayout>();
            var grid = o.GetComponent<GridLayout>();
            var fitter = o.GetComponent<AspectRatioFitter>();
            var text = o.GetComponent<Text>();
            if (group != null && group.Enabled) h = group.PreferredHeightAt(width);
            else if (grid != null && grid.Enabled) h = grid.PreferredHeightAt(width);
            else if (fitter != null && fitter.Enabled && fitter.aspectMode == AspectRatioFitter.AspectMode.WidthControlsHeight && fitter.AspectRatio > 0)
                h = width / fitter.AspectRatio;
            else if (text != null && text.Enabled) h = text.GetPreferredHeight(width);
            else h = child.LocalRect.Height;
        }
        return Math.Max(h, min);
    }

    /// The width a horizontal group gives a child.
    public static float PreferredWidth(UIRect child)
    {
        var o = child.SceneObject;
        float w = -1f, min = -1f;
        var le = o.GetComponent<LayoutElement>();
        if (le != null && le.Enabled) { w = le.PreferredWidth; min = le.MinWidth; }
        if (w < 0)
        {
            var row = o.GetComponent<HorizontalLayout>();
            var text = o.GetComponent<Text>();
            if (row != null && row.Enabled) w = row.PreferredWidth;
            else if (text != null && text.Enabled) w = text.PreferredWidth;
            else w = child.LocalRect.Width;
        }
        return Math.Max(w, min);
    }

    /// The children a layout group places: active, with a rectangle, not ignoring layout.
    /// Where content `used` wide starts inside `inner` (after the left padding): left, centred or right.
    public static float AlignedStart(TextAlign alignment, float inner, float used) => alignment switch
    {
        TextAlign.Center => (inner - used) / 2f,
        TextAlign.Right => inner - used,
        _ => 0f,
    };

    public static List<UIRect> ChildrenOf(Transform parent)
    {
        var list = new List<UIRect>();
        CollectChildren(parent, list);
        return list;
    }

    /// The same children in a list lent for the frame's layout work; give it back with ReturnChildren.
    internal static List<UIRect> RentChildren(Transform parent)
    {
        var list = _freeLists != null && _freeLists.Count > 0 ? _freeLists.Pop() : new List<UIRect>();
        CollectChildren(parent, list);
        return list;
    }

    internal static void ReturnChildren(List<UIRect> list)
    {
        list.Clear();
        (_freeLists ??= new Stack<List<UIRect>>()).Push(list);
    }

    // Lists lent to layout groups; nested groups measuring their content each get their own.
    [ThreadStatic] private static Stack<List<UIRect>> _freeLists;

    private static void CollectChildren(Transform parent, List<UIRect> into)
    {
        var children = parent.GetChildren();
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (!o.ActiveSelf) continue;
            var le = o.GetComponent<LayoutElement>();
            if (le != null && le.Enabled && le.IgnoreLayout) continue;
            var r = o.GetComponent<UIRect>();
            if (r != null) into.Add(r);
        }
    }
}
