// PunchTween: shakes a transform's scale, local position or z rotation away from its start and
// back: `vibrato` swings over the duration, shrinking to nothing at the end, so the value always
// returns to where it started. `elasticity` (0..1) is how far a swing goes past the start towards
// the other side: 0 only pushes outwards, 1 swings back as far.
using System.Numerics;

namespace Engine.Animation;

public enum PunchChannel { LocalScale, LocalPosition, LocalRotationZ }

public sealed class PunchTween : Tween
{
    private readonly Transform _transform;
    private readonly PunchChannel _channel;
    private readonly Vector3 _punch;
    private readonly float _vibrato, _elasticity;
    private Vector3 _from;

    public PunchTween(Transform transform, PunchChannel channel, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) : base(duration)
    {
        _transform = transform; _channel = channel; _punch = punch;
        _vibrato = Math.Max(1, vibrato);
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
        Ease = Ease.Linear;
        Target = transform;
    }

    /// The offset from the start at eased progress e.
    public Vector3 OffsetAt(float e)
    {
        if (e <= 0f || e >= 1f) return Vector3.Zero;
        float wave = MathF.Sin(2f * MathF.PI * _vibrato * e);
        if (wave < 0f) wave *= _elasticity;
        return _punch * (wave * (1f - e));
    }

    protected override void Capture()
    {
        if (_transform is null || _transform.IsDestroyed) return;
        _from = _channel switch
        {
            PunchChannel.LocalScale => _transform.LocalScale,
            PunchChannel.LocalPosition => _transform.LocalPosition,
            _ => _transform.LocalEulerAngles,
        };
    }

    protected override void Render(float e, float t, bool forward)
    {
        if (_transform is null || _transform.IsDestroyed) return;
        var v = _from + OffsetAt(t >= 1f ? 1f : e);
        switch (_channel)
        {
            case PunchChannel.LocalScale: _transform.LocalScale = v; break;
            case PunchChannel.LocalPosition: _transform.LocalPosition = v; break;
            default: _transform.LocalEulerAngles = v; break;
        }
    }
}
