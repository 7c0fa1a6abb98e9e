// TransformTween: moves a transform's local scale, local position or world position to a value.
using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// Moves one vector of a transform in a straight line from a captured start to a fixed end.
/// Tween.SetPosition calls Capture once, before the first Render, so restarts and rewinds reuse the
/// same start.
/// </summary>
public enum TransformChannel { LocalScale, LocalPosition, Position }

public sealed class TransformTween : Tween
{
    private readonly Transform _transform;
    private readonly TransformChannel _channel;
    private readonly Vector3 _to;
    private Vector3 _from;

    public TransformTween(Transform transform, TransformChannel channel, Vector3 to, float duration) : base(duration)
    {
        _transform = transform; _channel = channel; _to = to;
        Target = transform;
    }

    /// <summary>
    /// Holds the zero vector until Capture has read the transform.
    /// </summary>
    public Vector3 StartValue => _from;
    public Vector3 EndValue => _to;

    protected override void Capture()
    {
        // TargetGone returns false for null, so null needs its own test.
        if (TargetGone(_transform) || _transform is null) return;
        _from = _channel switch
        {
            TransformChannel.LocalScale => _transform.LocalScale,
            TransformChannel.LocalPosition => _transform.LocalPosition,
            _ => _transform.Position,
        };
    }

    protected override void Render(float e, float t, bool forward)
    {
        if (_transform is null || _transform.IsDestroyed) return;
        // Not clamped, so eases may overshoot: from 2 to 10, e = 0.5 gives 6 and e = 1.1 gives
        // 10.8.
        var v = _from + (_to - _from) * e;
        switch (_channel)
        {
            case TransformChannel.LocalScale: _transform.LocalScale = v; break;
            case TransformChannel.LocalPosition: _transform.LocalPosition = v; break;
            default: _transform.Position = v; break;
        }
    }
}
