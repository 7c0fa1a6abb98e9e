// Cannon: first cut, with its no-draw point and the reset that the drawing manager calls; taking
// and firing the ball lands with the level elements' own issue.
using System.Numerics;
using Engine;

namespace Game.Gameplay;

public class Cannon : Behaviour
{
    public Transform spawnPoint;
    public float delayShoot = 1f;
    public float shootImpulse = 300f;
    public Ball m_ball;
    public bool m_loading, m_shootDone;

    protected override void Awake()
    {
        var p = (spawnPoint != null ? spawnPoint : Transform).Position;
        if (DrawManager.Instance != null) DrawManager.Instance.InitCannonNoDrawPosition(new Vector2(p.X, p.Y));
    }

    protected override void Start()
    {
        if (DrawManager.Instance != null) m_ball = DrawManager.Instance.m_ball;
    }

    /// Releases everything: the ball is back and the cannon idle.
    public void ResetValues()
    {
        if (m_ball != null) m_ball.SceneObject.SetActive(true);
        StopAllCoroutines();
        m_loading = false;
        m_shootDone = false;
    }
}
