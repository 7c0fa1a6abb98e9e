// WorldStyle: the measures of the look in the level's world units: the pencil stroke's width, the
// ink outline of generated shapes, grass depth, and the resolution of pictures made per level.
using Engine.Art;
namespace Game.Art;

public static class WorldStyle
{
    /// Width of a drawn stroke (the pencil's line), in world units.
    public const float STROKE_WIDTH = 0.22f;
    /// Ink outline round generated world shapes (grounds, frames), in world units.
    public const float OUTLINE = 0.06f;
    /// Depth of the grass band along the top of a ground, in world units.
    public const float GRASS_DEPTH = 0.42f;
    /// Pixels per world unit of the pictures made to fit one level's shapes (grounds).
    public const float SHAPE_PIXELS_PER_UNIT = 48f;
}
