// Pencil: turns the finger's path into stroke nodes 0.15 apart. Starts a new stroke once the
// finger is 0.5 from where it touched down, or picks up a stroke at an end when the finger moves
// outwards from it; refuses no-draw zones and an exhausted ink budget; when lifted, snaps onto a
// nearby stroke end (joining the strokes) or onto its own head (closing a loop), and only then
// makes the stroke solid.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Flow;

namespace Game.Gameplay;

public class Pencil : Behaviour
{
    /// The finger must move this far from the touch-down point before the effects start.
    public const float DRAW_DEADZONE = 0.15f;

    public ParticleSystem m_drawLinePS;
    /// Loops while the pencil draws (a sound trigger component).
    public Behaviour m_drawLineLoop;
    public bool m_drawing;
    /// Where the next run of nodes starts: the touch-down point, then always the stroke's tail.
    public Vector2 m_lastPosition;

    public void SetPencil(bool active, Vector2 position)
    {
        var dm = DrawManager.Instance;
        if (dm == null) return;
        if (active)
        {
            MoveTo(position);
            m_lastPosition = position;
            dm.m_currentLine = null;
            var ui = UIManager.Instance;
            if (ui != null && ui.pencilButton != null && !ui.pencilButton.Interactable) { ui.TriggerPencilBanAnim(); return; }
            UpdatePencil(position);
            return;
        }

        if (m_drawing) { SetEffects(false); }
        if (GameManager.PlayingTutorial(GameManager.TUTORIAL_LEVEL_DRAW)) dm.DeactivateSigns(true);
        var line = dm.m_currentLine;
        if (line == null) return;
        if (!dm.IsInNoDrawZone(m_lastPosition, dm.GetMousePosition()))
        {
            var other = dm.GetNearbyLineConnection(m_lastPosition, out var end);
            if (other != null)
            {
                var gap = end.point - m_lastPosition;
                float length = gap.Length();
                AddNodes(length, m_lastPosition, length > 0.00001f ? gap / length : Vector2.Zero, true);
                UpdateLastPositionToCurrentTail();
                if (ReferenceEquals(other, line)) line.SetLoop(true);
                else line.ConnectLine(other, end);
            }
        }
        line.UpdateLinePoints(false, true);
        dm.m_currentLine = null;
    }

    public void UpdatePencil(Vector2 position)
    {
        var dm = DrawManager.Instance;
        if (dm == null) return;
        if (!dm.CanDraw())
        {
            var ui = UIManager.Instance;
            if (ui != null)
            {
                if (ui.pencilButton == null || ui.pencilButton.Interactable)
                {
                    ui.SwitchPencilAvailable(false, false);
                    SetPencil(false, position);
                }
                ui.TriggerPencilBanAnim();
            }
            return;
        }
        MoveTo(position);
        if (dm.IsInNoDrawZone(m_lastPosition, position)) { dm.StopUsingCurrentTool(); return; }
        if (!m_drawing)
        {
            if (Vector2.Distance(position, m_lastPosition) < DRAW_DEADZONE) return;
            SetEffects(true);
        }

        var v = position - m_lastPosition;
        float d = v.Length();
        var u = d > 0.00001f ? v / d : Vector2.Zero;
        var line = dm.m_currentLine;
        if (line == null)
        {
            var other = dm.GetNearbyLineConnection(position, out var end);
            if (other == null)
            {
                if (d < DrawManager.MIN_DISTANCE_TO_DRAW) return;
                line = dm.RequestLine(true);
                if (line == null) return;
                dm.m_currentLine = line;
                line.Init(m_lastPosition);
                dm.UpdateLineNodes(1);
                AddNodes(d, m_lastPosition, u, true, line.m_head);
                UpdateLastPositionToCurrentTail();
                line.SceneObject.SetActive(true);
            }
            else
            {
                var w = position - end.point;
                float a = w.Length();
                var wn = a > 0.00001f ? w / a : Vector2.Zero;
                var neighbour = other.IsTail(end) ? end.previous : end.next;
                var outward = neighbour != null ? (end.point - neighbour.point).Normalized() : Vector2.Zero;
                if (Vector2.Dot(wn, outward) <= 0.25f) return;
                dm.m_currentLine = other;
                AddNodes((int)MathF.Max(a / DrawManager.DISTANCE_BETWEEN_LINE_NODES, 1f), end.point, wn, true, end);
                UpdateLastPositionToCurrentTail();
            }
        }
        else if (d >= DrawManager.DISTANCE_BETWEEN_LINE_NODES)
        {
            AddNodes(d, m_lastPosition, u, true);
            UpdateLastPositionToCurrentTail();
        }
    }

    /// Lays as many nodes as fit in `distance`, 0.15 apart from `start`.
    public void AddNodes(float distance, Vector2 start, Vector2 direction, bool toTail, LineNode firstEndNode = null)
        => AddNodes((int)(distance / DrawManager.DISTANCE_BETWEEN_LINE_NODES), start, direction, toTail, firstEndNode);

    /// Lays `count` nodes 0.15 apart from `start` onto the current stroke, charging the budget first.
    public void AddNodes(int count, Vector2 start, Vector2 direction, bool toTail, LineNode firstEndNode = null)
    {
        var dm = DrawManager.Instance;
        var line = dm?.m_currentLine;
        if (count < 1 || line == null) return;
        dm.UpdateLineNodes(count);
        for (int i = 1; i <= count; i++)
        {
            var end = i == 1 && firstEndNode != null ? firstEndNode : (toTail ? line.m_tail ?? line.m_head : line.m_head);
            line.AddNode(start + direction * (DrawManager.DISTANCE_BETWEEN_LINE_NODES * i), end, i == count);
            dm.SetResetButtonInteractable(true, true);
        }
    }

    public void UpdateLastPositionToCurrentTail()
    {
        var line = DrawManager.Instance?.m_currentLine;
        if (line == null) return;
        var tail = line.m_tail ?? line.m_head;
        if (tail != null) m_lastPosition = tail.point;
    }

    private void SetEffects(bool on)
    {
        m_drawing = on;
        if (on)
        {
            if (m_drawLinePS != null) m_drawLinePS.Play();
            LoopSounds.Play(m_drawLineLoop);
        }
        else
        {
            if (m_drawLinePS != null) m_drawLinePS.Stop();
            LoopSounds.Stop(m_drawLineLoop);
        }
    }

    private void MoveTo(Vector2 p) => Transform.Position = new Vector3(p, Transform.Position.Z);
}
