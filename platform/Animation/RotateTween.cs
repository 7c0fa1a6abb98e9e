// RotateTween: turns a transform's local rotation, either to Euler angles (the shortest way per
// axis, or the whole difference of the angles) or by an angle added to the start rotation.
using System.Numerics;

namespace Engine.Animation;

public enum RotateMode
{
    /// To the target angles, each axis the shortest way (never more than 180 degrees).
    Shortest,
    /// To the target angles by their plain difference (350 to 10 turns back by 340).
    Full,
    /// By the given angles, added to the start rotation (1440 turns four times).
    Add,
}

public sealed class RotateTween : Tween
{
    private readonly Transform _transform;
    private readonly Vector3 _value;
    private readonly RotateMode _mode;
    private Vector3 _fromEuler, _delta;
    private Quaternion _fromRotation;

    public RotateTween(Transform transform, Vector3 value, float duration, RotateMode mode) : base(duration)
    {
        _transform = transform; _value = value; _mode = mode;
        Target = transform;
    }

    /// The rotation this tween turns through, per axis, in degrees (known once it has started).
    public Vector3 Delta => _delta;

    protected override void Capture()
    {
        if (_transform is null || _transform.IsDestroyed) return;
        _fromRotation = _transform.LocalRotation;
        _fromEuler = _transform.LocalEulerAngles;
        _delta = _mode switch
        {
            RotateMode.Shortest => new Vector3(MathUtil.DeltaAngle(_fromEuler.X, _value.X), MathUtil.DeltaAngle(_fromEuler.Y, _value.Y), MathUtil.DeltaAngle(_fromEuler.Z, _value.Z)),
            RotateMode.Full => _value - _fromEuler,
            _ => _value,
        };
    }

    protected override void Render(float e, float t, bool forward)
    {
        if (_transform is null || _transform.IsDestroyed) return;
        if (_mode == RotateMode.Add)
        {
            var d = _delta * e;
            _transform.LocalRotation = _fromRotation * MathUtil.FromEulerDegrees(d);
        }
        else _transform.LocalEulerAngles = _fromEuler + _delta * e;
    }
}
