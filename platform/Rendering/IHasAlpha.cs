// IHasAlpha: anything whose opacity an animation can drive (sprites, UI images and texts).
namespace Engine.Rendering;

public interface IHasAlpha
{
    float Alpha { get; set; }
}
