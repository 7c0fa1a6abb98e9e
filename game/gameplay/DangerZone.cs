// DangerZone: touching it ends the run and returns the level to edit mode; on that return the
// zone that ended the run plays its kill sound.
using Engine;
using Engine.Physics;
using Game.Flow;
using Velomar.Audio;

namespace Game.Gameplay;

public class DangerZone : Behaviour
{
    public ISound m_killBall;
    public SoundTrigger m_dangerZoneLoop;
    public bool m_fromButton = true;

    protected override void Start()
    {
        GameSounds.Play(m_dangerZoneLoop);
        DrawManager.Instance?.UpdateDangerZone(this);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (LevelPhysics.IsTapArea(other)) return;
        m_fromButton = false;
        var ball = DrawManager.Instance != null ? DrawManager.Instance.m_ball : null;
        BallLostBurst.Play(ball != null ? ball.Transform.Position : other.Transform.Position);
        UIManager.Instance?.EditButton();
    }

    public void ResetValues()
    {
        GameSounds.Play(m_dangerZoneLoop);
        if (!m_fromButton) GameSounds.Play(m_killBall, Transform.Position);
        m_fromButton = true;
    }

    protected override void OnDisable() => GameSounds.Stop(m_dangerZoneLoop);
}
