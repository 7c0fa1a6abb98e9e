// ParallaxOffset: marks the anchor object of a parallax layer and adds a fixed offset to it.
using System.Numerics;
using Engine;

namespace Game.Gameplay;

public class ParallaxOffset : Behaviour
{
    public Vector2 offset;
}
