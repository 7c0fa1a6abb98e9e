// EdgeOutline: draws its object's edge collider chain with the line renderer on the same
// object (the visible top of a floor), refreshed when the level begins.
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Gameplay.Prefabs;

public class EdgeOutline : Behaviour
{
    protected override void Start()
    {
        var edge = GetComponent<EdgeCollider2D>();
        var line = GetComponent<LineRenderer>();
        if (edge == null || line == null) return;
        var pts = edge.Points;
        var world = new Vector3[pts.Length];
        for (int i = 0; i < pts.Length; i++) world[i] = Transform.TransformPoint(new Vector3(pts[i] + edge.Offset, 0));
        line.SetPositions(world);
    }
}
