// Line, continued: erasing a stroke into pieces (edit mode) and disappearing after a body touched
// it (play mode). Disappearing never alters the stroke's own chain or lists: two half strokes draw
// and collide while it shrinks, and StopDisappearLine brings the stroke back whole.
using System.Collections;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Rendering;
using Game.Flow;

namespace Game.Gameplay;

public partial class Line
{
    /// A piece with fewer collider points is discarded.
    public const int MIN_LINE_NODES_AFTER_ERASE = 4;
    /// Crackle time between contact and split.
    public const float DISAPPEAR_DELAY = 1.0f;
    /// Time per collider point of a half at speed 1; also the key slide time while disappearing.
    public const float DISAPPEAR_NODE_DURATION = 0.02f;
    public const float DISAPPEAR_SPEED_MIN = 0.5f;
    public const float DISAPPEAR_SPEED_MAX = 4.5f;
    public const float TIME_FOR_DISAPPEAR_SPEED_TO_REACH_MAX = 5.0f;
    public const float DISAPPEAR_CONTACT_PARTICLES_SIZE_MIN = 0.5f;
    public const float DISAPPEAR_CONTACT_PARTICLES_SIZE_MAX = 1.0f;
    public const float DISAPPEAR_CONTACT_PARTICLES_SPEED_MIN = 1.0f;
    public const float DISAPPEAR_CONTACT_PARTICLES_SPEED_MAX = 2.0f;
    public const int DISAPPEAR_CONTACT_PARTICLES_AMOUNT_MIN = 5;
    public const int DISAPPEAR_CONTACT_PARTICLES_AMOUNT_MAX = 15;
    public const int DISAPPEAR_CONTACT_BURSTS = 5;

    private static readonly Random ParticleRandom = new();

    // Working state of one disappearing.
    private LineNode m_disappearClosestNode;
    private int m_disappearStartIndex;

    // ---- erasing --------------------------------------------------------------------------------

    /// Removes the nodes within the eraser circle; the first surviving piece stays in this
    /// stroke and every further piece becomes a new stroke.
    public void Erase(Vector2 position, float radius)
    {
        var dm = DrawManager.Instance;
        if (dm == null || m_head == null) return;
        if (GameManager.PlayingTutorial(GameManager.TUTORIAL_LEVEL_ERASE)) dm.DeactivateSigns(true);
        if (m_isStarterLine) dm.m_erasedStarterLine = true;
        dm.SetResetButtonInteractable(true, true);

        float edgeRadius = m_edgeCollider is not null ? m_edgeCollider.EdgeRadius : 0f;
        float hitRadius = edgeRadius + radius + 0.1f;
        float hitRadiusSquared = hitRadius * hitRadius;

        LinePackage current = null, first = null;
        List<LinePackage> further = null;

        void Finish(LinePackage piece)
        {
            var rest = CollectionsMarshal.AsSpan(m_lineRendererPoints);
            int after = piece.tail.index + 1;
            if (after < rest.Length) piece.lineRendererPoints.AddRange(rest[after..]);
            if (first == null) first = piece;
            else AddNewPackage(piece);
        }

        void AddNewPackage(LinePackage piece) => (further ??= new List<LinePackage>()).Add(piece);

        for (var n = m_head; n != null; n = n.next)
        {
            bool hit = Vector2.DistanceSquared(n.point, position) <= hitRadiusSquared;
            if (hit)
            {
                if (current != null && current.tail != null) Finish(current);
                current = null;   // a piece of one node is dropped
            }
            else if (current != null)
            {
                // A piece of two nodes or more: room for the rest of the stroke at once (its
                // renderer list ends up as long as the stroke's).
                if (current.tail == null)
                {
                    current.lineRendererPoints.EnsureCapacity(m_lineRendererPoints.Count);
                    current.colliderPoints.EnsureCapacity(Math.Max(m_tail.index - n.index + 2, 2));
                }
                current.tail = n;
                current.tailErased = true;
                current.lineRendererPoints.Add(new Vector3(n.point, 0f));
                current.colliderPoints.Add(n.point);
                if (ReferenceEquals(n, m_tail))
                {
                    current.tailErased = m_tailGradientState.erased;
                    Finish(current);
                    current = null;
                }
            }
            else
            {
                bool isHead = ReferenceEquals(n, m_head);
                current = new LinePackage(n, isHead ? m_headGradientState.erased : true);
                if (current.headErased)
                {
                    // Keep the hidden part before the cut, so the fade has something to hide.
                    int upTo = Math.Min(n.index, m_lineRendererPoints.Count - 1);
                    current.lineRendererPoints = new List<Vector3>(m_lineRendererPoints.Count);
                    current.lineRendererPoints.AddRange(CollectionsMarshal.AsSpan(m_lineRendererPoints)[..(upTo + 1)]);
                }
            }
            if (ReferenceEquals(n, m_tail)) break;
        }
        // A piece still open here is a lone kept tail node: dropped.

        if (first == null) { RemoveLine(); return; }

        bool renumber = false;
        if (IsLoop())
        {
            if (further != null && further.Count > 0 && !first.headErased && !further[^1].tailErased)
            {
                var last = further[^1];
                further.RemoveAt(further.Count - 1);
                first = MergeLoopJoint(last, first);
                renumber = true;
            }
            SetLoop(false);
        }

        if (further != null)
            foreach (var piece in further)
            {
                if (piece.colliderPoints.Count < MIN_LINE_NODES_AFTER_ERASE) continue;
                piece.head.previous = null;
                piece.tail.next = null;
                CreateLine(piece, false);
            }

        ProcessFirstPackage(first, renumber);
    }

