// LineNode: one node of a stroke's doubly linked chain.
using System.Numerics;

namespace Game.Gameplay;

public sealed class LineNode
{
    /// Position of this node's point in the stroke's renderer point list.
    public int index;
    /// Position in world units.
    public Vector2 point;
    /// Neighbours towards the head and towards the tail.
    public LineNode previous, next;

    public LineNode() { }
    public LineNode(Vector2 point, int index = 0) { this.point = point; this.index = index; }

    public override string ToString() => $"LineNode {index} ({point.X:F3}, {point.Y:F3})";
}
