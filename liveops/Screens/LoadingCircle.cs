// LoadingCircle: a spinner that turns clockwise in real time while the inbox loads.
using System.Numerics;
using Engine;

namespace Velomar.Liveops.Screens;

public sealed class LoadingCircle : Behaviour
{
    /// Degrees per second.
    public float rotateSpeed = 250f;

    protected override void Update()
    {
        var angles = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(angles.X, angles.Y, angles.Z - rotateSpeed * Time.UnscaledDeltaTime);
    }
}
