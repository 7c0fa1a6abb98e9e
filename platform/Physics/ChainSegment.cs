// ChainSegment: one fixture of an edge collider's chain: a run of up to 32 edges with the ghost
// vertices of its neighbours, and the vertices (in its body's frame) it was built from, so that a
// later change of points can tell whether the segment still fits where it lies.
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics;

internal sealed class ChainSegment
{
    /// Null until the segment is built.
    public Fixture Fixture;
    public AVec[] Verts;
    public bool HasPrev, HasNext;
    public AVec Prev, Next;
    public float Radius;
    /// The next spare segment that starts at the same vertex (see PhysicsWorld2D.Spares).
    public ChainSegment NextSpare;

    public int Edges => Verts.Length - 1;

    /// A segment of `verts[first..last]` in a chain of `verts`, not built yet.
    public static ChainSegment Plan(List<AVec> verts, int first, int last, float radius)
    {
        var s = new ChainSegment { Verts = new AVec[last - first + 1], Radius = radius };
        for (int i = first; i <= last; i++) s.Verts[i - first] = verts[i];
        s.HasPrev = first > 0;
        s.HasNext = last < verts.Count - 1;
        if (s.HasPrev) s.Prev = verts[first - 1];
        if (s.HasNext) s.Next = verts[last + 1];
        return s;
    }

    /// Whether this segment is what a chain of `verts` would hold from vertex `first` on: the same
    /// vertices, the same neighbours (ghost vertices) and the same thickness.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Fits(List<AVec> verts, int first, float radius)
    {
        int last = first + Verts.Length - 1;
        if (Radius != radius || last >= verts.Count) return false;
        bool hasPrev = first > 0, hasNext = last < verts.Count - 1;
        if (HasPrev != hasPrev || HasNext != hasNext) return false;
        if (hasPrev && Prev != verts[first - 1]) return false;
        if (hasNext && Next != verts[last + 1]) return false;
        for (int i = 0; i < Verts.Length; i++) if (Verts[i] != verts[first + i]) return false;
        return true;
    }

    public ChainShape BuildShape()
    {
        var chain = new Vertices(Verts.Length);
        foreach (var v in Verts) chain.Add(v);
        var shape = new ChainShape(chain, false) { Radius = Radius };
        if (HasPrev) shape.PrevVertex = Prev;
        if (HasNext) shape.NextVertex = Next;
        return shape;
    }
}
