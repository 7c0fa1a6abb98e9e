// SolutionRecorder: watches a test play and writes down what the player did, as a recorded
// solution the replayer can play again: every pencil and eraser stroke in edit mode (the pointer's
// world position on each frame the tool was in use, the frames the drawing manager saw), how
// the last attempt started (the start button or a tap on the ball) and its taps with their times.
// Strokes of earlier attempts stay in the record, as they stay in the level.
using System.Numerics;
using Engine;
using Game.Gameplay;
using Game.Gameplay.Levels;

namespace Game.Editor;

public sealed class SolutionRecorder : Behaviour
{
    /// Seconds of play the recorded solution allows beyond the player's own run.
    public const float TIMEOUT_MARGIN = 5f;

    private readonly List<LevelSolution.Stroke> _strokes = new();
    private LevelSolution.Stroke _current;
    private DrawManager.ToolMode _currentTool;
    private readonly List<LevelSolution.Tap> _taps = new();
    private string _start = "button";
    private bool _wasStarted;
    private float _startedAt;

    /// The solution of the first win of this test play, or null before it.
    public LevelSolution Won { get; private set; }
    /// Bones collected in that win.
    public int WonBones { get; private set; }

    /// What has been recorded so far (a win or not).
    public LevelSolution Current(float playedSeconds) => new()
    {
        strokes = _strokes.Select(s => new LevelSolution.Stroke { tool = s.tool, points = s.points.ToList() }).ToList(),
        start = _start,
        taps = _taps.ToList(),
        expect = new LevelSolution.Expectation { goal = true, bones = DrawManager.Instance?.m_collectables.Count ?? 0 },
        timeout = MathF.Ceiling(playedSeconds + TIMEOUT_MARGIN),
    };

    protected override void LateUpdate()
    {
        var dm = DrawManager.Instance;
        if (dm == null || Won != null) return;
        if (!dm.m_isLevelStarted)
        {
            _wasStarted = false;
            RecordStroke(dm);
            return;
        }
        EndStroke();
        bool pressed = Input.GetMouseButtonDown(0);
        if (!_wasStarted)
        {
            _wasStarted = true;
            _startedAt = Time.TimeSinceStart;
            _taps.Clear();
            _start = pressed && OnBall(dm) ? "tapBall" : "button";
        }
        else if (pressed)
        {
            // The replayer taps one frame after it sees the time has come: aim half a frame
            // before the frame before.
            float time = MathF.Max(0f, Time.TimeSinceStart - _startedAt - 1.5f * Time.DeltaTime);
            var world = dm.GetMousePosition();
            _taps.Add(new LevelSolution.Tap { time = MathF.Round(time, 4), point = OnBall(dm) ? null : new[] { R(world.X), R(world.Y) } });
        }
        if (dm.m_dog != null && dm.m_dog.m_reached)
        {
            WonBones = dm.m_collectables.Count;
            Won = Current(Time.TimeSinceStart - _startedAt);
        }
    }

    private void RecordStroke(DrawManager dm)
    {
        var tool = dm.m_usingTool;
        if (tool == DrawManager.ToolMode.None) { EndStroke(); return; }
        if (_current == null || tool != _currentTool)
        {
            EndStroke();
            _current = new LevelSolution.Stroke { tool = tool == DrawManager.ToolMode.Eraser ? "eraser" : "pencil" };
            _currentTool = tool;
        }
        var p = dm.GetMousePosition();
        _current.points.Add(new[] { R(p.X), R(p.Y) });
    }

    private void EndStroke()
    {
        if (_current != null && _current.points.Count > 0) _strokes.Add(_current);
        _current = null;
    }

    private static bool OnBall(DrawManager dm)
    {
        if (dm.m_ball == null) return false;
        var hit = LevelPhysics.OverlapPoint(dm.GetMousePosition(), LevelPhysics.MaskOf(LevelPhysics.TAP_LAYER));
        return hit != null && hit.SceneObject.Transform.IsChildOf(dm.m_ball.Transform);
    }

    private static float R(float v) => MathF.Round(v, 4);
}
