// DrawManager: the level's drawing manager (one per level scene, reached through Instance).
// Turns the touch into pencil and eraser work in edit mode, owns every stroke and the pool of idle
// strokes, keeps the ink budget, answers the pencil's two geometric questions (a stroke end near a
// point, a segment touching a no-draw zone), switches between edit and play mode, keeps the
// registries of level elements reset on edit, and shows or hides the tutorial signs.
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Game.Flow;

namespace Game.Gameplay;

/// <summary>
/// Routes the pointer to the current tool and holds the state that edit and play mode share. While
/// editing, Update passes the pointer through ProcessDraw or ProcessErase; m_toolMode is the
/// selected tool and m_usingTool the one in mid-gesture. Strokes leave m_linePool through
/// RequestLine and come back through ReturnLine, while m_lines lists those in play. StartLevel ends
/// the gesture and sets m_isLevelStarted, which stops Update from drawing. EditLevel clears that
/// flag and resets the ball, the camera, the strokes and the registered elements.
/// </summary>
public class DrawManager : Behaviour
{
    public enum ToolMode { None = 0, Pencil = 1, Eraser = 2 }

    public const int LINE_POOL_AMOUNT_INITIAL = 50;
    public const int LINE_POOL_AMOUNT_INCREMENT = 10;
    public const float MIN_DISTANCE_TO_DRAW = 0.5f;
    public const float MIN_DISTANCE_TO_CONNECT = 1.0f;
    public const float DISTANCE_BETWEEN_LINE_NODES = 0.15f;
    public const float NO_DRAW_ZONE_BALL_RADIUS_DEFAULT = 0.75f;
    public const float NO_DRAW_ZONE_BALL_RADIUS_BELOW = 0.6f;
    /// <summary>
    /// Compared with the cosine of the angle from straight down: 0.35 is about 69.5 degrees, so
    /// points inside that cone below the ball get the smaller radius.
    /// </summary>
    public const float NO_DRAW_ZONE_BALL_BELOW_DOT = 0.35f;

    /// A stroke may close onto its own head only with more collider points than this.
    public static int MIN_LINE_NODES_FOR_SELF_CONNECTION = 9;
    public static DrawManager Instance;

    // Designer values.
    public Pencil m_pencil;
    public Eraser m_eraser;
    public Ball m_ball;
    public PickupBall m_dog;
    public Line m_lineTemplate;
    public Sign[] m_signs = Array.Empty<Sign>();
    public bool m_lineIsLimited;
    public int m_lineNodeLimit;

    // Run-time state.
    public int m_currentLineNodeAmount;
    /// <summary>
    /// None during play, since StartLevel clears the selection and EditLevel selects the pencil
    /// again.
    /// </summary>
    public ToolMode m_toolMode;
    public ToolMode m_usingTool;
    public Line m_currentLine;
    public List<Line> m_lines = new();
    /// <summary>
    /// Kept through every reset, so that ResetLines can set the designer's strokes up again after
    /// emptying m_lines.
    /// </summary>
    public List<Line> m_starterLines = new();
    public int m_linesDrawnSoFar;
    public SceneObject m_linePoolHolder;
    public Queue<Line> m_linePool = new();
    public Camera m_cam;
    public bool m_scrolling;
    public List<Vector2> m_cannonNoDrawPositions = new();
    /// <summary>
    /// Bones collected in the current run; the count goes to the HUD and the completion screen, and
    /// EditLevel empties the list.
    /// </summary>
    public List<Collectable> m_collectables = new();
    public List<Cannon> m_cannons = new();
    public List<DangerZone> m_dangerZones = new();
    public bool m_isLevelStarted;
    public bool m_gamePaused;
    public bool m_startedOverUI;
    /// <summary>
    /// The reset button's last edit-mode state. StartLevel disables the button without touching
    /// this value, so EditLevel can restore it.
    /// </summary>
    public bool m_editModeResetButtonInteractable;
    public bool m_erasedStarterLine;

    /// <summary>
    /// Marks a second manager, whose Start and Update then do nothing if they still run before it
    /// is destroyed.
    /// </summary>
    private bool m_removed;
    private SceneObject m_poolNursery;

