// FixedRotation: keeps its object upright (no world rotation) whatever its parent does.
using System.Numerics;
using Engine;

namespace Game.Gameplay;

public class FixedRotation : Behaviour
{
    protected override void LateUpdate() => Transform.Rotation = Quaternion.Identity;
}
