// CloudScatter: spreads the cloud sprites under it over the upper part of the background's
// rectangle, at steady pseudo-random places, sizes and facings; clouds past the width are hidden.
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Gameplay.Prefabs;

public class CloudScatter : Behaviour
{
    /// World units of background width per cloud.
    public float spacing = 7f;

    protected override void Awake()
    {
        var bg = Transform.Parent?.SceneObject.GetComponent<SpriteRenderer>();
        if (bg == null) return;
        var size = bg.DrawSize;
        var rng = new Random(7 + (int)size.X);
        int wanted = Math.Max(1, (int)(size.X / spacing));
        int i = 0;
        foreach (var sr in GetComponentsInChildren<SpriteRenderer>(true))
        {
            if (i >= wanted) { sr.Enabled = false; i++; continue; }
            float x = -size.X * 0.5f + (i + 0.2f + 0.6f * (float)rng.NextDouble()) * size.X / wanted;
            float y = size.Y * (0.12f + 0.3f * (float)rng.NextDouble());
            float scale = 0.9f + 0.8f * (float)rng.NextDouble();
            sr.Transform.LocalPosition = new Vector3(x, y, 0);
            sr.Transform.LocalScale = new Vector3(scale, scale, 1);
            sr.FlipX = rng.Next(2) == 0;
            sr.Enabled = true;
            i++;
        }
    }
}
