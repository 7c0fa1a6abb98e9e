// MySprite: a child sprite of a parallax layer with its size in world units, for tiling.
using Engine;

namespace Game.Gameplay;

[Serializable]
public sealed class MySprite
{
    public float textureUnitSizeX;
    public float textureUnitSizeY;
    public Transform transform;
}