    /// The renderer list positions of a piece's chain: a piece with a cut head keeps the stroke's
    /// numbering (hidden points before it), one with a whole head starts at its head.
    private static (int start, int end) ChainRange(LinePackage piece)
    {
        int offset = piece.headErased ? 0 : piece.head.index;
        return (piece.head.index - offset, piece.tail.index - offset);
    }

    /// The two sides of a loop's joint become one piece: `last` runs into `first`.
    private static LinePackage MergeLoopJoint(LinePackage last, LinePackage first)
    {
        last.tail.next = first.head;
        first.head.previous = last.tail;
        last.head.previous = null;
        first.tail.next = null;
        var merged = new LinePackage
        {
            head = last.head, tail = first.tail, headErased = true, tailErased = true,
        };
        var (ls, le) = ChainRange(last);
        for (int i = ls; i <= le && i < last.lineRendererPoints.Count; i++) merged.lineRendererPoints.Add(last.lineRendererPoints[i]);
        var (fs, fe) = ChainRange(first);
        for (int i = fs; i <= fe && i < first.lineRendererPoints.Count; i++) merged.lineRendererPoints.Add(first.lineRendererPoints[i]);
        merged.colliderPoints.AddRange(last.colliderPoints);
        merged.colliderPoints.AddRange(first.colliderPoints);
        return merged;
    }

    /// Keeps the first piece in this stroke, or gives the stroke back when too little is left.
    private void ProcessFirstPackage(LinePackage piece, bool resetLineIndeces)
    {
        if (piece.colliderPoints.Count < MIN_LINE_NODES_AFTER_ERASE) { RemoveLine(); return; }
        m_head = piece.head;
        m_head.previous = null;
        m_tail = piece.tail;
        m_tail.next = null;
        m_lineRendererPoints = piece.lineRendererPoints;
        m_colliderPoints = piece.colliderPoints;
        if (resetLineIndeces) ResetLineIndeces();
        UpdateGradientErasedState(m_headGradientState, piece.headErased, false);
        UpdateGradientErasedState(m_tailGradientState, piece.tailErased, false);
        // After renumbering the keys may already sit at their places, so nothing above applied the
        // new cut states: hand them to the renderer here.
        UpdateLineRendererGradient();
        UpdateLinePoints(true, true);
    }


    // ---- disappearing -----------------------------------------------------------------------------

    /// Starts the crackle at the node nearest the contact; then the stroke splits there and its
    /// halves shrink towards the ends. Only in play mode, once per run.
    public void DisappearLine(Vector2 contact)
    {
        var dm = DrawManager.Instance;
        if (dm == null || !dm.m_isLevelStarted || m_disappearing) return;
        if (m_disappearLineA is null || m_disappearLineB is null || m_head == null || m_tail == null) return;

        // The nearest node; the earlier of equally near nodes wins.
        LineNode closest = null;
        float best = 10f;
        for (var n = m_head; n != null; n = n.next)
        {
            float d = Vector2.Distance(n.point, contact);
            if (d < best) { best = d; closest = n; }
            if (ReferenceEquals(n, m_tail)) break;
        }
        if (closest == null) return;   // the contact lies far from the stroke: nothing to split

        m_disappearing = true;
        m_disappearLineA.m_disappearing = true;
        m_disappearLineB.m_disappearing = true;
        m_disappearClosestNode = closest;
        m_disappearStartIndex = closest.index;

        var a = m_disappearLineA;
        a.BindParts();
        a.FillFrom(CreateDisappearPackage(closest, towardsHead: true), false);
        a.UpdateGradientTime(a.m_tailGradientState, m_disappearStartIndex, -1, true);
        EnableHalf(a);

        var b = m_disappearLineB;
        b.BindParts();
        b.FillFrom(CreateDisappearPackage(closest, towardsHead: false), false);
        b.UpdateGradientTime(b.m_headGradientState, m_disappearStartIndex, +1, true);
        EnableHalf(b);

        m_disappearTask = StartCoroutine(Disappear());
    }

