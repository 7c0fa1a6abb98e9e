// SpriteFrame: outlines its parent's sprite rectangle with the line renderer on its own object
// (local points, a closed loop), fitted to the drawn size when the level wakes.
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Gameplay.Prefabs;

public class SpriteFrame : Behaviour
{
    protected override void Awake()
    {
        var line = GetComponent<LineRenderer>();
        var sr = Transform.Parent?.SceneObject.GetComponent<SpriteRenderer>();
        if (line == null || sr == null) return;
        var h = sr.DrawSize * 0.5f;
        line.UseWorldSpace = false;
        line.Loop = true;
        line.SetPositions(new[] { new Vector3(-h.X, -h.Y, 0), new Vector3(h.X, -h.Y, 0), new Vector3(h.X, h.Y, 0), new Vector3(-h.X, h.Y, 0) });
    }
}
