// Erasing strokes into pieces: the middle of an open stroke, small pieces, the hit radius, closed
// loops at and away from their joint, the eraser's path sampling, its effects, starter strokes,
// the budget refund and the reset button; in a real level, an eraser swept in one frame against
// the same path one sample a frame (several cuts of one stroke, its ends, a whole stroke), and a
// ball rolling on a piece right after the cut.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Gameplay;
using Xunit;

namespace Game.Tests.Gameplay;

public class EraseTests
{
    private static float Alpha(Line l, GradientState s) => l.m_gradientAlphaKeys[s.endIndex].Alpha;

    [Fact]
    public void Erasing_the_middle_keeps_the_first_piece_and_makes_the_second_a_new_stroke_with_fading_cut_ends()
    {
        using var level = new LevelScene();
        var dm = level.Dm;
        var line = level.MakeStroke(LevelScene.Row(-3, -2, 21));
        dm.SetToolMode(DrawManager.ToolMode.Eraser);
        level.Down(new Vector2(-1.5f, -2));       // hits x in [-2.15, -0.85]: nodes 6 to 14

        Assert.Equal(2, dm.LINES_NUM);
        Assert.Same(line, dm.m_lines[0]);
        var second = dm.m_lines[1];
        Assert.Equal("Line 1", line.Name);
        Assert.Equal("Line 2", second.Name);
        Assert.Equal(6, line.m_size);
        Assert.Equal(6, second.m_size);
        Assert.Equal(12, dm.GetTotalLineSize());

        // The first piece keeps the hidden rest; its cut tail fades; its whole head does not.
        Assert.Equal(21, line.m_lineRenderer.PositionCount);
        Assert.Equal(5, line.m_tail.index);
        Assert.True(line.m_tailGradientState.erased);
        Assert.Equal(0f, Alpha(line, line.m_tailGradientState));
        Assert.Equal(1f, Alpha(line, line.m_headGradientState));
        // The second piece keeps the hidden part before its cut head.
        Assert.Equal(15, second.m_head.index);
        Assert.Equal(21, second.m_lineRendererPoints.Count);
        Assert.True(second.m_headGradientState.erased);
        Assert.False(second.m_tailGradientState.erased);
        Assert.Equal(0f, Alpha(second, second.m_headGradientState));

        // The cut end slides one node inwards over 0.2 s; the new stroke's ends are placed at once.
        var tailKey = line.m_tailGradientState.endIndex;
        Assert.True(line.m_gradientAlphaKeys[tailKey].Time > 5f / 21f + 0.01f);
        Assert.Equal(15f / 21f, second.m_gradientAlphaKeys[second.m_headGradientState.endIndex].Time, 5);
        level.Host.StepSeconds(0.1f);
        Assert.InRange(line.m_gradientAlphaKeys[tailKey].Time, 5f / 21f + 0.001f, 6f / 21f - 0.001f);
        level.Host.StepSeconds(0.15f);
        Assert.Equal(5f / 21f, line.m_gradientAlphaKeys[tailKey].Time, 6);
        Assert.Equal(4f / 21f, line.m_gradientAlphaKeys[line.m_tailGradientState.endBufferIndex].Time, 6);
        // The renderer's gradient carries the keys: transparent beyond the cut.
        Assert.Equal(0f, line.m_lineRenderer.ColorGradient.EvaluateAlpha(0.9f), 3);
        Assert.Equal(1f, line.m_lineRenderer.ColorGradient.EvaluateAlpha(0.1f), 3);
        level.Up();
        Assert.False(level.SolidAt(new Vector2(-1.5f, -2)));
        Assert.True(level.SolidAt(new Vector2(-2.7f, -2)));
    }

    [Theory]
    [InlineData(-1.95f, new[] { 9 }, new[] { "Line 2" })]          // a first piece of 3 points vanishes
    [InlineData(-1.8f, new[] { 4, 8 }, new[] { "Line 1", "Line 2" })]   // a piece of 4 stays
    [InlineData(-0.72f, new[] { 11 }, new[] { "Line 1" })]          // a lone kept tail node is dropped
    public void Pieces_under_four_points_are_dropped(float x, int[] sizes, string[] names)
    {
        using var level = new LevelScene();
        var dm = level.Dm;
        var line = level.MakeStroke(LevelScene.Row(-3, -2, 21));
        line.Erase(new Vector2(x, -2), 0.45f);
        Assert.Equal(sizes, dm.m_lines.Select(l => l.m_size).ToArray());
        Assert.Equal(names, dm.m_lines.Select(l => l.Name).ToArray());
        Assert.Equal(DrawManager.LINE_POOL_AMOUNT_INITIAL - sizes.Length, dm.m_linePool.Count);
    }