    private static void EnableHalf(Line half)
    {
        if (half.m_edgeCollider is not null) half.m_edgeCollider.Enabled = true;
        if (half.m_lineRenderer is null) return;
        half.m_lineRenderer.Enabled = true;
        var keys = half.m_gradientAlphaKeys;
        // Nothing left to draw between the two buffer keys.
        if (!(keys[half.m_headGradientState.endBufferIndex].Time < keys[half.m_tailGradientState.endBufferIndex].Time))
            half.m_lineRenderer.Enabled = false;
    }

    /// A half's package: the stroke's own ends and renderer list (shared), and the collider
    /// points from one end to the closest node (half B runs from the tail backwards).
    private LinePackage CreateDisappearPackage(LineNode closest, bool towardsHead)
    {
        var package = new LinePackage
        {
            head = m_head, tail = m_tail, lineRendererPoints = m_lineRendererPoints,
            colliderPoints = new List<Vector2>(),
        };
        if (towardsHead)
        {
            for (var n = m_head; n != null; n = n.next)
            {
                package.colliderPoints.Add(n.point);
                if (ReferenceEquals(n, closest) || ReferenceEquals(n, m_tail)) break;
            }
            package.headErased = m_headGradientState.erased;
            package.tailErased = true;
        }
        else
        {
            for (var n = m_tail; n != null; n = n.previous)
            {
                package.colliderPoints.Add(n.point);
                if (ReferenceEquals(n, closest) || ReferenceEquals(n, m_head)) break;
            }
            package.headErased = true;
            package.tailErased = m_tailGradientState.erased;
        }
        return package;
    }

    private SceneObject ContactEffectObject => m_disappearPS is not null ? m_disappearPS.Transform.Parent?.SceneObject : null;

    private IEnumerator Disappear()
    {
        var fx = ContactEffectObject;
        var at = m_disappearClosestNode.point;
        if (fx is not null)
        {
            fx.Transform.Position = new Vector3(at, fx.Transform.Position.Z);
            fx.SetActive(true);
        }
        float crackle = 0f, threshold = 0f;
        const float burstStep = DISAPPEAR_DELAY / DISAPPEAR_CONTACT_BURSTS;
        bool firstFrame = true;
        while (firstFrame || crackle < DISAPPEAR_DELAY)
        {
            firstFrame = false;
            if (crackle > threshold)
            {
                float a = MathF.Min(crackle, 1f);
                int amount = (int)MathF.Round(a * (DISAPPEAR_CONTACT_PARTICLES_AMOUNT_MAX - DISAPPEAR_CONTACT_PARTICLES_AMOUNT_MIN) + DISAPPEAR_CONTACT_PARTICLES_AMOUNT_MIN, MidpointRounding.ToEven);
                PlayContactParticles(amount,
                    a * (DISAPPEAR_CONTACT_PARTICLES_SIZE_MAX - DISAPPEAR_CONTACT_PARTICLES_SIZE_MIN) + DISAPPEAR_CONTACT_PARTICLES_SIZE_MIN,
                    a * (DISAPPEAR_CONTACT_PARTICLES_SPEED_MAX - DISAPPEAR_CONTACT_PARTICLES_SPEED_MIN) + DISAPPEAR_CONTACT_PARTICLES_SPEED_MIN);
                threshold += burstStep;
            }
            crackle += Time.DeltaTime;
            yield return null;
        }

        PlayContactParticles(DISAPPEAR_CONTACT_PARTICLES_AMOUNT_MAX, DISAPPEAR_CONTACT_PARTICLES_SIZE_MAX, DISAPPEAR_CONTACT_PARTICLES_SPEED_MAX);
        var own = fx?.GetComponent<ParticleSystem>();
        if (own is not null) own.Stop(ParticleSystem.StopBehavior.StopEmitting);
        if (m_edgeCollider is not null) m_edgeCollider.Enabled = false;
        if (m_lineRenderer is not null) m_lineRenderer.Enabled = false;
        var a2 = m_disappearLineA; var b2 = m_disappearLineB;
        a2.SceneObject.SetActive(true);
        b2.SceneObject.SetActive(true);
        m_disappearATask = StartCoroutine(DisappearSegment(a2, a2.m_tailGradientState, m_disappearStartIndex, m_head.index + 1, -1));
        m_disappearBTask = StartCoroutine(DisappearSegment(b2, b2.m_headGradientState, m_disappearStartIndex, m_tail.index - 1, +1));
        LoopSounds.Play(m_disappearLoop);

        while (a2.m_disappearing) yield return null;
        while (b2.m_disappearing) yield return null;

        LoopSounds.Stop(m_disappearLoop);
        if (fx is not null) fx.SetActive(false);
        m_disappearing = false;
    }

