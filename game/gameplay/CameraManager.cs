// CameraManager: the level's orthographic camera. Sizes the view to the screen's shape, keeps
// the camera inside the background, plays the opening pan, lets the player drag the view in
// edit mode, eases to the ball when play starts (and only then releases it) and follows it.
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Flow;
using Engine.Art;

namespace Game.Gameplay;

public class CameraManager : Behaviour
{
    public static CameraManager Instance;

    // ---- designer values -------------------------------------------------------------------
    public float panSpeed = 20f;
    public bool enableMovementX;
    public bool enableMovementY;
    public float minRatio = 1.25f;
    public float maxRatio = 2f;
    public float minCameraOrthoSize = 6.5f;
    public float maxCameraOrthoSize = 10f;
    public bool ballFollowX;
    public bool ballFollowY = true;
    public SpriteRenderer cameraLimit;
    public Transform cameraStartPan;
    public Transform cameraStartSecondPan;
    public Transform cameraBasePos;
    public EaseCurve LerpEaseCurve = new();
    public float minDist = 0.25f;
    public float maxDist = 5f;
    public float minLerpDuration;
    public float maxLerpDuration = 0.75f;

    // ---- run-time state --------------------------------------------------------------------
    public Camera m_mainCamera;
    public Ball m_ball;
    public Vector3 dragOrigin;
    public Vector3 cameraDragOrigin;
    public WorldBounds m_bgBounds;
    public WorldBounds _cameraBounds;
    public float m_panTimer;
    public Vector3 m_panLastPos;
    public Vector3 m_panSecondPos;
    public bool isPanning;
    public bool isPlaying;
    public bool initialLerp;
    public float orthoBasedYOffset;
    public float lastYPosBeforeOOB;
    public bool ballOOBX;
    public bool ballOOBY;

    private bool _isSecondInstance;

    protected override void Awake()
    {
        if (cameraBasePos == null)
        {
            var basePos = new SceneObject("BaseCamPos");
            basePos.Transform.Position = Transform.Position;
            cameraBasePos = basePos.Transform;
        }
        if (Instance != null && Instance != this)
        {
            _isSecondInstance = true;
            Destroy(this);
            return;
        }
        Instance = this;
        m_mainCamera = GetComponent<Camera>() ?? Camera.Main;
        m_bgBounds = WorldBounds.Of(cameraLimit);
    }

