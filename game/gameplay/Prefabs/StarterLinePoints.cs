// StarterLinePoints: the points of a designer stroke as written in a level file, copied into the
// stroke's renderer when it wakes (before the stroke itself reads them). Always placed before
// the Line component on its object.
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Gameplay.Prefabs;

public class StarterLinePoints : Behaviour
{
    /// World points along the stroke, in order.
    public List<Vector2> points = new();
    public bool loop;

    protected override void Awake()
    {
        var lr = GetComponent<LineRenderer>();
        if (lr == null) return;
        var list = new List<Vector3>(points.Count);
        foreach (var p in points) list.Add(new Vector3(p, 0));
        lr.SetPositions(list);
        lr.Loop = loop;
    }
}
