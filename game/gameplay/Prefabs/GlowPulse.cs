// GlowPulse: breathes its object's scale and its renderer's alpha gently, for a waiting glow.
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Gameplay.Prefabs;

/// <summary>
/// Drives scale and alpha from one sine of the running time; Update overwrites the object's scale,
/// so its size has to be set through baseScale.
/// </summary>
public class GlowPulse : Behaviour
{
    public float baseScale = 1f;
    public float amount = 0.08f;
    public float speed = 3f;

    private SpriteRenderer _renderer;
    private float _alpha;

    protected override void Awake()
    {
        _renderer = GetComponent<SpriteRenderer>();
        _alpha = _renderer?.Color.A ?? 1f;
    }

    protected override void Update()
    {
        float s = MathF.Sin(Time.TimeSinceStart * speed);
        float k = baseScale * (1f + amount * s);
        Transform.LocalScale = new Vector3(k, k, 1f);
        // Multiplies the alpha kept from Awake by 0.7 to 1, so the change does not compound over
        // frames.
        if (_renderer != null) _renderer.Color = _renderer.Color.WithAlpha(_alpha * (0.85f + 0.15f * s));
    }
}
