// Physics notifications of behaviours: collision and trigger enter, stay and exit. The physics
// world sends them after each fixed step to the active and enabled behaviours of both objects.
using Engine.Physics;

namespace Engine;

public abstract partial class Behaviour
{
    /// A collider of this object started touching another (non-trigger) collider.
    protected virtual void OnCollisionEnter2D(Collision2D collision) { }
    /// Sent every fixed step while the two colliders keep touching.
    protected virtual void OnCollisionStay2D(Collision2D collision) { }
    /// The two colliders stopped touching (also when one of them was disabled or removed).
    protected virtual void OnCollisionExit2D(Collision2D collision) { }
    /// Another collider entered a trigger of this object, or a trigger of another object.
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    protected virtual void OnTriggerStay2D(Collider2D other) { }
    protected virtual void OnTriggerExit2D(Collider2D other) { }

    // Which of these this behaviour's type overrides (looked up once per behaviour).
    internal PhysicsCallbackTraits PhysicsTraits;

    internal void CallCollision2D(int kind, Collision2D collision)
    {
        switch (kind)
        {
            case 0: OnCollisionEnter2D(collision); break;
            case 1: OnCollisionStay2D(collision); break;
            default: OnCollisionExit2D(collision); break;
        }
    }

    internal void CallTrigger2D(int kind, Collider2D other)
    {
        switch (kind)
        {
            case 0: OnTriggerEnter2D(other); break;
            case 1: OnTriggerStay2D(other); break;
            default: OnTriggerExit2D(other); break;
        }
    }
}
