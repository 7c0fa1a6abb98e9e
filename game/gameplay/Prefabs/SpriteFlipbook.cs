// SpriteFlipbook: shows its sprites one after another on the renderer of its object (wing beats).
using Engine;
using Engine.Rendering;

namespace Game.Gameplay.Prefabs;

public class SpriteFlipbook : Behaviour
{
    public List<Sprite> frames = new();
    public float framesPerSecond = 8f;
    private SpriteRenderer _renderer;
    // Where in the cycle this one starts, so that neighbours do not beat together.
    private float _phase;

    protected override void Awake()
    {
        _renderer = GetComponent<SpriteRenderer>();
        _phase = ((Transform.Position.X * 0.37f) % 1f + 1f) % 1f;
    }

    protected override void Update()
    {
        if (_renderer == null || frames.Count == 0) return;
        int i = (int)((Time.TimeSinceStart * framesPerSecond) + _phase * frames.Count) % frames.Count;
        _renderer.Sprite = frames[Math.Max(0, i)];
    }
}
