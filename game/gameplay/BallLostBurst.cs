// BallLostBurst: the moment the ball is lost in a danger zone, drawn where it happened: a burst
// of red and cream bits, a ring that opens and fades and a fading ghost of the ball, gone again
// after LIFETIME seconds. Only a picture: the level returns to edit mode as it always does.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Art;

namespace Game.Gameplay;

public class BallLostBurst : Behaviour
{
    public const float LIFETIME = 0.8f;
    public const int BITS = 28;

    /// Raised with the world position of every loss (the HUD flashes).
    public static event Action<Vector3> Played;

    private SpriteRenderer m_ring, m_ghost;
    private float m_age;

    /// Plays the burst at a world position.
    public static BallLostBurst Play(Vector3 position)
    {
        var o = new SceneObject("BallLostBurst");
        o.Transform.Position = position;
        var bits = o.AddComponent<ParticleSystem>(p =>
        {
            p.StartColor = Palette.Danger; p.StartSize = 0.18f; p.StartSpeed = 4.5f; p.StartLifetime = 0.55f;
            p.Looping = false; p.RateOverTime = 0f; p.ShapeRadius = 0.2f; p.GravityModifier = 0.6f; p.SortingLayerName = "Effects";
        });
        bits.Emit(BITS / 2);
        bits.StartColor = Palette.Cream; bits.StartSpeed = 3f;
        bits.Emit(BITS - BITS / 2);
        var burst = o.AddComponent<BallLostBurst>();
        burst.m_ring = Picture(o, "Ring", WorldTextures.Ring(56, 10), Palette.Cream, 1f);
        burst.m_ghost = Picture(o, "Ghost", ArtTextures.Ball(128), Palette.White, 1f);
        Played?.Invoke(position);
        return burst;
    }

    private static SpriteRenderer Picture(SceneObject parent, string name, Texture texture, Color color, float size)
    {
        var o = new SceneObject(name, parent.Transform);
        return o.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = Sprite.Create(texture, MathF.Max(texture.Width, texture.Height) / size, name);
            r.Color = color; r.SortingLayerName = "Effects"; r.SortingOrder = 5;
        });
    }

    protected override void Update()
    {
        m_age += Time.UnscaledDeltaTime;
        float k = Math.Clamp(m_age / LIFETIME, 0f, 1f);
        if (m_ring != null)
        {
            m_ring.Transform.LocalScale = new Vector3(1f + 1.8f * k, 1f + 1.8f * k, 1f);
            m_ring.Color = m_ring.Color.WithAlpha(1f - k);
        }
        if (m_ghost != null)
        {
            float s = 1f - 0.6f * k;
            m_ghost.Transform.LocalScale = new Vector3(s, s, 1f);
            m_ghost.Color = m_ghost.Color.WithAlpha(MathF.Max(0f, 1f - 1.6f * k));
        }
        if (m_age >= LIFETIME) Destroy(SceneObject);
    }
}
