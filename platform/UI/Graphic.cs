// Graphic: a UI element that draws into its rectangle (image, raw image, text) and can be a
// target of pointer hit tests. Its drawn colour is Color times the tint a selectable sets,
// with the alpha of enclosing canvas groups.
using Engine.Rendering;

namespace Engine.UI;

public abstract class Graphic : Behaviour, IHasAlpha
{
    public Color color = Color.White;
    /// Whether pointer hit tests can land on this graphic.
    public bool RaycastTarget = true;
    /// Set by a selectable's colour transition.
    public Color Tint = Color.White;

    public Color Color { get => color; set => color = value; }
    public float Alpha { get => color.A; set => color.A = value; }

    public UIRect Rect
    {
        get
        {
            // Kept between calls (hit tests and drawing ask several times a frame).
            var r = _rect;
            if (r is not null && !r.IsDestroyed && ReferenceEquals(r.SceneObject, SceneObject)) return r;
            return _rect = GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();
        }
    }

    private UIRect _rect;

    public Canvas Canvas => Rect.RootCanvas;

    protected override void Awake()
    {
        if (GetComponent<UIRect>() == null) SceneObject.AddComponent<UIRect>();
    }

    /// The colour to draw with.
    public Color DrawColor
    {
        get
        {
            var c = color * Tint;
            c.A *= CanvasGroup.AlphaFor(SceneObject);
            return c;
        }
    }

    /// Whether a screen point hits this graphic (inside its rectangle and every enclosing mask).
    public virtual bool Raycast(System.Numerics.Vector2 screen)
    {
        if (!RaycastTarget || !IsActiveAndEnabled) return false;
        if (!Rect.ContainsScreenPoint(screen)) return false;
        if (!CanvasGroup.AllowsRaycasts(SceneObject)) return false;
        return RectMask.PointVisible(SceneObject, screen);
    }

    /// Draws the graphic into the window (called only when a window is open).
    internal abstract void Draw(UIDrawContext context);
}