    /// The number of strokes in play.
    public int LINES_NUM => m_lines.Count;

    // ---- lifecycle ------------------------------------------------------------------------------

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this)) { m_removed = true; Destroy(this); return; }
        Instance = this;
        // A static value outlives the level, so each new manager puts it back to its starting
        // value.
        MIN_LINE_NODES_FOR_SELF_CONNECTION = 9;
        m_linePoolHolder = new SceneObject("Lines");
        // Every stroke's collider lives on this one static body, so that a piece the eraser cuts
        // off a stroke takes over the shapes it had as part of the stroke instead of building
        // them again.
        m_linePoolHolder.AddComponent<Rigidbody2D>(r => r.BodyType = RigidbodyType2D.Static);
        FillPool(LINE_POOL_AMOUNT_INITIAL);
    }

    protected override void Start()
    {
        if (m_removed) return;
        var cm = CameraManager.Instance;
        m_cam = cm != null && cm.m_mainCamera != null ? cm.m_mainCamera : Camera.Main;
        // The time scale is global: a level left while paused would otherwise pass its 0 on to
        // this one.
        Time.TimeScale = 1f;
        if (m_toolMode != ToolMode.Pencil)
        {
            StopUsingCurrentTool();
            m_toolMode = ToolMode.Pencil;
        }
    }

    protected override void OnDestroy()
    {
        // A removed duplicate must not clear the reference to the manager that stayed.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Update()
    {
        if (m_removed) return;
        var gm = GameManager.Instance;
        if (gm == null || gm.PlayingToolBanLevel() || !gm.isInputEnable || m_isLevelStarted) return;

        // Scrolling ends only when every finger is up. Lifting one of two fingers therefore
        // doesn't start a stroke with the one that remains.
        if (Input.TouchCount == 0) m_scrolling = false;
        else
        {
            var touch = Input.GetTouch(0);
            bool overUI = Input.IsPointerOverUI(touch.FingerId) || (touch.FingerId == 0 && Input.IsPointerOverUI(-1));
            // Only a touch that begins on the UI is blocked. A stroke begun on the level goes on
            // when it slides over a button, and a touch begun on a button can draw once it slides
            // off.
            if (overUI) { if (touch.Phase == TouchPhase.Began) m_startedOverUI = true; }
            else m_startedOverUI = false;
            if (Input.TouchCount > 1)
            {
                m_scrolling = true;
                // A second finger ends the stroke or erasure at once, so the scroll gesture leaves
                // no marks.
                StopUsingCurrentTool();
                if (GameManager.PlayingTutorial(GameManager.TUTORIAL_LEVEL_SCROLL)) DeactivateSigns(true);
                return;
            }
        }
        if (m_startedOverUI || m_scrolling) return;

        switch (m_toolMode)
        {
            case ToolMode.Eraser: ProcessErase(); break;
            case ToolMode.Pencil: ProcessDraw(); break;
        }
    }

    /// <summary>
    /// Accepts the mouse button or the first touch. A touch in its Ended or Canceled phase counts
    /// as released, although it is still listed.
    /// </summary>
    private static bool PrimaryHeld()
    {
        if (Input.GetMouseButton(0)) return true;
        if (Input.TouchCount == 0) return false;
        var t = Input.GetTouch(0);
        return t.Phase != TouchPhase.Ended && t.Phase != TouchPhase.Canceled;
    }

    /// <summary>
    /// Runs every frame in pencil mode. The first held frame starts the pencil and also feeds it
    /// its first point; the first frame without the pointer held ends the stroke.
    /// </summary>
    private void ProcessDraw()
    {
        if (!PrimaryHeld()) { StopUsingCurrentTool(); return; }
        var p = GetMousePosition();
        if (m_usingTool == ToolMode.None)
        {
            m_usingTool = ToolMode.Pencil;
            if (m_pencil != null) m_pencil.SetPencil(true, p);
        }
        if (m_usingTool == ToolMode.Pencil && m_pencil != null) m_pencil.UpdatePencil(p);
    }

    /// <summary>
    /// Follows the same start, update and stop steps as ProcessDraw, with the eraser in place of
    /// the pencil.
    /// </summary>
    private void ProcessErase()
    {
        if (!PrimaryHeld()) { StopUsingCurrentTool(); return; }
        var p = GetMousePosition();
        if (m_usingTool == ToolMode.None)
        {
            m_usingTool = ToolMode.Eraser;
            if (m_eraser != null) m_eraser.SetEraser(true, p);
        }
        if (m_usingTool == ToolMode.Eraser && m_eraser != null) m_eraser.UpdateEraser(p);
    }

    // ---- tools ----------------------------------------------------------------------------------

    /// The primary pointer in world space.
    public Vector2 GetMousePosition()
    {
        Vector2 screen = Input.MousePosition;
        // The touch position is used only when the mouse button is up, so a held mouse button wins
        // if both are present.
        if (Input.TouchCount > 0 && !Input.GetMouseButton(0)) screen = Input.GetTouch(0).Position;
        var cam = m_cam != null ? m_cam : Camera.Main;
        // Without a camera the screen position is returned unconverted, in pixels rather than
        // world units.
        if (cam == null) return screen;
        var w = cam.ScreenToWorldPoint(new Vector3(screen, 0f));
        return new Vector2(w.X, w.Y);
    }

    public void SetToolMode(ToolMode mode)
    {
        // Choosing the mode already set leaves a gesture in progress alone; a real change ends the
        // old tool's gesture first.
        if (mode == m_toolMode) return;
        StopUsingCurrentTool();
        m_toolMode = mode;
    }

    public bool UsingTool(ToolMode mode) => m_usingTool == mode;
    public bool UsingAnyTool() => m_usingTool != ToolMode.None;

    public void StopUsingCurrentTool()
    {
        var tool = m_usingTool;
        // Cleared before the tool is told to stop, so code reached from SetEraser or SetPencil
        // sees no tool in use and a nested call here does nothing.
        m_usingTool = ToolMode.None;
        if (tool == ToolMode.Eraser && m_eraser != null) m_eraser.SetEraser(false, Vector2.Zero);
        else if (tool == ToolMode.Pencil && m_pencil != null) m_pencil.SetPencil(false, Vector2.Zero);
    }

    // ---- stroke pool ----------------------------------------------------------------------------

    private void FillPool(int amount)
    {
        if (m_lineTemplate == null) { Log.Warning("DrawManager has no stroke template: no strokes can be drawn."); return; }
        // Copies are made under an inactive parent so that none of them wakes up, then moved.
        if (m_poolNursery == null)
        {
            m_poolNursery = new SceneObject("Lines (new)", m_linePoolHolder.Transform);
            m_poolNursery.SetActive(false);
        }
        for (int i = 0; i < amount; i++)
        {
            var line = Instantiate(m_lineTemplate, m_poolNursery.Transform);
            // Each copy is switched off itself before it leaves the inactive parent; otherwise
            // moving it under the active holder would wake it.
            line.SceneObject.SetActive(false);
            line.Transform.SetParent(m_linePoolHolder.Transform, false);
            line.Transform.LocalPosition = Vector3.Zero;
            line.Transform.LocalRotation = Quaternion.Identity;
            line.Transform.LocalScale = Vector3.One;
            line.BindParts();
            line.m_isStarterLine = false;
            m_linePool.Enqueue(line);
            PoolCreated++;
        }
    }

    /// The count of pooled strokes made so far (the pool grows, never shrinks).
    public int PoolCreated { get; private set; }

    /// <summary>
    /// Hands out a stroke without activating it. The pool starts at 50 and grows by 10 when empty,
    /// so the 51st stroke out at once triggers a refill. Callers must expect null, which is the
    /// result when there is no template to copy.
    /// </summary>
    public Line RequestLine(bool alsoAddLine)
    {
        if (m_linePool.Count == 0) { FillPool(LINE_POOL_AMOUNT_INCREMENT); }
        if (m_linePool.Count == 0) return null;
        var line = m_linePool.Dequeue();
        if (alsoAddLine) AddLine(line);
        return line;
    }

    public void ReturnLine(Line line, bool alsoRemoveLine)
    {
        if (line == null) return;
        line.SceneObject.SetActive(false);
        if (alsoRemoveLine) RemoveLine(line);
        // A stroke queued twice would later be handed to two requests at the same time, so
        // returning one already in the pool must not add it again.
        if (!m_linePool.Contains(line)) m_linePool.Enqueue(line);
        line.m_isStarterLine = false;
        line.SetLoop(false);   // a reused stroke starts open, whatever it was before
        // The pool owns the stroke now, so it can no longer be the one being drawn.
        if (ReferenceEquals(m_currentLine, line)) m_currentLine = null;
    }

    public void AddLine(Line line)
    {
        m_lines.Add(line);
        line.IncrementLayerOrder();
        // Starter strokes keep their names and are not counted, so m_isStarterLine has to be set
        // before this call.
        if (!line.m_isStarterLine)
        {
            m_linesDrawnSoFar++;
            line.Name = string.Format("Line {0}", m_linesDrawnSoFar);
        }
    }

    public void RemoveLine(Line line) => m_lines.Remove(line);

    // ---- starter strokes and reset ----------------------------------------------------------------

    public void InitStarterLine(Line line)
    {
        m_starterLines.Add(line);
        line.InitStarterLine();
    }

    /// The reset button: back to the designer's strokes and an untouched budget.
    public void ResetLines()
    {
        m_currentLineNodeAmount = 0;
        while (m_lines.Count > 0)
        {
            var line = m_lines[0];
            line.RemoveLine();
            // Takes the stroke out here if RemoveLine left it at the front of the list; without
            // this the loop would keep meeting the same stroke.
            if (m_lines.Count > 0 && ReferenceEquals(m_lines[0], line)) m_lines.RemoveAt(0);
        }
        // Calls the stroke's own method, not this class's InitStarterLine, which would add to
        // m_starterLines while it is being looped over.
        foreach (var starter in m_starterLines) starter.InitStarterLine();
        SetResetButtonInteractable(false, true);
        var ui = UIManager.Instance;
        if (ui != null) ui.SwitchPencilAvailable(true, m_toolMode == ToolMode.Pencil);
        m_erasedStarterLine = false;
    }

    // ---- ink budget ---------------------------------------------------------------------------------

    public bool CanDraw() => !m_lineIsLimited || m_currentLineNodeAmount < m_lineNodeLimit;

    /// <summary>
    /// A positive delta spends ink and a negative one gives it back. With a limit of 100 and 100
    /// spent, a delta of -5 leaves 95 and makes the pencil available again. The reset button stays
    /// usable while any ink is spent or a starter stroke has been erased, even if the count is back
    /// at 0.
    /// </summary>
    public void UpdateLineNodes(int delta)
    {
        if (delta == 0) return;
        m_currentLineNodeAmount += delta;
        var ui = UIManager.Instance;
        if (m_currentLineNodeAmount < m_lineNodeLimit && ui != null) ui.SwitchPencilAvailable(true, false);
        SetResetButtonInteractable(m_erasedStarterLine || m_currentLineNodeAmount > 0, true);
    }

    /// The collider point count of every non-starter stroke.
    public int GetTotalLineSize()
    {
        int total = 0;
        foreach (var line in m_lines) if (!line.m_isStarterLine) total += line.m_size;
        return total;
    }

    // ---- geometry -------------------------------------------------------------------------------------

    /// The first stroke (in order added) with an end within reach of `position`. Closed loops are
    /// skipped; of the stroke being drawn only its head counts, and only once it is long enough.
    public Line GetNearbyLineConnection(Vector2 position, out LineNode endNode)
    {
        const float reachSquared = MIN_DISTANCE_TO_CONNECT * MIN_DISTANCE_TO_CONNECT;
        for (int i = 0; i < m_lines.Count; i++)
        {
            var line = m_lines[i];
            if (line.IsLoop() || line.m_head == null) continue;
            bool current = ReferenceEquals(line, m_currentLine);
            // With the limit at 9, the stroke being drawn can close on its own head from its tenth
            // collider point on.
            if (current && line.m_size <= MIN_LINE_NODES_FOR_SELF_CONNECTION) continue;
            // The head is tested before the tail and the search stops at the first match, so the
            // result is not always the nearest end. An early stroke 0.9 away wins over a later one
            // 0.1 away.
            if (Vector2.DistanceSquared(position, line.m_head.point) <= reachSquared) { endNode = line.m_head; return line; }
            if (!current && line.m_tail != null && Vector2.DistanceSquared(position, line.m_tail.point) <= reachSquared) { endNode = line.m_tail; return line; }
        }
        endNode = null;
        return null;
    }

    /// Whether a pencil segment touches the ball's clear area or a cannon point. The segment is
    /// sampled at both ends and every 0.75 units from its start.
    public bool IsInNoDrawZone(Vector2 from, Vector2 to)
    {
        bool hasBall = m_ball != null;
        var b = hasBall ? new Vector2(m_ball.Transform.Position.X, m_ball.Transform.Position.Y) : Vector2.Zero;
        // The two ends are tested first, so many segments are settled without sampling the middle.
        if (IsInvalidPoint(to, hasBall, b) || IsInvalidPoint(from, hasBall, b)) return true;
        float length = Vector2.Distance(from, to);
        // A segment of almost no length gets a zero direction instead of a division by zero; it
        // has no samples in any case.
        var d = length > 0.00001f ? (to - from) / length : Vector2.Zero;
        // The cast rounds down: a length of 2 gives 2 samples, at 0.75 and 1.5 from the start, and
        // a length under 0.75 gives none beyond the ends.
        int samples = (int)(length / NO_DRAW_ZONE_BALL_RADIUS_DEFAULT);
        for (int i = 1; i <= samples; i++)
            if (IsInvalidPoint(from + d * (NO_DRAW_ZONE_BALL_RADIUS_DEFAULT * i), hasBall, b)) return true;
        return false;
    }

    private bool IsInvalidPoint(Vector2 q, bool hasBall, Vector2 b)
    {
        if (hasBall)
        {
            float r = Vector2.Distance(q, b);
            if (r <= NO_DRAW_ZONE_BALL_RADIUS_BELOW) return true;
            // Between the two radii only points well below the ball are allowed. At 0.7 straight
            // down the dot product is 1 and the point passes; at 0.7 to the side it is 0 and the
            // point is refused.
            if (r <= NO_DRAW_ZONE_BALL_RADIUS_DEFAULT)
            {
                var dir = r > 0.00001f ? (q - b) / r : Vector2.Zero;
                if (Vector2.Dot(dir, new Vector2(0f, -1f)) <= NO_DRAW_ZONE_BALL_BELOW_DOT) return true;
            }
        }
        // Cannon points use the larger radius all round, with no allowance for points below.
        const float cannonSquared = NO_DRAW_ZONE_BALL_RADIUS_DEFAULT * NO_DRAW_ZONE_BALL_RADIUS_DEFAULT;
        foreach (var c in m_cannonNoDrawPositions)
            if (Vector2.DistanceSquared(q, c) <= cannonSquared) return true;
        return false;
    }

    public void InitCannonNoDrawPosition(Vector2 position) => m_cannonNoDrawPositions.Add(position);

    // ---- play and edit mode -----------------------------------------------------------------------

    public void StartLevel()
    {
        if (m_ball != null) m_ball.WakeUp();
        if (CameraManager.Instance != null) CameraManager.Instance.ResetValues();
        if (m_toolMode != ToolMode.None)
        {
            StopUsingCurrentTool();
            m_toolMode = ToolMode.None;
        }
        // Passing false for edit mode disables the button but keeps its remembered state for the
        // return to editing.
        SetResetButtonInteractable(false, false);
        Collectable.ResetCollectiblePickUpSequence();
        m_isLevelStarted = true;
    }

    public void EditLevel()
    {
        m_isLevelStarted = false;
        m_gamePaused = false;
        if (m_toolMode != ToolMode.Pencil) { StopUsingCurrentTool(); m_toolMode = ToolMode.Pencil; }
        SetResetButtonInteractable(m_editModeResetButtonInteractable, false);
        if (GameManager.PlayingTutorial(GameManager.TUTORIAL_LEVEL_DRAW) || GameManager.PlayingTutorial(GameManager.TUTORIAL_LEVEL_ERASE)
            || GameManager.PlayingTutorial(GameManager.TUTORIAL_LEVEL_SCROLL)
            || (GameManager.PlayingTutorial(GameManager.TUTORIAL_LEVEL_RESET) && m_editModeResetButtonInteractable))
            ActivateSigns(true);
        if (m_ball != null) m_ball.ResetValues();
        if (CameraManager.Instance != null) CameraManager.Instance.ResetValues();
        foreach (var line in m_lines) line.ResetLine();
        // Bones and cannons join their lists during a run, when collected or loaded, so both lists
        // are emptied after the reset and only the elements used are touched.
        foreach (var c in m_collectables) if (c != null) c.ResetValues();
        m_collectables.Clear();
        // Cannon.ResetValues doesn't call UpdateCannon, which would change this list during the
        // loop and make the enumeration throw.
        foreach (var c in m_cannons) if (c != null) c.ResetValues();
        m_cannons.Clear();
        // This list is not cleared: a zone registers only once, in its Start, and would be missed
        // on later resets.
        foreach (var z in m_dangerZones) if (z != null) z.ResetValues();
        if (GameManager.Instance != null) GameManager.Instance.StopSFX();
    }

    public void CompleteLevel()
    {
        if (UIManager.Instance != null) UIManager.Instance.LevelCompleted(m_collectables.Count);
    }

    public void ShowCompleteLevelUI()
    {
        if (UIManager.Instance != null) UIManager.Instance.ShowLevelCompletedUI(m_collectables.Count);
    }

    public void PauseGame()
    {
        m_gamePaused = !m_gamePaused;
        // The same call pauses and resumes, by switching the global time scale between 0 and 1.
        Time.TimeScale = m_gamePaused ? 0f : 1f;
    }

    // ---- tutorial signs ---------------------------------------------------------------------------

    public void ActivateSigns(bool checkCompleted)
    {
        if (m_signs == null) return;
        for (int i = 0; i < m_signs.Length; i++) ActivateSign(i, checkCompleted);
    }

    public void ActivateSign(int index, bool checkCompleted)
    {
        // Cast to uint, a negative index becomes a huge number, so one comparison refuses both -1
        // and an index past the end.
        if (m_signs == null || (uint)index >= (uint)m_signs.Length) return;
        var sign = m_signs[index];
        if (sign == null || (checkCompleted && sign.m_completed)) return;
        sign.Appear();
    }

    public void DeactivateSigns(bool markCompleted)
    {
        if (m_signs == null) return;
        for (int i = 0; i < m_signs.Length; i++) DeactivateSign(i, markCompleted);
    }

    public void DeactivateSign(int index, bool markCompleted)
    {
        if (m_signs == null || (uint)index >= (uint)m_signs.Length) return;
        var sign = m_signs[index];
        if (sign == null) return;
        // The mark stays on the sign, so later calls to ActivateSigns(true) skip it.
        if (markCompleted) sign.m_completed = true;
        sign.Disappear();
    }

    public void SetResetButtonInteractable(bool interactable, bool isEditMode)
    {
        var ui = UIManager.Instance;
        if (ui == null) return;
        // Only edit-mode calls are remembered; without a HUD the method has already returned and
        // nothing is stored.
        if (isEditMode) m_editModeResetButtonInteractable = interactable;
        ui.SetResetButtonInteractable(interactable);
        if (GameManager.PlayingTutorial(GameManager.TUTORIAL_LEVEL_RESET))
        {
            // In the reset tutorial the signs follow the button. Disabling it in edit mode also
            // marks them completed, while disabling it for play only hides them.
            if (interactable) ActivateSigns(true);
            else DeactivateSigns(isEditMode);
        }
    }

    // ---- level element registries -----------------------------------------------------------------

    public void UpdateCollectible(Collectable collectable)
    {
        m_collectables.Add(collectable);
        // The bone is added before the count is read, so the first one shows as 1.
        if (UIManager.Instance != null) UIManager.Instance.PlayBoneHud(m_collectables.Count);
    }

    public void UpdateCannon(Cannon cannon, bool isAdding)
    {
        if (isAdding) m_cannons.Add(cannon);
        else m_cannons.Remove(cannon);
    }

    public void UpdateDangerZone(DangerZone zone) => m_dangerZones.Add(zone);

}