    [Fact]
    public void A_node_at_exactly_the_hit_radius_is_erased()
    {
        using var level = new LevelScene();
        var line = level.MakeStroke(LevelScene.Row(0, -2, 14, 0.125f));
        float r = line.m_edgeCollider.EdgeRadius + 0.3f + 0.1f;
        line.Erase(new Vector2(r, -2), 0.3f);
        Assert.Equal(1, level.Dm.LINES_NUM);
        Assert.True(line.m_head.point.X > 2 * r);   // the head (exactly r away) went too
        Assert.True(line.m_headGradientState.erased);
    }

    private static Vector2[] Circle(int count, Vector2 centre, float radius)
    {
        var a = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            float t = MathF.PI * 2f * i / count;
            a[i] = centre + new Vector2(MathF.Cos(t), MathF.Sin(t)) * radius;
        }
        return a;
    }

    [Fact]
    public void Erasing_a_loop_away_from_its_joint_leaves_one_stroke_running_through_the_joint()
    {
        using var level = new LevelScene();
        var pts = Circle(16, new Vector2(0, -1), 1.5f);
        var line = level.MakeStroke(pts);
        line.SetLoop(true);
        line.Erase(pts[8], 0.05f);

        Assert.Equal(1, level.Dm.LINES_NUM);
        Assert.False(line.IsLoop());
        Assert.Equal(15, line.m_size);
        Assert.Equal(pts[9], line.m_head.point);
        Assert.Equal(pts[7], line.m_tail.point);
        Assert.True(line.m_headGradientState.erased);
        Assert.True(line.m_tailGradientState.erased);
        Assert.Equal(0, line.m_head.index);
        Assert.Equal(15, line.m_lineRendererPoints.Count);
        for (var n = line.m_head; n.next != null; n = n.next) Assert.Equal(n.index + 1, n.next.index);
        // Both cut ends fade on screen.
        level.Host.Step(20);
        var drawn = line.m_lineRenderer.ColorGradient;
        Assert.Equal(0f, drawn.EvaluateAlpha(0f), 3);
        Assert.Equal(0f, drawn.EvaluateAlpha(14f / 15f), 3);
        Assert.Equal(1f, drawn.EvaluateAlpha(0.5f), 3);
    }

    [Fact]
    public void Erasing_a_loop_at_its_joint_leaves_one_open_stroke_without_a_merge()
    {
        using var level = new LevelScene();
        var pts = Circle(16, new Vector2(0, -1), 1.5f);
        var line = level.MakeStroke(pts);
        line.SetLoop(true);
        line.Erase(pts[0], 0.05f);

        Assert.Equal(1, level.Dm.LINES_NUM);
        Assert.False(line.IsLoop());
        Assert.Equal(15, line.m_size);
        Assert.Equal(pts[1], line.m_head.point);
        Assert.Equal(pts[15], line.m_tail.point);
        Assert.True(line.m_headGradientState.erased);
        Assert.False(line.m_tailGradientState.erased);
    }

    [Fact]
    public void A_fast_eraser_samples_its_path_every_radius_and_reaches_the_end_point_next_frame()
    {
        using var level = new LevelScene(eraserRadius: 1f);
        var dm = level.Dm;
        var pts = new Vector2[17];
        for (int i = 0; i < 17; i++) pts[i] = new Vector2(4.3f, -1f + 0.125f * i);
        level.MakeStroke(pts);
        dm.SetToolMode(DrawManager.ToolMode.Eraser);
        level.Down(new Vector2(0, 0));
        level.Move(new Vector2(3.5f, 0));          // samples at 1, 2 and 3: the stroke is out of reach
        Assert.Equal(1, dm.LINES_NUM);
        Assert.Equal(17, dm.m_lines[0].m_size);
        level.Host.Step();                         // the finger rests at 3.5: now it is sampled
        Assert.Equal(0, dm.LINES_NUM);
        level.Up();
    }

    [Fact]
    public void The_erase_effects_stop_a_quarter_second_after_the_last_cut()
    {
        using var level = new LevelScene();
        var dm = level.Dm;
        level.MakeStroke(LevelScene.Row(-3, -2, 21));
        dm.SetToolMode(DrawManager.ToolMode.Eraser);
        level.Down(new Vector2(-1.5f, -2));
        Assert.True(level.Eraser.m_erasing);
        Assert.True(level.Eraser.m_visual == null || level.Eraser.m_visual.Enabled);
        // Keep moving over empty space.
        for (int i = 1; i <= 10; i++) level.Move(new Vector2(-1.5f + 0.05f * i, 2f));
        Assert.True(level.Eraser.m_erasing);       // 10 frames: 0.17 s
        for (int i = 11; i <= 16; i++) level.Move(new Vector2(-1.5f + 0.05f * i, 2f));
        Assert.False(level.Eraser.m_erasing);      // 16 frames: 0.27 s
        level.Up();
    }

    [Fact]
    public void A_starter_stroke_cut_in_the_middle_charges_its_far_piece_and_reset_restores_it()
    {
        using var level = new LevelScene(configure: d => { d.m_lineIsLimited = true; d.m_lineNodeLimit = 30; });
        var dm = level.Dm; var ui = level.Ui;
        var designer = new SceneObject("Starter 1") { Layer = LevelScene.StrokeLayer };
        var lr = designer.AddComponent<LineRenderer>(r => r.SetPositions(LevelScene.Row(-3, -2, 21).Select(p => new Vector3(p, 0)).ToArray()));
        designer.AddComponent<Line>(l => { l.m_isStarterLine = true; l.m_lineRenderer = lr; });
        level.Host.Step();

        Assert.False(designer.ActiveSelf);
        Assert.Single(dm.m_starterLines);
        var copy = dm.m_lines.Single();
        Assert.Equal("Starter 1", copy.Name);
        Assert.True(copy.m_isStarterLine);
        Assert.Equal(21, copy.m_size);
        Assert.Equal(0, dm.GetTotalLineSize());
        Assert.True(level.SolidAt(new Vector2(-2f, -2f)));

        dm.SetToolMode(DrawManager.ToolMode.Eraser);
        level.Drag(new Vector2(-1.5f, -2));
        Assert.Equal(2, dm.LINES_NUM);
        Assert.Equal("Line 2", dm.m_lines[1].Name);     // the copy used up "Line 1"
        Assert.False(dm.m_lines[1].m_isStarterLine);
        Assert.Equal(6, dm.m_currentLineNodeAmount);     // erasing a starter charges its far piece
        Assert.True(dm.m_erasedStarterLine);
        Assert.True(ui.resetButton.Interactable);

        dm.ResetLines();
        Assert.Equal(0, dm.m_currentLineNodeAmount);
        var fresh = dm.m_lines.Single();
        Assert.Equal("Starter 1", fresh.Name);
        Assert.Equal(21, fresh.m_size);
        Assert.False(fresh.m_headGradientState.erased || fresh.m_tailGradientState.erased);
        Assert.False(dm.m_erasedStarterLine);
        Assert.False(ui.resetButton.Interactable);
        Assert.Equal(3, dm.m_linesDrawnSoFar);           // numbers are never reused
        Assert.True(ui.pencilButton.Interactable);
    }

    // ---- in the player's level scene ----------------------------------------------------------

    /// The alpha a stroke is drawn with half-way along its visible nodes.
    private static float DrawnAlpha(Line l)
    {
        float mid = (l.m_head.index + l.m_tail.index) * 0.5f / l.m_lineRenderer.PositionCount;
        return l.m_lineRenderer.GradientForDrawing.EvaluateAlpha(mid);
    }

    [Fact]
    public void Every_piece_of_two_strokes_cut_one_after_the_other_is_drawn_opaque_and_the_starter_stroke_stays_whole()
    {
        using var t = new Game.Tests.Levels.LevelTestHost();
        t.LoadAndWait("L1_12");   // a starter wall at x = -5, unlimited ink
        var dm = DrawManager.Instance;
        void Drag(float y)
        {
            t.Host.PointerDown(t.WorldToScreen(new Vector2(2f, y)));
            t.Host.Step();
            for (float x = 2.1f; x <= 7f; x += 0.1f) { t.Host.PointerMove(t.WorldToScreen(new Vector2(x, y))); t.Host.Step(); }
            t.Host.PointerUp();
            t.Host.Step();
        }
        void Cut(float y)
        {
            t.Host.PointerDown(t.WorldToScreen(new Vector2(4.5f, y)));
            t.Host.Step();
            t.Host.PointerUp();
            t.Host.StepSeconds(0.5f);   // the cut ends have slid into place
        }
        Drag(1f);
        Drag(-1f);
        dm.SetToolMode(DrawManager.ToolMode.Eraser);
        Cut(1f);
        Cut(-1f);

        var drawn = WorldRenderer.Of(t.Host.Loop).LastDrawList;
        var pieces = dm.m_lines.Where(l => !l.m_isStarterLine).ToList();
        Assert.Equal(4, pieces.Count);
        foreach (var l in dm.m_lines)
        {
            Assert.True(l.m_edgeCollider.Enabled && l.m_colliderPoints.Count > 1, $"{l.Name} is solid");
            Assert.Contains(l.m_lineRenderer, drawn);
            Assert.True(DrawnAlpha(l) > 0.99f, $"{l.Name} is drawn with alpha {DrawnAlpha(l)}");
        }
        var starter = dm.m_lines.Single(l => l.m_isStarterLine);
        foreach (float at in new[] { 0f, 0.05f, 0.5f, 0.95f, 1f })
            Assert.Equal(1f, starter.m_lineRenderer.GradientForDrawing.EvaluateAlpha(at), 3);
    }
    private static Line StrokeThrough(IEnumerable<Vector2> points) => LevelScene.MakeStroke(DrawManager.Instance, points.ToArray());

    private static IEnumerable<Vector2> Run(Vector2 from, Vector2 to)
    {
        int n = (int)MathF.Round(Vector2.Distance(from, to) / DrawManager.DISTANCE_BETWEEN_LINE_NODES);
        for (int i = 0; i < n; i++) yield return Vector2.Lerp(from, to, i / (float)n);
    }

    /// Strokes in L1_08's open sky above the thorns (no stroke joins another).
    private static readonly Dictionary<string, Func<IEnumerable<Vector2>>> Shapes = new()
    {
        // Out along y = 1, up at x = 4 and back along y = 3: 120 nodes, four chain segments.
        ["hook"] = () => Run(new(-4f, 1f), new(4f, 1f)).Concat(Run(new(4f, 1f), new(4f, 3f))).Concat(Run(new(4f, 3f), new(-4.01f, 3f))).Append(new(-4.01f, 3f)),
        ["row"] = () => Run(new(-4f, 2f), new(6f, 2f)).Append(new(6f, 2f)),
        ["short"] = () => Run(new(-1f, 2f), new(-0.4f, 2f)).Append(new(-0.4f, 2f)),
    };

    /// What the player can see of the strokes: each stroke's name, nodes, drawn points and cut ends.
    private static string Describe(DrawManager dm) => string.Join("\n", dm.m_lines.Select(l =>
    {
        var nodes = new List<string>();
        for (var n = l.m_head; n != null; n = n.next) { nodes.Add($"{n.index}:{n.point.X:F3},{n.point.Y:F3}"); if (ReferenceEquals(n, l.m_tail)) break; }
        return $"{l.Name} head cut {l.m_headGradientState.erased} tail cut {l.m_tailGradientState.erased} drawn {l.m_lineRenderer.PositionCount} nodes {string.Join(" ", nodes)}";
    }));

    public static TheoryData<string, Vector2, Vector2, int> Sweeps => new()
    {
        // A sweep across both arms of the hook: several cuts in one frame, the later ones on the
        // piece the earlier ones made; three pieces are left.
        { "hook", new(0.05f, 0.2f), new(0.05f, 3.95f), 3 },
        { "row", new(-4.2f, 2.6f), new(-3.6f, 1.3f), 1 },    // across the head: it is dropped
        { "row", new(6.1f, 2.5f), new(5.8f, 1.2f), 1 },      // across the tail
        { "short", new(-1.2f, 2f), new(0f, 2.1f), 0 },       // the whole stroke goes
    };

    /// The eraser's path swept in one frame gives the same strokes as the same path taken one
    /// eraser sample a frame (shapes rebuilt in between), and what stays solid is exactly those
    /// strokes.
    [Theory]
    [MemberData(nameof(Sweeps))]
    public void A_sweep_in_one_frame_leaves_the_same_pieces_as_one_sample_a_frame(string shape, Vector2 from, Vector2 to, int pieces)
    {
        string Sweep(bool oneFrame, out List<Vector2> samples)
        {
            using var t = new Game.Tests.Levels.LevelTestHost();
            t.LoadAndWait("L1_08");
            var dm = DrawManager.Instance;
            float r = dm.m_eraser.m_radius;
            var original = StrokeThrough(Shapes[shape]());
            int size = original.m_size;
            t.Host.Step();
            dm.SetToolMode(DrawManager.ToolMode.Eraser);
            var u = Vector2.Normalize(to - from);
            int steps = (int)(Vector2.Distance(from, to) / r);
            samples = Enumerable.Range(0, steps + 1).Select(i => from + u * (r * i)).ToList();
            t.Host.PointerDown(t.WorldToScreen(from));
            t.Host.Step();
            if (oneFrame) { t.Host.PointerMove(t.WorldToScreen(to)); t.Host.Step(); }
            else
                foreach (var p in samples.Skip(1).Append(to)) { t.Host.PointerMove(t.WorldToScreen(p)); t.Host.Step(); }
            t.Host.PointerUp();
            t.Host.StepSeconds(0.3f);

            Assert.Equal(pieces, dm.LINES_NUM);
            Assert.Equal(DrawManager.LINE_POOL_AMOUNT_INITIAL - pieces, dm.m_linePool.Count);
            Assert.True(dm.GetTotalLineSize() < size);
            // Solid exactly where the pieces are: at each of their points, and nowhere under the eraser.
            var found = new List<Engine.Physics.Collider2D>();
            foreach (var l in dm.m_lines)
                foreach (var p in l.m_colliderPoints)
                {
                    found.Clear();
                    Engine.Physics.Physics2D.OverlapCircle(p, 0.01f, found, 1 << Game.Gameplay.LevelPhysics.LINE_LAYER);
                    Assert.Contains(l.m_edgeCollider, found);
                }
            foreach (var p in samples) Assert.Null(Engine.Physics.Physics2D.OverlapCircle(p, 0.05f, 1 << Game.Gameplay.LevelPhysics.LINE_LAYER));
            return Describe(dm);
        }
        string fast = Sweep(oneFrame: true, out var samples);
        string slow = Sweep(oneFrame: false, out _);
        Assert.True(samples.Count > 2);
        Assert.Equal(slow, fast);
    }

    /// A ball released right after a cut lands on the piece the cut made (shapes it took over
    /// from the stroke) and rolls along it; the piece, not the stroke it came from, feels it.
    [Fact]
    public void A_ball_released_right_after_a_cut_rolls_on_the_new_piece()
    {
        using var t = new Game.Tests.Levels.LevelTestHost();
        t.LoadAndWait("L1_08");
        var dm = DrawManager.Instance;
        var start = dm.m_ball.Transform.Position;
        // A slope under the ball, drawn from its low end on the right: the cut near that end
        // leaves the stroke's first piece there, and the ball's part becomes the new piece.
        float SurfaceAt(float x) => start.Y - 0.8f - 0.25f * (x - start.X);
        Vector2 On(float x) => new(x, SurfaceAt(x));
        var original = StrokeThrough(Run(On(start.X + 8.3f), On(start.X - 2.7f)).Append(On(start.X - 2.7f)));
        t.Host.Step();
        dm.SetToolMode(DrawManager.ToolMode.Eraser);
        t.Host.PointerDown(t.WorldToScreen(On(start.X + 6.3f)));
        t.Host.Step();
        t.Host.PointerUp();
        t.Host.Step();
        Assert.Equal(2, dm.LINES_NUM);
        var piece = dm.m_lines[1];
        Assert.True(piece.m_head.point.X < start.X + 6f && piece.m_tail.point.X < start.X - 2.6f);

        dm.StartLevel();
        t.Host.StepSeconds(0.8f);   // less than the crackle: the piece is still whole
        var at = dm.m_ball.Transform.Position;
        Assert.True(at.X > start.X + 0.1f, $"the ball rolled down the slope (x = {at.X})");
        float clearance = (at.Y - SurfaceAt(at.X)) * MathF.Cos(MathF.Atan(0.25f));
        Assert.InRange(clearance, 0.5f + piece.m_edgeCollider.EdgeRadius - 0.03f, 0.5f + piece.m_edgeCollider.EdgeRadius + 0.03f);
        Assert.True(piece.m_disappearing);
        Assert.False(original.m_disappearing);
    }
}
