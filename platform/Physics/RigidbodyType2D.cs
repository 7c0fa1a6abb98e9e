// RigidbodyType2D: how a rigid body moves. ForceMode2D: how AddForce applies a force.
namespace Engine.Physics;

public enum RigidbodyType2D
{
    /// Moved by forces, gravity and contacts; writes its pose back to its transform.
    Dynamic,
    /// Follows its transform (and its velocity); pushes dynamic bodies but is not pushed.
    Kinematic,
    /// Never moves by simulation.
    Static,
}

public enum ForceMode2D
{
    /// A force in newtons, acting over the next fixed step.
    Force,
    /// An instant change of momentum.
    Impulse,
}
