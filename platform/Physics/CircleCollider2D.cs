// CircleCollider2D: a circle of Radius around Offset; the radius grows with the larger of the
// object's x and y scale.
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Engine.Physics;

public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { if (_radius == value) return; _radius = MathF.Max(0f, value); MarkDirty(); } }

    internal override void UpdateShapes(Body body, Vector2 bodyOrigin, float bodyAngle)
    {
        DestroyFixtures();
        var scale = Transform.LossyScale;
        float r = _radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        if (r <= 0f) return;
        var c = ToBodyFrame(Transform.LocalToWorldMatrix, Offset, bodyOrigin, MathF.Cos(bodyAngle), MathF.Sin(bodyAngle));
        CreateFixture(body, new CircleShape(r, Density) { Position = c });
    }
}
