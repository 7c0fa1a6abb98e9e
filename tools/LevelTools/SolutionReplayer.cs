// SolutionReplayer: plays a level from a recorded solution (content/levels/<level>.solution.json)
// on a headless host (or a window host given scripted input), through scripted pointer input only: it waits for the opening pan, draws
// each stroke (world points, one frame per point), starts the level (the start button or a tap
// on the ball), taps at the recorded times, and runs until the goal is reached or time runs out.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Flow;
using Game.Gameplay;
using Game.Gameplay.Levels;

namespace LevelTools;

public sealed class SolutionReplayer
{
    private readonly ScriptedInput _input;
    private readonly Action _step;
    private readonly LevelSolution _solution;

    public SolutionReplayer(HeadlessHost host, LevelSolution solution) : this(host.Input, () => host.Step(), solution) { }

    /// Plays through `input`, running one frame of whatever host reads it with each `step`.
    public SolutionReplayer(ScriptedInput input, Action step, LevelSolution solution)
    {
        _input = input;
        _step = step;
        _solution = solution;
    }

    /// Plays the loaded level through.
    public ReplayResult Play()
    {
        var result = new ReplayResult();
        WaitForInput();
        foreach (var stroke in _solution.strokes)
        {
            if (stroke?.points == null || stroke.points.Count == 0) continue;
            bool erase = stroke.tool == "eraser" && DrawManager.Instance != null;
            if (erase) DrawManager.Instance.SetToolMode(DrawManager.ToolMode.Eraser);
            Draw(stroke.points.Select(p => new Vector2(p[0], p[1])).ToList());
            if (erase) DrawManager.Instance.SetToolMode(DrawManager.ToolMode.Pencil);
            result.StrokesDrawn++;
        }

        var dm = DrawManager.Instance;
        if (dm == null) { Log.Error("The level has no drawing manager to play."); return result; }
        if (_solution.start == "tapBall" && dm.m_ball != null) TapAt(Pos(dm.m_ball.Transform));
        else if (UIManager.Instance != null) UIManager.Instance.StartButton();
        else dm.StartLevel();
        _step();

        float started = Time.TimeSinceStart;
        var taps = new Queue<LevelSolution.Tap>((_solution.taps ?? new()).OrderBy(t => t.time));
        while (Time.TimeSinceStart - started < _solution.timeout)
        {
            if (Reached(dm)) break;
            if (!dm.m_isLevelStarted) break;   // a danger zone ended the run
            if (taps.Count > 0 && Time.TimeSinceStart - started >= taps.Peek().time)
            {
                var tap = taps.Dequeue();
                TapAt(tap.point != null && tap.point.Length >= 2 ? new Vector2(tap.point[0], tap.point[1]) : Pos(dm.m_ball.Transform));
                continue;
            }
            _step();
        }
        result.PlaySeconds = Time.TimeSinceStart - started;
        result.ReachedGoal = Reached(dm);
        result.Bones = dm.m_collectables.Count;
        return result;
    }

    private static bool Reached(DrawManager dm) => dm.m_dog != null && dm.m_dog.m_reached;

    private static Vector2 Pos(Transform t) => new(t.Position.X, t.Position.Y);

    private void WaitForInput()
    {
        for (int frame = 0; frame < 60 * 30; frame++)
        {
            var cm = CameraManager.Instance;
            var gm = GameManager.Instance;
            if ((cm == null || !cm.isPanning) && (gm == null || gm.isInputEnable)) break;
            _step();
        }
        _step();
    }

    private Vector2 Screen(Vector2 world)
    {
        var cam = CameraManager.Instance != null && CameraManager.Instance.m_mainCamera != null ? CameraManager.Instance.m_mainCamera : Camera.Main;
        var s = cam.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    /// Presses at the first point, moves through the others one frame each, and lifts.
    private void Draw(List<Vector2> points)
    {
        _input.PointerMove(Screen(points[0]));
        _step();
        _input.PointerDown(Screen(points[0]));
        _step();
        for (int i = 1; i < points.Count; i++)
        {
            _input.PointerMove(Screen(points[i]));
            _step();
        }
        _input.PointerUp();
        _step();
    }

    private void TapAt(Vector2 world)
    {
        _input.PointerMove(Screen(world));
        _input.PointerDown(Screen(world));
        _step();
        _input.PointerUp();
        _step();
    }
}
