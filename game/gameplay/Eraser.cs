// Eraser: sweeps a circle along the finger's path, cuts every stroke it touches and refunds the
// erased nodes to the ink budget. Its effects run on for 0.25 s after the last cut.
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Gameplay;

/// <summary>
/// Pressing calls SetEraser(true), each drag step calls UpdateEraser, and letting go calls
/// SetEraser(false). The first two test circles through CheckEraserPoint, which has the lines cut
/// themselves and then switches the effects on. SetEraser must come first, because it sets the
/// position from which the next sweep starts. The effects end either through SetEraser or when the
/// StopEraseFX coroutine runs its countdown out.
/// </summary>
public class Eraser : Behaviour
{
    /// The effects run on this long after the last stroke contact.
    public const float MIN_ERASE_FX_TIME = 0.25f;
    /// The radius is the object's horizontal scale times this.
    public const float PROPORTIONAL_RADIUS = 0.9f;

    public SpriteRenderer m_visual;
    public ParticleSystem m_eraseLinePS;
    /// Loops while erasing (a sound trigger component).
    public Behaviour m_eraseLineLoop;
    /// The layers of stroke colliders.
    public LayerMask m_lineMask = LayerMask.Of(9);
    public bool m_erasing;
    public Coroutine m_stopEraseFXTask;
    public float m_currentEraseFXTime;
    public float m_radius;
    public Vector2 m_lastPosition;

    private readonly List<Collider2D> m_found = new();

    protected override void Awake()
    {
        // Read once here, so a later change of scale leaves the radius as it was. A scale of 0.5
        // gives 0.45.
        m_radius = Transform.LocalScale.X * PROPORTIONAL_RADIUS;
        if (m_visual != null) m_visual.Enabled = false;
    }

    public void SetEraser(bool active, Vector2 position)
    {
        var dm = DrawManager.Instance;
        if (active)
        {
            if (m_visual != null) m_visual.Enabled = true;
            // Ends effects left from an earlier press, so that a contact at this point starts them
            // afresh.
            SetErasing(false);
            MoveTo(position);
            m_lastPosition = position;
            if (dm == null) return;
            int before = dm.GetTotalLineSize();
            CheckEraserPoint(position);
            // The change in total size is passed on, not the total: going from 40 to 34 passes -6.
            dm.UpdateLineNodes(dm.GetTotalLineSize() - before);
        }
        else
        {
            if (m_visual != null) m_visual.Enabled = false;
            SetErasing(false);
        }
    }

    public void UpdateEraser(Vector2 position)
    {
        var dm = DrawManager.Instance;
        if (dm == null) return;
        MoveTo(position);
        int before = dm.GetTotalLineSize();
        var delta = position - m_lastPosition;
        if (delta.LengthSquared() < 1e-10f) CheckEraserPoint(position);
        else
        {
            float d = delta.Length();
            if (d < m_radius) CheckEraserPoint(position);
            else
            {
                var u = delta / d;
                // Tests lie one radius apart, so neighbouring circles overlap and a fast drag does
                // not jump over a stroke. With radius 0.5, a move of 1.2 gives 2 tests, at 0.5 and
                // 1.0.
                int steps = (int)(d / m_radius);
                for (int i = 1; i <= steps; i++) CheckEraserPoint(m_lastPosition + u * (m_radius * i));
            }
        }
        dm.UpdateLineNodes(dm.GetTotalLineSize() - before);
        m_lastPosition = position;
    }

    /// Erases every stroke whose collider overlaps the eraser circle at `point`.
    public void CheckEraserPoint(Vector2 point)
    {
        m_found.Clear();
        if (Physics2D.OverlapCircle(point, m_radius, m_found, m_lineMask) == 0) return;
        foreach (var collider in m_found)
        {
            var line = collider.GetComponent<Line>();
            if (line != null) line.Erase(point, m_radius);
        }
        m_found.Clear();
        SetErasing(true);
    }

    public void SetErasing(bool enabled)
    {
        if (enabled)
        {
            // Refilled before the early return, so continued contact prolongs effects that are
            // already running.
            m_currentEraseFXTime = MIN_ERASE_FX_TIME;
            if (m_erasing) return;
            m_erasing = true;
            if (m_eraseLinePS != null) m_eraseLinePS.Play();
            LoopSounds.Play(m_eraseLineLoop);
            if (m_stopEraseFXTask == null) m_stopEraseFXTask = StartCoroutine(StopEraseFX());
        }
        else
        {
            if (!m_erasing) return;
            m_erasing = false;
            m_stopEraseFXTask?.Stop();
            m_stopEraseFXTask = null;
            if (m_eraseLinePS != null) m_eraseLinePS.Stop();
            LoopSounds.Stop(m_eraseLineLoop);
        }
    }

    private IEnumerator StopEraseFX()
    {
        while (m_currentEraseFXTime > 0f)
        {
            m_currentEraseFXTime -= Time.DeltaTime;
            yield return null;
        }
        // Cleared first, so that SetErasing(false) does not call Stop on the coroutine it is
        // running in.
        m_stopEraseFXTask = null;
        SetErasing(false);
    }

    /// <summary>
    /// Keeps the depth, since the finger's position has only X and Y.
    /// </summary>
    private void MoveTo(Vector2 p) => Transform.Position = new Vector3(p, Transform.Position.Z);
}
