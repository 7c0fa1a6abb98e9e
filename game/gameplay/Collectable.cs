// Collectable: first cut, with the resets that the drawing manager calls; collecting a bone and
// its sounds land with the level elements' own issue.
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Gameplay;

public class Collectable : Behaviour
{
    /// Index into the pick-up sound sequence, shared by all bones; -1 before the first pick-up.
    public static int m_currentCollectiblePickUpIndex = -1;

    public bool isCollected;
    public SpriteRenderer spriteRenderer;
    public ParticleSystem glowPickUp;
    public Vector3 m_initPos;

    protected override void Awake()
    {
        m_initPos = Transform.Position;
        if (glowPickUp != null) glowPickUp.Stop();
    }

    /// Restarts the pick-up sound sequence (level start).
    public static void ResetCollectiblePickUpSequence() => m_currentCollectiblePickUpIndex = -1;

    /// Puts the bone back.
    public void ResetValues()
    {
        if (spriteRenderer != null) spriteRenderer.Enabled = true;
        if (glowPickUp != null) glowPickUp.Stop();
        isCollected = false;
        Transform.Position = m_initPos;
    }
}