    /// One burst of crackle particles from the stroke's contact emitter.
    private void PlayContactParticles(int amount, float size, float speed)
    {
        if (m_disappearPS is null) return;
        m_disappearPS.StartSize = 0.1f + (float)ParticleRandom.NextDouble() * 0.2f + size;
        m_disappearPS.StartSpeed = speed;
        m_disappearPS.Emit(amount + ParticleRandom.Next(0, 4));
    }

    /// Shrinks a half from the contact towards its end, slowly at first, faster over time.
    private IEnumerator DisappearSegment(Line half, GradientState state, int start, int end, int direction)
    {
        var ps = half.m_disappearPS;
        if (ps is not null)
        {
            var p0 = m_disappearClosestNode.point;
            ps.Transform.Position = new Vector3(p0, ps.Transform.Position.Z);
            ps.Play();
        }
        float progress = 0f, speed = DISAPPEAR_SPEED_MIN, clock = 0f;
        int previous = start;
        float endTime = half.m_colliderPoints.Count * DISAPPEAR_NODE_DURATION;
        while (progress < endTime)
        {
            int idx = (int)(Math.Clamp(progress / endTime, 0f, 1f) * (end - start) + start);
            if (idx != previous)
            {
                if (!half.DisappearAmount(Math.Abs(idx - previous), previous, direction, state)) break;
                previous = idx;
            }
            if (speed < DISAPPEAR_SPEED_MAX)
                speed = DISAPPEAR_SPEED_MIN + (DISAPPEAR_SPEED_MAX - DISAPPEAR_SPEED_MIN) * Math.Clamp(clock / TIME_FOR_DISAPPEAR_SPEED_TO_REACH_MAX, 0f, 1f);
            progress += Time.DeltaTime * speed;
            clock += Time.DeltaTime;
            yield return null;
        }
        if (half.m_edgeCollider is not null) half.m_edgeCollider.Enabled = false;
        if (half.m_lineRenderer is not null) half.m_lineRenderer.Enabled = false;
        if (ps is not null)
        {
            if (half.m_colliderPoints.Count > 0) ps.Transform.Position = new Vector3(half.m_colliderPoints[0], ps.Transform.Position.Z);
            ps.Stop(ParticleSystem.StopBehavior.StopEmitting);
        }
        half.m_disappearing = false;
    }

    /// Takes k points off the half's contact end; refuses 0 or all that are left.
    private bool DisappearAmount(int k, int previous, int direction, GradientState state)
    {
        if (k == 0 || k >= m_colliderPoints.Count) return false;
        for (int i = 0; i < k; i++)
        {
            m_colliderPoints.RemoveAt(m_colliderPoints.Count - 1);
            if (m_edgeCollider is not null) m_edgeCollider.SetPoints(m_colliderPoints);
        }
        if (m_disappearPS is not null)
        {
            var p = m_colliderPoints[^1];
            m_disappearPS.Transform.Position = new Vector3(p, m_disappearPS.Transform.Position.Z);
        }
        if (m_lineRenderer is not null && m_lineRenderer.Enabled)
            UpdateGradientTime(state, previous + k * direction, direction, false);
        return true;
    }

    /// Ends any disappearing: the stroke is drawn and solid again, its halves put away.
    public void StopDisappearLine()
    {
        m_disappearTask?.Stop();
        m_disappearATask?.Stop();
        m_disappearBTask?.Stop();
        m_disappearing = false;
        var fx = ContactEffectObject;
        if (fx is not null) fx.SetActive(false);
        if (m_edgeCollider is not null) m_edgeCollider.Enabled = true;
        if (m_lineRenderer is not null) m_lineRenderer.Enabled = true;
        m_disappearTask = m_disappearATask = m_disappearBTask = null;
        foreach (var half in new[] { m_disappearLineA, m_disappearLineB })
        {
            if (half is null) continue;
            half.SceneObject.SetActive(false);
            half.m_disappearing = false;
        }
    }
}
