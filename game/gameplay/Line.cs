// Line: one drawn stroke. A doubly linked chain of nodes, drawn by a line renderer through its
// points and made solid by an edge collider (refreshed only when asked, so a stroke becomes solid
// when the pencil lifts). Extends at either end, joins other strokes, closes into loops, and
// fades its cut ends through a four-key alpha gradient. Erasing and disappearing are in
// LineErasing.cs. Strokes are pooled by DrawManager and never destroyed during a scene.
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Gameplay;

public partial class Line : Behaviour
{
    /// A cut end fades out over this many nodes.
    public const int ERASED_GRADIENT_NODES = 1;
    /// Time for a newly cut end to slide into place.
    public const float ERASED_GRADIENT_UPDATE_DURATION = 0.2f;

    /// The draw order of the last stroke added; shared by every stroke of the program run.
    public static int m_layerOrder = 99;

    // Designer values (from the stroke template).
    public bool m_isStarterLine;
    public LineRenderer m_lineRenderer;
    public EdgeCollider2D m_edgeCollider;
    public ParticleSystem m_disappearPS;
    /// Looping sound while disappearing (a sound trigger component).
    public Behaviour m_disappearLoop;
    public Line m_disappearLineA, m_disappearLineB;

    // The chain.
    public LineNode m_head, m_tail;
    public List<Vector3> m_lineRendererPoints = new();
    public List<Vector2> m_colliderPoints = new();
    public GradientState m_headGradientState, m_tailGradientState;
    public GradientAlphaKey[] m_gradientAlphaKeys = NewAlphaKeys();

    // Disappearing.
    public bool m_disappearing;
    public Coroutine m_disappearTask, m_disappearATask, m_disappearBTask;

    /// The number of collider points.
    public int m_size => m_colliderPoints.Count;

