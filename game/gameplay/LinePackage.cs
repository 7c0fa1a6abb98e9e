// LinePackage: a stroke's content in transit: the chain's ends, whether each end is a cut end,
// and the point lists for the renderer and the collider. Erasing cuts strokes into packages.
using System.Numerics;

namespace Game.Gameplay;

public sealed class LinePackage
{
    public bool headErased, tailErased;
    public LineNode head, tail;
    public List<Vector3> lineRendererPoints;
    public List<Vector2> colliderPoints;

    public LinePackage() { lineRendererPoints = new(); colliderPoints = new(); }

    /// Starts a package at a head node: both lists begin with its point; no tail yet.
    public LinePackage(LineNode head, bool headErased)
    {
        this.head = head;
        this.headErased = headErased;
        lineRendererPoints = new List<Vector3> { new(head.point, 0f) };
        colliderPoints = new List<Vector2> { head.point };
    }
}
