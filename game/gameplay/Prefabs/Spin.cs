// Spin: turns its object steadily about z (a portal's swirl).
using System.Numerics;
using Engine;

namespace Game.Gameplay.Prefabs;

public class Spin : Behaviour
{
    /// Degrees a second; negative turns clockwise.
    public float degreesPerSecond = -90f;

    protected override void Update()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, e.Y, (e.Z + degreesPerSecond * Time.DeltaTime) % 360f);
    }
}
