// ArtStyle: the measures of the look shared by every generated picture: outline width, corner
// rounding, the soft shadow's offset and blur, and the world's pixels per unit.
using Engine.Art;
using System.Numerics;

namespace Game.Art;

public static class ArtStyle
{
    /// Pixels of a generated world picture per world unit.
    public const float PIXELS_PER_UNIT = 128f;
    /// Icons and element pictures are drawn in a 128 x 128 design square, then scaled.
    public const float DESIGN_SIZE = 128f;
    /// Outline width in design units (about 4 % of an icon).
    public const float OUTLINE = 5f;
    /// Corner radius of buttons and panels, as a share of their shorter side.
    public const float CORNER_SHARE = 0.28f;
    /// The soft shadow: offset down and right, blur radius and strength, in design units.
    public static readonly Vector2 SHADOW_OFFSET = new(2f, -5f);
    public const float SHADOW_BLUR = 5f;
    /// Shading of button faces: the top is this much lighter than the bottom.
    public const float FACE_LIGHTEN = 0.18f;
}
