// UIConfetti: pieces of confetti (its children) falling and swaying over a screen, each at its
// own speed, and starting again at the top once below the bottom. Real time.
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Flow;

public class UIConfetti : Behaviour
{
    /// Canvas units a second of the slowest piece.
    public float fallSpeed = 160f;

    private readonly List<(UIRect Rect, float Speed, float Phase, float X)> m_pieces = new();
    private float m_time;

    protected override void Start()
    {
        var area = GetComponent<UIRect>().LocalRect;
        var rng = new Random(7);
        foreach (var c in Transform.GetChildren())
        {
            if (c.SceneObject.GetComponent<UIRect>() is not { } r) continue;
            float x = ((float)rng.NextDouble() - 0.5f) * area.Width;
            r.AnchoredPosition = new Vector2(x, (float)rng.NextDouble() * area.Height);
            m_pieces.Add((r, fallSpeed * (1f + (float)rng.NextDouble()), (float)rng.NextDouble() * 6.28f, x));
        }
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        m_time += dt;
        var area = GetComponent<UIRect>().LocalRect;
        foreach (var (r, speed, phase, x) in m_pieces)
        {
            if (!r) continue;
            var p = r.AnchoredPosition;
            p.Y -= speed * dt;
            if (p.Y < -40f) p.Y += area.Height + 80f;
            p.X = x + 30f * MathF.Sin(m_time * 2f + phase);
            r.AnchoredPosition = p;
        }
    }
}
