// Canvas: the root of a UI tree. Its rectangle covers the screen; canvas units scale with the
// window: scale = (width / reference width)^(1 - match) * (height / reference height)^match.
// Canvases draw in the loop's UI render pass in sorting order, and the event system hit-tests
// them top-most first.
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public sealed class Canvas : Behaviour
{
    /// ScaleWithScreenSize blends width and height by MatchWidthOrHeight; FitInside scales so that
    /// the whole reference rectangle fits in the screen (the canvas grows along the longer side).
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize, FitInside }

    public ScaleMode scaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(1920f, 1080f);
    /// 0 matches the width, 1 the height, 0.5 both equally (logarithmic average).
    public float MatchWidthOrHeight = 0.5f;
    /// Used with ConstantPixelSize.
    public float ConstantScaleFactor = 1f;
    public int SortingOrder;

    private int _registrationIndex;
    private static int _nextRegistration;

    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent) if (t.SceneObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// Screen pixels per canvas unit.
    public float ScaleFactor
    {
        get
        {
            if (scaleMode == ScaleMode.ConstantPixelSize) return ConstantScaleFactor <= 0 ? 1f : ConstantScaleFactor;
            float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
            var key = (w, h, ReferenceResolution, scaleMode == ScaleMode.FitInside ? -1f : MatchWidthOrHeight);
            if (key == _scaleKey) return _scale;
            if (scaleMode == ScaleMode.FitInside)
            {
                _scale = MathF.Min(w / Math.Max(1f, ReferenceResolution.X), h / Math.Max(1f, ReferenceResolution.Y));
                _scaleKey = key;
                return _scale;
            }
            float lw = MathF.Log2(w / Math.Max(1f, ReferenceResolution.X));
            float lh = MathF.Log2(h / Math.Max(1f, ReferenceResolution.Y));
            _scale = MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
            _scaleKey = key;
            return _scale;
        }
    }

    private (float, float, Vector2, float) _scaleKey = (-1, -1, default, -1);
    private float _scale = 1f;

    /// The canvas size in canvas units.
    public Vector2 Size => new Vector2(Screen.Width, Screen.Height) / ScaleFactor;

    public UIRect Rect => GetComponent<UIRect>();

    protected override void Awake()
    {
        if (GetComponent<UIRect>() == null) SceneObject.AddComponent<UIRect>();
    }

    protected override void OnEnable()
    {
        _registrationIndex = _nextRegistration++;
        var loop = GameLoop.Current;
        if (loop == null) return;
        CanvasRegistry.Of(loop).Add(this);
        UIRenderPass.EnsureRegistered(loop);
    }

    protected override void OnDisable()
    {
        var loop = GameLoop.Current;
        if (loop != null) CanvasRegistry.Of(loop).Remove(this);
    }

    /// Canvases of the current loop, bottom-most first.
    public static List<Canvas> ActiveCanvases()
    {
        var loop = GameLoop.Current;
        if (loop == null) return new List<Canvas>();
        var list = new List<Canvas>();
        CanvasRegistry.Of(loop).CollectActive(list);
        return list;
    }

    /// The same canvases in the registry's own list, refilled on each call (no allocation); for
    /// the frame's passes, which use the list before anything can change it.
    internal static List<Canvas> ActiveCanvasesShared()
    {
        var loop = GameLoop.Current;
        return loop == null ? CanvasRegistry.Empty : CanvasRegistry.Of(loop).Active();
    }

    /// Brings the layout of every active canvas up to date.
    public static void ForceUpdateCanvases()
    {
        var canvases = ActiveCanvasesShared();
        for (int i = 0; i < canvases.Count; i++) canvases[i].UpdateLayout();
    }

    /// Applies layout groups and fitters of this canvas, parents before children.
    public void UpdateLayout() => LayoutPass.Run(Transform);

    /// The graphics of this canvas in drawing order (later ones on top).
    public List<Graphic> GraphicsInDrawOrder()
    {
        var list = new List<Graphic>();
        Collect(Transform, list);
        return list;
    }

    private readonly List<Graphic> _drawOrder = new();

    /// The graphics in drawing order in the canvas's own list, refilled on each call (no
    /// allocation). Only for callers that finish with the list before the next call.
    internal List<Graphic> GraphicsInDrawOrderShared()
    {
        _drawOrder.Clear();
        Collect(Transform, _drawOrder);
        return _drawOrder;
    }

    internal static int CompareDrawOrder(Canvas a, Canvas b)
        => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a._registrationIndex.CompareTo(b._registrationIndex);

    private static void Collect(Transform t, List<Graphic> into)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g.IsActiveAndEnabled) into.Add(g);
        var children = t.GetChildren();
        for (int i = 0; i < children.Count; i++) Collect(children[i], into);
    }
}

/// The canvases of one loop.
internal sealed class CanvasRegistry
{
    public readonly List<Canvas> Canvases = new();
    private readonly List<Canvas> _active = new();
    private static readonly Comparison<Canvas> ByDrawOrder = Canvas.CompareDrawOrder;
    internal static readonly List<Canvas> Empty = new();

    public static CanvasRegistry Of(GameLoop loop)
    {
        var r = loop.GetService<CanvasRegistry>();
        if (r == null) { r = new CanvasRegistry(); loop.SetService(r); }
        return r;
    }

    public void Add(Canvas c) { if (!Canvases.Contains(c)) Canvases.Add(c); }
    public void Remove(Canvas c) => Canvases.Remove(c);

    /// The active root canvases, bottom-most first, in a list reused from call to call.
    public List<Canvas> Active()
    {
        CollectActive(_active);
        return _active;
    }

    public void CollectActive(List<Canvas> into)
    {
        into.Clear();
        for (int i = 0; i < Canvases.Count; i++)
        {
            var c = Canvases[i];
            if (c && c.IsActiveAndEnabled && c.IsRootCanvas) into.Add(c);
        }
        if (into.Count > 1) into.Sort(ByDrawOrder);
    }
}
