// AbsoluteTransformLock: keeps a fixed world offset from its parent, ignoring the parent's
// rotation and scale.
using System.Numerics;
using Engine;

namespace Game.Gameplay;

public class AbsoluteTransformLock : Behaviour
{
    public Vector3 offset;

    protected override void OnEnable() => offset = Transform.LocalPosition;

    protected override void Update()
    {
        var parent = Transform.Parent;
        if (parent != null) Transform.Position = parent.Position + offset;
    }
}
