// SpinningWheelScript: the busy indicator's spinner; turns about its forward axis in game time
// (it stands still while the game's time scale is 0).
using Engine;

namespace Services;

public class SpinningWheelScript : Behaviour
{
    /// Degrees per second.
    public float rotationSpeed = 900f;

    protected override void Update()
    {
        var e = Transform.LocalEulerAngles;
        e.Z = (e.Z - rotationSpeed * Time.DeltaTime) % 360f;
        Transform.LocalEulerAngles = e;
    }
}
