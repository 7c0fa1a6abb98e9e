// CircleCollider2D: a circle of Radius around Offset; the radius grows with the larger of the
// object's x and y scale.
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Engine.Physics;

public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { if (_radius == value) return; _radius = MathF.Max(0f, value); MarkDirty(); } }

    internal override Shape BuildShape(Vector2 bodyOrigin, float bodyAngle)
    {
        var scale = Transform.LossyScale;
        float r = _radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        if (r <= 0f) return null;
        var c = ToBodyFrame(Transform.LocalToWorldMatrix, Offset, bodyOrigin, MathF.Cos(bodyAngle), MathF.Sin(bodyAngle));
        return new CircleShape(r, Density) { Position = c };
    }
}
