// AspectRatioFitter: keeps its rectangle at an aspect ratio (width / height): the width sets the
// height, the height sets the width, or the rectangle fits inside or covers its parent, centred.
namespace Engine.UI;

public sealed class AspectRatioFitter : Behaviour
{
    public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

    public AspectMode aspectMode = AspectMode.WidthControlsHeight;
    public float AspectRatio = 1f;

    public UIRect Rect => GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();

    /// <summary>
    /// Changes nothing in mode None. The single-axis modes read the current size of one side and
    /// set only the other: a width of 200 at ratio 2 gives a height of 100.
    /// </summary>
    internal void Apply()
    {
        // A zero, negative or NaN ratio leaves the rectangle as it is, since the divisions below
        // would give no usable size.
        if (AspectRatio <= 0 || float.IsNaN(AspectRatio)) return;
        var r = Rect;
        switch (aspectMode)
        {
            case AspectMode.WidthControlsHeight:
                r.SetSizeWithCurrentAnchors(Axis.Vertical, r.LocalRect.Width / AspectRatio);
                break;
            case AspectMode.HeightControlsWidth:
                r.SetSizeWithCurrentAnchors(Axis.Horizontal, r.LocalRect.Height * AspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                var parent = ParentSize(r);
                if (parent.X <= 0 || parent.Y <= 0) return;
                // Starts from the parent's full width and switches to its full height if that
                // overflows (fit) or leaves a gap (envelope). In a 400x300 parent at ratio 2, fit
                // keeps 400x200 and envelope takes 600x300.
                float w = parent.X, h = parent.X / AspectRatio;
                bool fit = aspectMode == AspectMode.FitInParent;
                if (fit ? h > parent.Y : h < parent.Y) { h = parent.Y; w = h * AspectRatio; }
                // With anchors on the parent's corners, SizeDelta is the difference from the
                // parent's size: (0, -100) or (200, 0) in that example.
                r.AnchorMin = System.Numerics.Vector2.Zero;
                r.AnchorMax = System.Numerics.Vector2.One;
                r.SizeDelta = new System.Numerics.Vector2(w - parent.X, h - parent.Y);
                // Centred in the parent whatever the pivot.
                r.AnchoredPosition = r.SizeDelta * (r.Pivot - new System.Numerics.Vector2(0.5f, 0.5f));
                break;
        }
    }

    /// <summary>
    /// Size of the nearest ancestor that has a UIRect, passing over those without one; the screen
    /// size if none has.
    /// </summary>
    private static System.Numerics.Vector2 ParentSize(UIRect r)
    {
        for (var t = r.Transform.Parent; t != null; t = t.Parent)
        {
            var p = t.SceneObject.GetComponent<UIRect>();
            if (p != null) return p.LocalRect.Size;
        }
        return new System.Numerics.Vector2(Screen.Width, Screen.Height);
    }
}
