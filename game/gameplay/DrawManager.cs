// DrawManager (placeholder until the drawing manager lands): the level's mode switch and the
// registries of level elements.
using System.Numerics;
using Engine;
using Game.Flow;

namespace Game.Gameplay;

public class DrawManager : Behaviour
{
    public static DrawManager Instance;

    public Ball m_ball;
    public PickupBall m_dog;
    public Sign[] m_signs = Array.Empty<Sign>();
    public bool m_isLevelStarted;
    public bool m_lineIsLimited;
    public int m_lineNodeLimit;
    public List<Vector2> m_cannonNoDrawPositions = new();
    public List<Collectable> m_collectables = new();
    public List<Cannon> m_cannons = new();
    public List<DangerZone> m_dangerZones = new();

    public int LINES_NUM => 0;

    protected override void Awake()
    {
        if (Instance != null && Instance != this) { Destroy(this); return; }
        Instance = this;
    }

    protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; }

    public void StopUsingCurrentTool() { }
    public void InitCannonNoDrawPosition(Vector2 p) => m_cannonNoDrawPositions.Add(p);
    public void UpdateCannon(Cannon c, bool isAdding) { if (isAdding) m_cannons.Add(c); else m_cannons.Remove(c); }
    public void UpdateCollectible(Collectable c) { m_collectables.Add(c); UIManager.Instance?.PlayBoneHud(m_collectables.Count); }
    public void UpdateDangerZone(DangerZone d) => m_dangerZones.Add(d);
    public void CompleteLevel() => UIManager.Instance?.LevelCompleted(m_collectables.Count);
    public void ShowCompleteLevelUI() => UIManager.Instance?.ShowLevelCompletedUI(m_collectables.Count);

    public void ActivateSigns(bool checkCompleted)
    {
        foreach (var s in m_signs) if (s != null && !(checkCompleted && s.m_completed)) s.Appear();
    }

    public void DeactivateSigns(bool markCompleted)
    {
        foreach (var s in m_signs) { if (s == null) continue; if (markCompleted) s.m_completed = true; s.Disappear(); }
    }

    public void StartLevel()
    {
        m_ball?.WakeUp();
        CameraManager.Instance?.ResetValues();
        Collectable.ResetCollectiblePickUpSequence();
        m_isLevelStarted = true;
    }

    public void EditLevel()
    {
        m_isLevelStarted = false;
        m_ball?.ResetValues();
        CameraManager.Instance?.ResetValues();
        foreach (var c in m_collectables) c.ResetValues();
        m_collectables.Clear();
        foreach (var c in m_cannons) c.ResetValues();
        m_cannons.Clear();
        foreach (var d in m_dangerZones) d.ResetValues();
        GameManager.Instance?.StopSFX();
    }
}
