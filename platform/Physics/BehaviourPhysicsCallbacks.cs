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

    internal void CallCollision2D(ContactEventKind kind, Collision2D collision)
    {
        switch (kind)
        {
            case ContactEventKind.Enter: OnCollisionEnter2D(collision); break;
            case ContactEventKind.Stay: OnCollisionStay2D(collision); break;
            default: OnCollisionExit2D(collision); break;
        }
    }

    internal void CallTrigger2D(ContactEventKind kind, Collider2D other)
    {
        switch (kind)
        {
            case ContactEventKind.Enter: OnTriggerEnter2D(other); break;
            case ContactEventKind.Stay: OnTriggerStay2D(other); break;
            default: OnTriggerExit2D(other); break;
        }
    }
}
