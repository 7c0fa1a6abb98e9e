// HazardFacing: turns a danger zone's thorns towards the side the ball meets: a zone whose
// trigger line lies below its centre hangs from above, so its picture is turned upside down
// (by the picture's own object: tiled sprites repeat from their corner and do not flip).
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Gameplay;

public class HazardFacing : Behaviour
{
    protected override void Start()
    {
        var edge = GetComponent<EdgeCollider2D>();
        var sprite = GetComponent<SpriteRenderer>();
        if (edge == null || sprite == null || edge.Points == null || edge.Points.Length == 0) return;
        float y = 0f;
        foreach (var p in edge.Points) y += p.Y + edge.Offset.Y;
        if (y / edge.Points.Length >= 0f) return;
        // The picture moves to a child turned upside down; the zone's own transform (and so its
        // trigger) stays as the level placed it.
        var child = new SceneObject("HangingPicture", Transform);
        child.Transform.LocalScale = new System.Numerics.Vector3(1f, -1f, 1f);
        child.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = sprite.Sprite; r.Color = sprite.Color; r.Size = sprite.Size; r.Tiled = sprite.Tiled;
            r.SortingLayerName = sprite.SortingLayerName; r.SortingOrder = sprite.SortingOrder;
        });
        sprite.Enabled = false;
    }
}
