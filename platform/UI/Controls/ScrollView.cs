// ScrollView: moves its content inside a viewport by dragging or the scroll wheel, along the
// enabled axes. Clamped movement keeps the content covering the viewport; elastic movement
// lets it overshoot and springs back; inertia keeps a released drag gliding. The drag and
// scroll handlers are virtual so that derived views can swallow or re-route events.
using System.Numerics;

namespace Engine.UI;

public class ScrollView : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public UIRect Content;
    /// The visible area; the view's own rectangle when none is set.
    public UIRect Viewport;
    public bool Horizontal = true, Vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// Time in seconds to spring back after an elastic overshoot.
    public float Elasticity = 0.1f;
    public bool Inertia = true;
    /// Fraction of the velocity kept per second.
    public float DecelerationRate = 0.135f;
    public float ScrollSensitivity = 1f;
    /// Raised with the normalised position whenever the content moves.
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity;
    public bool IsDragging { get; private set; }

    private Vector2 _pointerStart, _contentStart, _lastPosition;
    private Vector2 _springVelocity;

    public UIRect ViewRect => Viewport != null ? Viewport : GetComponent<UIRect>();

    private float Scale => ViewRect?.RootCanvas?.ScaleFactor ?? 1f;

    // ---- geometry ----------------------------------------------------------------------

    /// How far the content must move (canvas units) to sit within the viewport again.
    public Vector2 CalculateOffset(Vector2 delta)
    {
        if (Content == null || ViewRect == null) return Vector2.Zero;
        var view = ViewRect.CanvasRect;
        var content = Content.CanvasRect;
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        if (Horizontal)
        {
            float min = content.XMin + delta.X, max = content.XMax + delta.X;
            if (content.Width <= view.Width) offset.X = view.XMin - min;          // too small: keep at the left
            else if (min > view.XMin) offset.X = view.XMin - min;
            else if (max < view.XMax) offset.X = view.XMax - max;
        }
        if (Vertical)
        {
            float min = content.YMin + delta.Y, max = content.YMax + delta.Y;
            if (content.Height <= view.Height) offset.Y = view.YMax - max;        // too small: keep at the top
            else if (max < view.YMax) offset.Y = view.YMax - max;
            else if (min > view.YMin) offset.Y = view.YMin - min;
        }
        return offset;
    }

    /// 0..1 per axis: 0 at the left/bottom end, 1 at the right/top end.
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content == null || ViewRect == null) return Vector2.Zero;
            var view = ViewRect.CanvasRect; var content = Content.CanvasRect;
            float h = content.Width > view.Width ? (view.XMin - content.XMin) / (content.Width - view.Width) : 0f;
            float v = content.Height > view.Height ? (view.YMin - content.YMin) / (content.Height - view.Height) : 1f;
            return new Vector2(h, v);
        }
        set
        {
            if (Content == null || ViewRect == null) return;
            var view = ViewRect.CanvasRect; var content = Content.CanvasRect;
            var pos = Content.AnchoredPosition;
            if (content.Width > view.Width) pos.X += (view.XMin - (content.Width - view.Width) * value.X) - content.XMin;
            if (content.Height > view.Height) pos.Y += (view.YMin - (content.Height - view.Height) * value.Y) - content.YMin;
            SetContentPosition(pos);
        }
    }

    public float VerticalNormalizedPosition { get => NormalizedPosition.Y; set => NormalizedPosition = new Vector2(NormalizedPosition.X, value); }
    public float HorizontalNormalizedPosition { get => NormalizedPosition.X; set => NormalizedPosition = new Vector2(value, NormalizedPosition.Y); }

    private void SetContentPosition(Vector2 pos)
    {
        if (!Horizontal) pos.X = Content.AnchoredPosition.X;
        if (!Vertical) pos.Y = Content.AnchoredPosition.Y;
        if (pos == Content.AnchoredPosition) return;
        Content.AnchoredPosition = pos;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    public void StopMovement() { Velocity = Vector2.Zero; _springVelocity = Vector2.Zero; }

    // ---- events ------------------------------------------------------------------------

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        Velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        // From the press position, so the content follows the pointer from where it went down.
        _pointerStart = eventData.PressPosition / Scale;
        _contentStart = Content.AnchoredPosition;
        _lastPosition = _contentStart;
        IsDragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsDragging || !IsActiveAndEnabled || Content == null) return;
        var pointer = eventData.Position / Scale;
        var target = _contentStart + (pointer - _pointerStart);
        // Offset from the clamp, computed for the move from the current position.
        var delta = target - Content.AnchoredPosition;
        var offset = CalculateOffset(delta);
        target += offset;
        if (movementType == MovementType.Elastic && ViewRect != null)
        {
            var view = ViewRect.CanvasRect.Size;
            if (offset.X != 0) target.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0) target.Y -= RubberDelta(offset.Y, view.Y);
        }
        SetContentPosition(target);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        IsDragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        var step = eventData.ScrollDelta * (EventSystem.Current?.ScrollWheelStep ?? 40f) * ScrollSensitivity;
        // The wheel scrolls vertically; a horizontal-only view takes it as horizontal.
        if (Vertical && !Horizontal) step = new Vector2(0, step.Y);
        else if (Horizontal && !Vertical) step = new Vector2(step.Y != 0 ? -step.Y : step.X, 0);
        var pos = Content.AnchoredPosition + new Vector2(step.X, -step.Y);
        var offset = CalculateOffset(pos - Content.AnchoredPosition);
        if (movementType == MovementType.Clamped || movementType == MovementType.Elastic) pos += offset;
        SetContentPosition(pos);
    }

    private static float RubberDelta(float overStretching, float viewSize)
        => (1 - 1 / (Math.Abs(overStretching) * 0.55f / Math.Max(1f, viewSize) + 1)) * viewSize * Math.Sign(overStretching);

    // ---- motion ------------------------------------------------------------------------

    protected override void LateUpdate()
    {
        if (Content == null) return;
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        var pos = Content.AnchoredPosition;
        if (IsDragging)
        {
            var v = (pos - _lastPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, v, Math.Min(1f, dt * 10f));
            _lastPosition = pos;
            return;
        }
        var offset = CalculateOffset(Vector2.Zero);
        if (movementType == MovementType.Elastic && offset != Vector2.Zero)
        {
            // Spring back towards the bounds.
            var target = pos + offset;
            pos = new Vector2(SmoothDamp(pos.X, target.X, ref _springVelocity.X, Elasticity, dt),
                              SmoothDamp(pos.Y, target.Y, ref _springVelocity.Y, Elasticity, dt));
            Velocity = Vector2.Zero;
        }
        else if (Inertia && Velocity.LengthSquared() > 1f)
        {
            Velocity *= MathF.Pow(DecelerationRate, dt);
            pos += Velocity * dt;
            if (movementType == MovementType.Clamped)
            {
                var o = CalculateOffset(pos - Content.AnchoredPosition);
                if (o.X != 0) Velocity.X = 0;
                if (o.Y != 0) Velocity.Y = 0;
                pos += o;
            }
            if (Velocity.Length() < 1f) Velocity = Vector2.Zero;
        }
        else Velocity = Vector2.Zero;
        SetContentPosition(pos);
    }

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime, x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if (Math.Abs(result - target) < 0.01f) { velocity = 0; return target; }
        return result;
    }
}