    protected override void OnDestroy()
    {
        if (!_isSecondInstance && ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start()
    {
        m_ball = DrawManager.Instance != null ? DrawManager.Instance.m_ball : null;
        // The view is sized for this screen first: bounds made from the camera's designed size
        // would keep a wide or narrow window's view from reaching the level's edges (and the ball).
        UpdateOrthoSize();
        if ((enableMovementX || enableMovementY) && m_mainCamera != null)
        {
            float h = m_mainCamera.OrthographicSize;
            float w = h * m_mainCamera.Aspect;
            var min = m_bgBounds.min + new Vector3(w, h, 0);
            var max = m_bgBounds.max - new Vector3(w, h, 0);
            min.Z = 0; max.Z = 0;
            _cameraBounds = WorldBounds.FromMinMax(min, max);
            StartCoroutine(CameraStartPan());
        }
        UpdateOrthoSize();
    }

    /// Resizes the view and forgets any drag in progress.
    public void ResetValues()
    {
        UpdateOrthoSize();
        dragOrigin = Vector3.Zero;
        cameraDragOrigin = Vector3.Zero;
    }

    /// Blends the view's half-height between the narrow and wide sizes by the screen's shape; on a
    /// window wider than the levels were laid out for, grows it (and raises a fixed camera) until
    /// the level's items clear the HUD.
    public void UpdateOrthoSize()
    {
        float r = (float)Screen.Width / Math.Max(1, Screen.Height);
        float f = NarrowShare(r);
        float size = MathF.Max(BlendedSize(f), SafeAreaSize(r));
        orthoBasedYOffset = 3f * f;
        m_hudShift = 0f;
        var dm = DrawManager.Instance;
        // Wider than the levels were laid out for: keep the top of the level clear of the HUD.
        if (r > LAID_OUT_RATIO && !enableMovementY && dm != null && dm.m_ball != null && dm.m_dog != null)
        {
            var ys = m_itemHeights ??= HudClearance.ItemHeights(dm);
            if (enableMovementX)
            {
                // A sideways-scrolling view keeps the height of its opening pan while the player edits.
                float panY = cameraStartPan != null ? cameraStartPan.Position.Y : CamT.Position.Y;
                size = HudClearance.FitAt(ys, size, panY, BlendedSize(NarrowShare(LAID_OUT_RATIO)));
            }
            else
            {
                float baseY = cameraBasePos != null ? cameraBasePos.Position.Y : CamT.Position.Y;
                (size, m_hudShift) = HudClearance.FitMovable(ys, size, baseY + orthoBasedYOffset);
            }
        }
        if (m_mainCamera != null) m_mainCamera.OrthographicSize = size;
    }

    /// The screen shape the levels were laid out for: there, and on narrower windows, the view
    /// is the blended one.
    public const float LAID_OUT_RATIO = 16f / 9f;

    // Added to a fixed camera's resting height on a very wide window.
    private float m_hudShift;
    // The heights of the items to keep clear, taken once, when the level opens: bones fly away
    // when collected and signs animate.
    private float[] m_itemHeights;

    private float BlendedSize(float narrowShare) => minCameraOrthoSize + (maxCameraOrthoSize - minCameraOrthoSize) * narrowShare;

    // 1 on the narrowest screens, 0 on the widest, blended between the two ratios.
    private float NarrowShare(float ratio)
    {
        // Equal ratios make a step: at or above the ratio the wide size (0/0 would give no size at all).
        float span = maxRatio - minRatio;
        return 1f - (span == 0f ? (ratio >= maxRatio ? 1f : 0f) : LevelMath.Clamp01((ratio - minRatio) / span));
    }

    /// Room kept round the ball and the goal, in world units, when the view is widened for them.
    public const float SAFE_MARGIN = 1.5f;

    /// The half-height a fixed camera needs so that the ball's start and the goal are both in
    /// view on a narrow (portrait) window: the blended size is enough on the landscape screens
    /// the levels were laid out for, and then this changes nothing. A camera that moves pans to
    /// the ball itself.
    private float SafeAreaSize(float aspect)
    {
        if (enableMovementX || enableMovementY || aspect <= 0f) return 0f;
        var dm = DrawManager.Instance;
        if (dm == null || dm.m_ball == null || dm.m_dog == null) return 0f;
        float x = cameraBasePos != null ? cameraBasePos.Position.X : CamT.Position.X;
        if (m_ballStartX is null) m_ballStartX = dm.m_ball.Transform.Position.X;
        float half = MathF.Max(MathF.Abs(m_ballStartX.Value - x), MathF.Abs(dm.m_dog.Transform.Position.X - x)) + SAFE_MARGIN;
        return half / aspect;
    }

    // The ball's position when the level opened (it rolls away during play).
    private float? m_ballStartX;

    /// The rectangle the main camera shows now.
    public WorldBounds OrthographicBounds()
    {
        if (m_mainCamera == null) return default;
        float size = m_mainCamera.OrthographicSize;
        float aspect = (float)Screen.Width / Math.Max(1, Screen.Height);
        return new WorldBounds(m_mainCamera.Transform.Position, new Vector3(aspect * size, size, 0));
    }

    private Transform CamT => m_mainCamera != null ? m_mainCamera.Transform : Transform;

    private static bool InputEnabled => GameManager.Instance == null || GameManager.Instance.isInputEnable;

    // ---- opening pan -----------------------------------------------------------------------

    private Vector3 ClampIntoBounds(Vector3 p, float z)
        => new(LevelMath.Clamp(p.X, _cameraBounds.min.X, _cameraBounds.max.X), LevelMath.Clamp(p.Y, _cameraBounds.min.Y, _cameraBounds.max.Y), z);

    private IEnumerator CameraStartPan()
    {
        isPanning = true;
        var cam = CamT;
        float z = cam.Position.Z;
        if (cameraStartPan != null) cam.Position = ClampIntoBounds(cameraStartPan.Position, z);
        bool hasSecond = cameraStartSecondPan != null;
        if (hasSecond) m_panSecondPos = ClampIntoBounds(cameraStartSecondPan.Position, z);
        var here = cam.Position;
        var ballPos = m_ball != null ? m_ball.Transform.Position : here;
        m_panLastPos = new Vector3(
            enableMovementX ? LevelMath.Clamp(ballPos.X, _cameraBounds.min.X, _cameraBounds.max.X) : here.X,
            enableMovementY ? LevelMath.Clamp(ballPos.Y, _cameraBounds.min.Y, _cameraBounds.max.Y) : here.Y,
            z);

        GameManager.Instance?.SetDisableInputs(false);
        // The pan is seen once the level shows: after its ground pictures are painted.
        for (float waited = 0f; ArtWorker.Pending > 0 && waited < GameManager.MAX_PAINT_WAIT; waited += Time.UnscaledDeltaTime) yield return null;
        yield return new WaitForSecondsRealtime(1f);

        if (hasSecond)
        {
            yield return PanTowards(m_panSecondPos);
            m_panTimer = 0f;
        }
        yield return PanTowards(m_panLastPos);

        cam.Position = m_panLastPos;
        GameManager.Instance?.SetDisableInputs(true);
        if (GameManager.PlayingTutorial(GameManager.TUTORIAL_LEVEL_SCROLL)) DrawManager.Instance?.ActivateSigns(true);
        isPanning = false;
    }

    private IEnumerator PanTowards(Vector3 target)
    {
        var cam = CamT;
        while (Vector3.Distance(cam.Position, target) >= 0.01f)
        {
            m_panTimer += Time.DeltaTime;
            var p = cam.Position;
            cam.Position = p + (target - p) * LevelMath.Clamp01(m_panTimer / panSpeed);
            if (Vector3.Distance(cam.Position, target) < 0.01f) break;
            yield return null;
        }
    }

    // ---- every frame -----------------------------------------------------------------------

    protected override void Update()
    {
        var gm = GameManager.Instance;
        if (gm != null && gm.m_transitionUI != null
            && gm.m_transitionUI.m_currentTransitionType == TransitionUI.TransitionType.TRANSITION_OUT
            && !gm.m_transitionUI.IsTransitionFinished())
            return;

        UpdateOrthoSize();

        if (InputEnabled)
        {
            var dm = DrawManager.Instance;
            if (Input.GetMouseButtonDown(1)) dm?.StopUsingCurrentTool();
            if (enableMovementX || enableMovementY || ballFollowX || ballFollowY)
            {
                if (dm != null && dm.m_isLevelStarted)
                {
                    if (!isPlaying)
                    {
                        isPlaying = true;
                        StartCoroutine(CameraInitialMoveToBall());
                    }
                    if (!initialLerp) FollowBall();
                }
                else
                {
                    MouseInputs();
                    isPlaying = false;
                }
            }
        }
        else if (!isPanning && !LevelCompletedShowing())
        {
            CamT.Position = cameraBasePos.Position + new Vector3(0, orthoBasedYOffset + m_hudShift, 0);
        }
    }

    private static bool LevelCompletedShowing()
    {
        var hud = UIManager.Instance;
        return hud != null && hud.levelCompleted != null && hud.levelCompleted.ActiveInHierarchy;
    }

    /// World units the view moves for one notch of the mouse wheel.
    public const float WHEEL_PAN_STEP = 1.2f;
    /// The middle mouse button drags the view like the secondary one (a desktop habit).
    public const int MIDDLE_BUTTON = 2;

    /// Edit-mode drag with the secondary pointer button (or the middle one, or the wheel, on a
    /// desktop); an axis that would leave the bounds stays put.
    private void MouseInputs()
    {
        if (m_mainCamera == null) return;
        var cam = CamT;
        WheelPan(cam);
        var mouse = new Vector3(Input.MousePosition, 0);
        int button = Input.GetMouseButton(1) || Input.GetMouseButtonDown(1) ? 1 : MIDDLE_BUTTON;
        if (Input.GetMouseButtonDown(button))
        {
            cameraDragOrigin = cam.Position;
            dragOrigin = m_mainCamera.ScreenToViewportPoint(mouse);
        }
        if (!Input.GetMouseButton(button)) return;
        var diff = dragOrigin - m_mainCamera.ScreenToViewportPoint(mouse);
        diff.Z = 0;
        float yaw = cam.EulerAngles.Y;
        var turned = Vector3.Transform(diff * panSpeed, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Engine.MathUtil.Deg2Rad));
        var wanted = cameraDragOrigin + turned;
        var p = cam.Position;
        if (enableMovementX && wanted.X >= _cameraBounds.min.X && wanted.X <= _cameraBounds.max.X) p.X = wanted.X;
        if (enableMovementY && wanted.Y >= _cameraBounds.min.Y && wanted.Y <= _cameraBounds.max.Y) p.Y = wanted.Y;
        cam.Position = p;
    }

    /// The wheel moves the view sideways in a level that scrolls sideways (up and down in one
    /// that only scrolls vertically); it stops at the bounds like a drag.
    private void WheelPan(Transform cam)
    {
        float wheel = Input.MouseScrollDelta;
        if (wheel == 0f || Input.GetMouseButton(1) || Input.GetMouseButton(MIDDLE_BUTTON)) return;
        var p = cam.Position;
        if (enableMovementX) p.X = LevelMath.Clamp(p.X - wheel * WHEEL_PAN_STEP, _cameraBounds.min.X, _cameraBounds.max.X);
        else if (enableMovementY) p.Y = LevelMath.Clamp(p.Y + wheel * WHEEL_PAN_STEP, _cameraBounds.min.Y, _cameraBounds.max.Y);
        cam.Position = p;
    }

    // ---- play ------------------------------------------------------------------------------

    /// The duration of the move to the ball for a planar distance.
    public float LerpDuration(float distance)
    {
        float fraction = maxDist == minDist ? 0f : LevelMath.Clamp01((distance - minDist) / (maxDist - minDist));
        return minLerpDuration + (maxLerpDuration - minLerpDuration) * fraction;
    }

    private IEnumerator CameraInitialMoveToBall()
    {
        initialLerp = true;
        m_ball?.ResetValues();
        var cam = CamT;
        var start = cam.Position;
        var target = FollowTarget();
        float duration = LerpDuration(LevelMath.PlanarDistance(start, target));
        float elapsed = 0f;
        while (elapsed < duration && LevelStarted)
        {
            float e = LevelMath.Clamp01(LerpEaseCurve != null ? LerpEaseCurve.Evaluate(elapsed / duration) : elapsed / duration);
            cam.Position = start + (target - start) * e;
            elapsed += Time.DeltaTime;
            yield return null;
        }
        if (elapsed >= duration) cam.Position = target;
        if (LevelStarted) m_ball?.WakeUp();
        initialLerp = false;
    }

    private static bool LevelStarted => DrawManager.Instance != null && DrawManager.Instance.m_isLevelStarted;

    /// Where the camera wants to be for the ball's position now.
    public Vector3 FollowTarget()
    {
        var cam = CamT;
        var camPos = cam.Position;
        var basePos = cameraBasePos != null ? cameraBasePos.Position : camPos;
        var b = m_ball != null ? m_ball.Transform.Position : camPos;
        var B = m_bgBounds;
        var C = _cameraBounds;

        ballOOBX = b.X < B.center.X - B.extents.X || b.X > B.center.X + B.extents.X;
        float top = B.center.Y + B.extents.Y;
        if (b.Y > top)
        {
            if (orthoBasedYOffset < 1f || b.Y > OrthographicBounds().max.Y)
            {
                if (!ballOOBY) lastYPosBeforeOOB = camPos.Y;
                ballOOBY = true;
            }
        }
        else ballOOBY = false;

        float x;
        if (ballFollowX && ballOOBX) x = b.X;
        else if (enableMovementX) x = LevelMath.Clamp(b.X, C.min.X, C.max.X);
        else x = basePos.X;

        float y;
        bool rising = ballFollowY && ballOOBY;
        if (rising) y = lastYPosBeforeOOB + (b.Y - top);
        else if (ballFollowY && !enableMovementY) y = basePos.Y;
        else y = LevelMath.Clamp(b.Y, C.min.Y, C.max.Y);
        // The remembered height already holds the offset: adding it again would make the
        // camera jump when the ball crosses the background's top.
        if (!enableMovementY && !rising) y += orthoBasedYOffset;

        return new Vector3(x, y, camPos.Z);
    }

    /// Follows the ball; while the ball is hidden (inside a cannon) the camera eases towards it.
    private void FollowBall()
    {
        var cam = CamT;
        var target = FollowTarget();
        if (m_ball != null && m_ball.SceneObject.ActiveSelf) cam.Position = target;
        else cam.Position += (target - cam.Position) * LevelMath.Clamp01(Time.DeltaTime);
    }
}
