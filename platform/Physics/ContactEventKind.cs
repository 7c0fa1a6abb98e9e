// ContactEventKind: which notification a touching pair sends after a step.
namespace Engine.Physics;

internal enum ContactEventKind
{
    /// The pair started touching during the step.
    Enter,
    /// The pair touched before the step and still does.
    Stay,
    /// The pair stopped touching (or one of the colliders left the world).
    Exit,
}
