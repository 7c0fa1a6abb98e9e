// UIDriftingClouds: moves the clouds of a menu backdrop slowly across the sky and round again,
// each at its own height and speed. Real time, so they drift while the game is paused too.
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Flow;

public class UIDriftingClouds : Behaviour
{
    /// Canvas units a second of the slowest cloud.
    public float speed = 18f;

    private readonly List<UIRect> m_clouds = new();

    protected override void Start()
    {
        foreach (var c in Transform.GetChildren())
            if (c.SceneObject.GetComponent<UIRect>() is { } r) m_clouds.Add(r);
        Place(0f);
    }

    protected override void Update() => Place(Time.UnscaledDeltaTime);

    private void Place(float dt)
    {
        var area = GetComponent<UIRect>().LocalRect;
        float width = MathF.Max(1f, area.Width);
        for (int i = 0; i < m_clouds.Count; i++)
        {
            var r = m_clouds[i];
            if (!r) continue;
            float span = width + r.SizeDelta.X;
            var p = r.AnchoredPosition;
            if (dt == 0f) p = new Vector2(-width / 2f + span * ((i * 0.37f + 0.15f) % 1f), area.Height * (0.62f + 0.09f * (i % 3)));
            p.X += speed * (1f + 0.35f * i) * dt;
            if (p.X > width / 2f + r.SizeDelta.X / 2f) p.X -= span;
            r.AnchoredPosition = p;
        }
    }
}
