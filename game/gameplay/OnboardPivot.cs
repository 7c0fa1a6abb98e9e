// OnboardPivot: shortly after the level begins, places a tutorial prop at the world point under
// a target's screen position (main camera), plus an offset.
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Gameplay;

public class OnboardPivot : Behaviour
{
    public Transform target;
    public Vector2 offset;
    public float delay = 0.01f;

    protected override void Start() => StartCoroutine(Place());

    private IEnumerator Place()
    {
        yield return new WaitForSeconds(delay);
        var cam = Camera.Main;
        if (target == null || cam == null) yield break;
        // The target's position is a screen point (the HUD's layout is in screen pixels).
        var p = target.Position;
        var world = cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, 0));
        Transform.Position = new Vector3(world.X + offset.X, world.Y + offset.Y, 0);
    }
}
