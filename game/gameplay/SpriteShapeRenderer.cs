// SpriteShapeRenderer: the terrain's spline-shape renderer: an outline of points filled with a
// colour, with its materials (the second one is the grass, bent near the ball by its shader).
using System.Numerics;
using Engine.Rendering;

namespace Game.Gameplay;

public class SpriteShapeRenderer : Renderer
{
    public List<Vector2> points = new();
    public Color color = Color.White;
    public Material[] sharedMaterials = Array.Empty<Material>();
}
