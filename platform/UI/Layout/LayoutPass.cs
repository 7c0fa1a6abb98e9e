// LayoutPass: applies aspect-ratio fitters and vertical layouts down a UI tree, parents before
// children, and answers preferred heights for layout groups.
namespace Engine.UI;

internal static class LayoutPass
{
    public static void Run(Transform root)
    {
        var o = root.SceneObject;
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.Components)
        {
            if (c is AspectRatioFitter f && f.IsActiveAndEnabled) f.Apply();
        }
        foreach (var c in o.Components)
        {
            if (c is VerticalLayout v && v.IsActiveAndEnabled) v.Apply();
        }
        foreach (var child in root.GetChildren()) Run(child);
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
            var fitter = o.GetComponent<AspectRatioFitter>();
            var text = o.GetComponent<Text>();
            if (group != null && group.Enabled) h = group.PreferredHeightAt(width);
            else if (fitter != null && fitter.Enabled && fitter.aspectMode == AspectRatioFitter.AspectMode.WidthControlsHeight && fitter.AspectRatio > 0)
                h = width / fitter.AspectRatio;
            else if (text != null && text.Enabled) h = text.GetPreferredHeight(width);
            else h = child.LocalRect.Height;
        }
        return Math.Max(h, min);
    }
}