    private static GradientAlphaKey[] NewAlphaKeys() => new[]
    {
        new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.1f),
        new GradientAlphaKey(1f, 0.9f), new GradientAlphaKey(1f, 1f),
    };

    protected override void Awake()
    {
        BindParts();
        // A designer stroke marked as starter builds its playable copy and then waits, inactive.
        if (m_isStarterLine)
        {
            var dm = DrawManager.Instance;
            if (dm != null) dm.InitStarterLine(this);
            else Log.Warning($"Starter stroke \"{Name}\" found no drawing manager.");
            SceneObject.SetActive(false);
        }
    }

    /// Takes the renderer and collider from the object when the template left them unset.
    internal void BindParts()
    {
        if (m_lineRenderer is null) m_lineRenderer = GetComponent<LineRenderer>();
        if (m_edgeCollider is null) m_edgeCollider = GetComponent<EdgeCollider2D>();
    }

    // ---- building ----------------------------------------------------------------------------

    /// Starts a new stroke with one head node at `position`.
    public void Init(Vector2 position)
    {
        m_head = new LineNode(position, 0);
        m_tail = null;
        m_lineRendererPoints = new List<Vector3> { new(position, 0f) };
        m_colliderPoints = new List<Vector2> { position };
        m_headGradientState = GradientState.Head();
        m_tailGradientState = GradientState.Tail();
        m_gradientAlphaKeys = NewAlphaKeys();
        UpdateLineRendererGradient();
        // One point makes no shape: the stroke is not solid while it is drawn.
        UpdateLinePoints(true, true);
    }

    /// Adds a node at `point` beyond the end `endNode`. Extending at the head reverses the stroke,
    /// so the new node always ends up as the tail. A middle node is refused.
    public void AddNode(Vector2 point, LineNode endNode, bool updateLineRenderer)
    {
        if (endNode == null) return;
        var node = new LineNode(point);
        if (endNode.next != null)
        {
            if (endNode.previous != null) return;
            node.next = endNode;
            endNode.previous = node;
            m_head = node;
            ReverseLine();
            UpdateGradientErasedState(m_headGradientState, false, true);
            UpdateGradientErasedState(m_tailGradientState, m_tailGradientState.erased, true);
        }
        else
        {
            if (m_tail != null && ReferenceEquals(m_tail, endNode))
            {
                int keep = m_tail.index + 1;
                if (m_lineRendererPoints.Count > keep) m_lineRendererPoints.RemoveRange(keep, m_lineRendererPoints.Count - keep);
            }
            endNode.next = node;
            node.previous = endNode;
            m_tail = node;
            m_lineRendererPoints.Add(new Vector3(point, 0f));
            m_colliderPoints.Add(point);
            node.index = endNode.index + 1;
            UpdateGradientErasedState(m_headGradientState, m_headGradientState.erased, true);
            UpdateGradientErasedState(m_tailGradientState, false, true);
        }
        UpdateLinePoints(updateLineRenderer, false);
    }

    /// Appends a point (z = 0) to the chosen lists.
    public void AddLinePoint(Vector2 point, bool toLineRenderer, bool toCollider)
    {
        if (toLineRenderer) m_lineRendererPoints.Add(new Vector3(point, 0f));
        if (toCollider) m_colliderPoints.Add(point);
    }

    /// Copies the renderer list into the renderer and/or the collider list into the collider.
    public void UpdateLinePoints(bool updateLineRenderer, bool updateCollider)
    {
        if (updateLineRenderer && m_lineRenderer is not null) m_lineRenderer.SetPositions(m_lineRendererPoints);
        if (updateCollider && m_edgeCollider is not null) m_edgeCollider.SetPoints(m_colliderPoints);
    }

    /// Replaces the collider list with the renderer points' x and y.
    public void MatchLinePoints(bool overrideCollider)
    {
        if (!overrideCollider) return;
        var list = new List<Vector2>(m_lineRendererPoints.Count);
        foreach (var p in m_lineRendererPoints) list.Add(new Vector2(p.X, p.Y));
        m_colliderPoints = list;
    }

    /// Swaps head and tail; the renderer list is rebuilt from the chain (hidden points dropped).
    public void ReverseLine()
    {
        if (m_head == null || m_tail == null) return;
        (m_head, m_tail) = (m_tail, m_head);
        for (var n = m_head; n != null;)
        {
            var oldPrevious = n.previous;
            n.next = oldPrevious;
            if (ReferenceEquals(n, m_tail)) break;
            n = oldPrevious;
        }
        m_head.previous = null;
        m_tail.next = null;

        var list = new List<Vector3>();
        int i = 0;
        for (var n = m_head; n != null; n = n.next)
        {
            n.index = i++;
            list.Add(new Vector3(n.point, 0f));
            if (n.next != null) n.next.previous = n;
            if (ReferenceEquals(n, m_tail)) break;
        }
        m_lineRendererPoints = list;

        (m_headGradientState, m_tailGradientState) = (m_tailGradientState, m_headGradientState);
        UpdateGradientErasedState(m_headGradientState, m_headGradientState.erased, true);
        UpdateGradientErasedState(m_tailGradientState, m_tailGradientState.erased, true);
        MatchLinePoints(true);
    }

    /// Joins `other` onto this stroke's tail; `endNode` is the end of `other` that meets it.
    public void ConnectLine(Line other, LineNode endNode)
    {
        if (other == null || ReferenceEquals(other, this) || m_tail == null) return;
        if (other.m_tail != null && ReferenceEquals(endNode, other.m_tail)) other.ReverseLine();
        var otherTail = other.m_tail ?? other.m_head;
        m_tail.next = other.m_head;
        other.m_head.previous = m_tail;
        for (var n = other.m_head; n != null; n = n.next)
        {
            n.index = n.previous.index + 1;
            m_tail = n;
            m_lineRendererPoints.Add(new Vector3(n.point, 0f));
            m_colliderPoints.Add(n.point);
            if (ReferenceEquals(n, otherTail)) { n.next = null; break; }
        }
        UpdateGradientErasedState(m_tailGradientState, other.m_tailGradientState?.erased ?? false, true);
        UpdateLinePoints(true, false);
        // The other stroke's nodes now belong to this one; it goes back to the pool.
        other.m_head = other.m_tail = null;
        other.RemoveLine();
    }

    /// Closing a loop marks both ends whole and renumbers the nodes; the chain itself stays open.
    public void SetLoop(bool loop)
    {
        if (m_lineRenderer is not null) m_lineRenderer.Loop = loop;
        if (!loop) return;
        UpdateGradientErasedState(m_headGradientState, false, true);
        UpdateGradientErasedState(m_tailGradientState, false, true);
        ResetLineIndeces();
    }

    public bool IsLoop() => m_lineRenderer is not null && m_lineRenderer.Loop;

    public bool IsHead(LineNode node) => node != null && ReferenceEquals(node, m_head);
    public bool IsTail(LineNode node) => node != null && ReferenceEquals(node, m_tail);
    public bool IsEnd(LineNode node) => IsHead(node) || IsTail(node);

    /// Raises the draw order above every earlier stroke (the halves draw at the same order).
    public void IncrementLayerOrder()
    {
        m_layerOrder++;
        if (m_lineRenderer is not null) m_lineRenderer.SortingOrder = m_layerOrder;
        if (m_disappearLineA is not null && m_disappearLineA.m_lineRenderer is not null) m_disappearLineA.m_lineRenderer.SortingOrder = m_layerOrder;
        if (m_disappearLineB is not null && m_disappearLineB.m_lineRenderer is not null) m_disappearLineB.m_lineRenderer.SortingOrder = m_layerOrder;
    }

    /// Rebuilds the renderer list from the chain and numbers the nodes 0, 1, 2, ...
    public void ResetLineIndeces()
    {
        var list = new List<Vector3>();
        int i = 0;
        for (var n = m_head; n != null; n = n.next)
        {
            n.index = i++;
            list.Add(new Vector3(n.point, 0f));
            if (ReferenceEquals(n, m_tail)) break;
        }
        m_lineRendererPoints = list;
        if (m_headGradientState != null) UpdateGradientErasedState(m_headGradientState, m_headGradientState.erased, true);
        if (m_tailGradientState != null) UpdateGradientErasedState(m_tailGradientState, m_tailGradientState.erased, true);
        UpdateLinePoints(true, false);
    }

    /// Called on a designer stroke: builds its playable copy from the designer renderer's points.
    public void InitStarterLine()
    {
        BindParts();
        if (m_lineRenderer is null) { Log.Warning($"Starter stroke \"{Name}\" has no line renderer."); return; }
        var positions = m_lineRenderer.Positions;
        if (positions.Length == 0) return;
        var head = new LineNode(new Vector2(positions[0].X, positions[0].Y));
        var package = new LinePackage(head, false);
        var last = head;
        for (int i = 1; i < positions.Length; i++)
        {
            var p = new Vector2(positions[i].X, positions[i].Y);
            package.lineRendererPoints.Add(new Vector3(p, 0f));
            package.colliderPoints.Add(p);
            var node = new LineNode(p) { previous = last };
            last.next = node;
            last = node;
        }
        package.tail = last;
        var copy = CreateLine(package, true);
        if (copy == null) return;
        copy.SetLoop(m_lineRenderer.Loop);
        copy.UpdateLinePoints(false, true);
        copy.m_isStarterLine = true;
        copy.Name = Name;
    }

    /// Takes a stroke from the pool, fills it from the package and activates it.
    public Line CreateLine(LinePackage package, bool resetLineIndeces)
    {
        var dm = DrawManager.Instance;
        if (dm == null) { Log.Warning("A stroke cannot be created without a drawing manager."); return null; }
        var line = dm.RequestLine(true);
        if (line == null) return null;
        line.FillFrom(package, resetLineIndeces);
        line.SceneObject.SetActive(true);
        return line;
    }

    /// Fills this stroke from a package; the lists are adopted, not copied.
    internal void FillFrom(LinePackage package, bool resetLineIndeces)
    {
        m_head = package.head;
        m_tail = package.tail;
        m_lineRendererPoints = package.lineRendererPoints;
        m_colliderPoints = package.colliderPoints;
        m_headGradientState = m_tailGradientState = null;
        if (resetLineIndeces) ResetLineIndeces();
        m_headGradientState = GradientState.Head(package.headErased);
        m_tailGradientState = GradientState.Tail(package.tailErased);
        for (int i = 0; i < m_gradientAlphaKeys.Length; i++) m_gradientAlphaKeys[i].Alpha = 1f;
        UpdateGradientErasedState(m_headGradientState, package.headErased, true);
        UpdateGradientErasedState(m_tailGradientState, package.tailErased, true);
        UpdateLineRendererGradient();
        UpdateLinePoints(true, true);
    }

    /// Empties the stroke and gives it back to the pool.
    public void RemoveLine()
    {
        ResetLine();
        m_head = m_tail = null;
        m_lineRendererPoints = new List<Vector3>();
        m_colliderPoints = new List<Vector2>();
        var dm = DrawManager.Instance;
        if (dm != null) dm.ReturnLine(this, true);
        else SceneObject.SetActive(false);
    }

    /// Stops disappearing and both gradient animations: the stroke is whole and solid again.
    public void ResetLine()
    {
        StopDisappearLine();
        StopGradientTask(m_headGradientState);
        StopGradientTask(m_tailGradientState);
    }

    private static void StopGradientTask(GradientState state)
    {
        if (state?.updateTimeTask == null) return;
        state.updateTimeTask.Stop();
        state.updateTimeTask = null;
    }

    // ---- end gradient --------------------------------------------------------------------------

    /// Marks an end cut (alpha 0 at its end key) or whole, then places its keys.
    public void UpdateGradientErasedState(GradientState state, bool erased, bool instantly)
    {
        if (state == null) return;
        state.erased = erased;
        m_gradientAlphaKeys[state.endIndex].Alpha = erased ? 0f : 1f;
        if (m_head == null || m_tail == null) return;
        int h = m_head.index, t = m_tail.index;
        if (t - 1 < h + 1) return;   // fewer than three renderer positions: nothing to move
        if (ReferenceEquals(state, m_headGradientState)) UpdateGradientTime(state, h, +1, instantly);
        else UpdateGradientTime(state, t, -1, instantly);
    }

    private float KeyTime(int i)
    {
        int n = m_lineRendererPoints.Count;
        if (n <= 0) return 0f;
        return Math.Clamp(i, 0, n) / (float)n;
    }

    /// Moves an end's two keys to the renderer position `endIndex` (the buffer one step inwards
    /// by `delta`), at once or sliding in from one node outwards.
    public void UpdateGradientTime(GradientState state, int endIndex, int delta, bool instantly)
    {
        float endTime = KeyTime(endIndex), bufferTime = KeyTime(endIndex + delta);
        if (m_gradientAlphaKeys[state.endIndex].Time == endTime && m_gradientAlphaKeys[state.endBufferIndex].Time == bufferTime) return;
        // A running slide of this end would overwrite the new place: stop it first.
        StopGradientTask(state);
        if (instantly)
        {
            m_gradientAlphaKeys[state.endIndex].Time = endTime;
            m_gradientAlphaKeys[state.endBufferIndex].Time = bufferTime;
            UpdateLineRendererGradient();
            return;
        }
        float startEnd = KeyTime(endIndex - delta), startBuffer = endTime;
        m_gradientAlphaKeys[state.endIndex].Time = startEnd;
        m_gradientAlphaKeys[state.endBufferIndex].Time = startBuffer;
        UpdateLineRendererGradient();
        float duration = m_disappearing ? DISAPPEAR_NODE_DURATION : ERASED_GRADIENT_UPDATE_DURATION;
        if (!SceneObject.ActiveInHierarchy)
        {
            m_gradientAlphaKeys[state.endIndex].Time = endTime;
            m_gradientAlphaKeys[state.endBufferIndex].Time = bufferTime;
            UpdateLineRendererGradient();
            return;
        }
        state.updateTimeTask = StartCoroutine(SlideKeys(state, startEnd, startBuffer, endTime, bufferTime, duration));
    }

    private IEnumerator SlideKeys(GradientState state, float startEnd, float startBuffer, float endTime, float bufferTime, float duration)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            float u = Math.Clamp(elapsed / duration, 0f, 1f);
            m_gradientAlphaKeys[state.endIndex].Time = startEnd + u * (endTime - startEnd);
            m_gradientAlphaKeys[state.endBufferIndex].Time = startBuffer + u * (bufferTime - startBuffer);
            UpdateLineRendererGradient();
            elapsed += Time.DeltaTime;
            yield return null;
        }
        m_gradientAlphaKeys[state.endIndex].Time = endTime;
        m_gradientAlphaKeys[state.endBufferIndex].Time = bufferTime;
        UpdateLineRendererGradient();
        state.updateTimeTask = null;
    }

    /// Gives the alpha keys to the renderer's colour gradient.
    public void UpdateLineRendererGradient()
    {
        if (m_lineRenderer is null) return;
        m_lineRenderer.SetAlphaKeys(m_gradientAlphaKeys);
    }

    // ---- collision -------------------------------------------------------------------------------

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (m_disappearing || collision.ContactCount == 0) return;
        DisappearLine(collision.GetContact(0).Point);
    }
}
