// PhysicsWorld2D, spare segments: while the changed shapes are rebuilt, the chain segments an edge
// collider no longer holds stay in the broad phase as spares, and any edge collider on the same
// body whose new points run through the same vertices takes them over. A piece cut off a stroke
// thus keeps the segments it had as part of the stroke: only the segments at the cut are built
// again, which keeps cutting a long stroke proportional to the cut and not to the stroke. The
// spares nobody took are removed before any new segment is added (see RebuildDirty).
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics;

public sealed partial class PhysicsWorld2D
{
    // By the bits of the first vertex; segments that start at the same vertex (on any body) are
    // chained through NextSpare.
    private readonly Dictionary<long, ChainSegment> _spares = new();

    private static long KeyOf(AVec first) => ((long)BitConverter.SingleToInt32Bits(first.X) << 32) | (uint)BitConverter.SingleToInt32Bits(first.Y);

    internal bool HasSpares => _spares.Count > 0;

    /// Keeps a built segment aside until the end of the current rebuild.
    internal void AddSpare(ChainSegment s)
    {
        long key = KeyOf(s.Verts[0]);
        s.NextSpare = _spares.TryGetValue(key, out var same) ? same : null;
        _spares[key] = s;
    }

    /// A spare on `body` that fits a chain of `verts` from vertex `first` on, or null; with
    /// `take` it is no longer a spare.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal ChainSegment FindSpare(Body body, List<AVec> verts, int first, float radius, bool take)
    {
        long key = KeyOf(verts[first]);
        if (!_spares.TryGetValue(key, out var head)) return null;
        ChainSegment before = null;
        for (var s = head; s != null; before = s, s = s.NextSpare)
        {
            if (!ReferenceEquals(s.Fixture.Body, body) || !s.Fits(verts, first, radius)) continue;
            if (!take) return s;
            if (before != null) before.NextSpare = s.NextSpare;
            else if (s.NextSpare != null) _spares[key] = s.NextSpare;
            else _spares.Remove(key);
            s.NextSpare = null;
            return s;
        }
        return null;
    }

    private void DestroySpares()
    {
        if (_spares.Count == 0) return;
        foreach (var head in _spares.Values)
            for (var s = head; s != null; s = s.NextSpare) s.Fixture.Body.Remove(s.Fixture);
        _spares.Clear();
    }
}
