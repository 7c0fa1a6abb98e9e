// TransformMirror: copies the chosen parts of another object's world position, world rotation
// and local scale every frame.
using Engine;

namespace Game.Gameplay;

public class TransformMirror : Behaviour
{
    public Transform toMirror;
    public bool mirrorPosition = true;
    public bool mirrorRotation = true;
    public bool mirrorScale = true;

    protected override void Update()
    {
        if (toMirror == null) return;
        if (mirrorPosition) Transform.Position = toMirror.Position;
        if (mirrorRotation) Transform.Rotation = toMirror.Rotation;
        if (mirrorScale) Transform.LocalScale = toMirror.LocalScale;
    }
}
