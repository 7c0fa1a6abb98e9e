// UIRect: the rectangle of a UI object, placed in its parent's rectangle by anchors (fractions of
// the parent), a pivot (fraction of its own size), an anchored position and a size delta.
// Rectangles are in canvas units with y up; the transform's local scale scales a rectangle and
// its children about the pivot. Objects without a UIRect pass their parent's rectangle on.
using System.Numerics;

namespace Engine.UI;

public enum Axis { Horizontal = 0, Vertical = 1 }

public sealed class UIRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);

    // Memo of computed rectangles while nothing can move them (hit tests, drawing). Each scope
    // has a number of its own; a value is valid while its stamp matches the open scope's number,
    // so opening a scope costs nothing and needs no clearing.
    [ThreadStatic] private static int _memoDepth, _memoScope;
    private static int _lastScope;
    private int _localStamp, _canvasStamp, _rootStamp;
    private Rect _localMemo, _canvasMemo;
    private Canvas _rootMemo;

    /// Within the scope, rectangles are computed once; nothing may change a rectangle meanwhile.
    internal static MemoScope Memoize() => new();

    internal readonly struct MemoScope : IDisposable
    {
        public MemoScope()
        {
            if (_memoDepth++ == 0)
            {
                int scope = Interlocked.Increment(ref _lastScope);
                if (scope == 0) scope = Interlocked.Increment(ref _lastScope);   // 0 means no scope
                _memoScope = scope;
            }
        }
        public void Dispose()
        {
            if (--_memoDepth == 0) _memoScope = 0;
        }
    }

    /// The rectangle in the parent's (unscaled) space.
    public Rect LocalRect
    {
        get
        {
            int scope = _memoScope;
            if (scope == 0) return ComputeLocalRect();
            if (_localStamp != scope) { _localMemo = ComputeLocalRect(); _localStamp = scope; }
            return _localMemo;
        }
    }

    private Rect ComputeLocalRect()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null && canvas.IsRootCanvas) return new Rect(0, 0, canvas.Size.X, canvas.Size.Y);
        var parent = ParentRect();
        Vector2 pMin = parent.Min, pSize = parent.Size;
        var aMin = pMin + pSize * AnchorMin;
        var aMax = pMin + pSize * AnchorMax;
        var size = (aMax - aMin) + SizeDelta;
        var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        var min = pivotPos - size * Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    public float Width => LocalRect.Width;
    public float Height => LocalRect.Height;

    /// The rectangle in canvas units (scales of this object and its ancestors applied).
    public Rect CanvasRect
    {
        get
        {
            int scope = _memoScope;
            if (scope != 0 && _canvasStamp == scope) return _canvasMemo;
            var r = LocalRect;
            var result = Rect.FromMinMax(ToCanvas(r.Min), ToCanvas(r.Max));
            if (scope != 0) { _canvasMemo = result; _canvasStamp = scope; }
            return result;
        }
    }

    /// The rectangle in screen pixels (origin bottom-left).
    public Rect ScreenRect
    {
        get
        {
            var canvas = RootCanvas;
            return CanvasRect.Scaled(canvas != null ? canvas.ScaleFactor : 1f);
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            int scope = _memoScope;
            if (scope != 0 && _rootStamp == scope) return _rootMemo;
            Canvas found = null;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null) found = c;
            }
            if (scope != 0) { _rootMemo = found; _rootStamp = scope; }
            return found;
        }
    }

    /// The rectangle of the nearest ancestor with a UIRect (in its parent's space), or the canvas.
    private Rect ParentRect()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var r = t.SceneObject.GetComponent<UIRect>();
            if (r != null) return r.LocalRect;
        }
        var canvas = RootCanvas;
        return canvas != null ? new Rect(0, 0, canvas.Size.X, canvas.Size.Y) : new Rect(0, 0, Screen.Width, Screen.Height);
    }

    private UIRect ParentUIRect()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var r = t.SceneObject.GetComponent<UIRect>();
            if (r != null) return r;
        }
        return null;
    }

    /// The pivot point in the parent's space.
    private Vector2 PivotPoint()
    {
        var r = LocalRect;
        return r.Min + r.Size * Pivot;
    }

    /// Maps a point of this rectangle's space (the parent's unscaled space) to canvas units.
    public Vector2 ToCanvas(Vector2 p)
    {
        var scale = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        if (scale != Vector2.One)
        {
            var pivot = PivotPoint();
            p = pivot + (p - pivot) * scale;
        }
        var parent = ParentUIRect();
        return parent != null ? parent.ToCanvas(p) : p;
    }

    /// Sets the size along an axis, keeping the anchors.
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentRect();
        int i = (int)axis;
        float parentSize = i == 0 ? parent.Width : parent.Height;
        float span = i == 0 ? AnchorMax.X - AnchorMin.X : AnchorMax.Y - AnchorMin.Y;
        if (i == 0) SizeDelta.X = size - parentSize * span; else SizeDelta.Y = size - parentSize * span;
    }

    /// Anchors to the parent's corners with no margin (fills the parent).
    public void Stretch()
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; AnchoredPosition = Vector2.Zero; SizeDelta = Vector2.Zero;
    }

    /// True when a screen point lies inside the rectangle.
    public bool ContainsScreenPoint(Vector2 screen) => ScreenRect.Contains(screen);

    /// Recomputes layout groups and fitters of the canvas this rectangle belongs to at once.
    public void ForceUpdateLayout() => RootCanvas?.UpdateLayout();
}
