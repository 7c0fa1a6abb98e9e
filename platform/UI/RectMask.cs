// RectMask: clips its children to its rectangle, for drawing and for pointer hit tests
// (the viewport of a scroll view).
using System.Numerics;

namespace Engine.UI;

public sealed class RectMask : Behaviour
{
    public UIRect Rect => GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();

    /// True when no enclosing mask of the object hides the screen point.
    public static bool PointVisible(SceneObject o, Vector2 screen)
    {
        for (var t = o.Transform.Parent; t != null; t = t.Parent)
        {
            var m = t.SceneObject.GetComponent<RectMask>();
            if (m != null && m.IsActiveAndEnabled && !m.Rect.ContainsScreenPoint(screen)) return false;
        }
        return true;
    }

    /// The screen rectangle that the enclosing masks leave visible, or null when none clips.
    public static Rect? ClipFor(SceneObject o)
    {
        Rect? clip = null;
        for (var t = o.Transform.Parent; t != null; t = t.Parent)
        {
            var m = t.SceneObject.GetComponent<RectMask>();
            if (m == null || !m.IsActiveAndEnabled) continue;
            var r = m.Rect.ScreenRect;
            clip = clip.HasValue ? clip.Value.Intersect(r) : r;
        }
        return clip;
    }
}
