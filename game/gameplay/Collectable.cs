// Collectable: a bone. The ball collects it once per run (hidden, counted by the drawing
// manager); its pick-up sounds follow one sequence across all bones of a run.
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Velomar.Audio;

namespace Game.Gameplay;

public class Collectable : Behaviour
{
    /// Index of the last pick-up sound played in this run; -1 at program start and level start.
    public static int m_currentCollectiblePickUpIndex = -1;

    public bool isCollected;
    public SpriteRenderer spriteRenderer;
    public ParticleSystem glowPickUp;
    public ISound m_collectiblePickUp;
    public ISound[] m_collectiblePickUpSequence = Array.Empty<ISound>();
    public Vector3 m_initPos;

    /// The pick-up sound sequence starts again from its first entry.
    public static void ResetCollectiblePickUpSequence() => m_currentCollectiblePickUpIndex = -1;

    protected override void Awake()
    {
        m_initPos = Transform.Position;
        glowPickUp?.Stop();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (isCollected || LevelPhysics.IsTapArea(other)) return;
        if (spriteRenderer != null) spriteRenderer.Enabled = false;
        glowPickUp?.Play();
        isCollected = true;
        DrawManager.Instance?.UpdateCollectible(this);
        if (m_collectiblePickUpSequence != null && m_collectiblePickUpSequence.Length > 0)
        {
            m_currentCollectiblePickUpIndex++;
            if (m_currentCollectiblePickUpIndex >= m_collectiblePickUpSequence.Length) m_currentCollectiblePickUpIndex = 0;
            GameSounds.Play(m_collectiblePickUpSequence[m_currentCollectiblePickUpIndex], Transform.Position);
        }
        else GameSounds.Play(m_collectiblePickUp, Transform.Position);
    }

    /// Puts the bone back.
    public void ResetValues()
    {
        if (spriteRenderer != null) spriteRenderer.Enabled = true;
        glowPickUp?.Stop();
        isCollected = false;
        Transform.Position = m_initPos;
    }
}
