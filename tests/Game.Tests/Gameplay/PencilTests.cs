// The pencil driven by scripted touches: node spacing and carry-over, the start distance, picking
// up strokes at their ends, joining, loops, no-draw zones, the ink budget and stroke naming.
using System.Numerics;
using Engine;
using Game.Gameplay;
using Xunit;

namespace Game.Tests.Gameplay;

/// <summary>
/// Each test builds its own LevelScene, feeds it finger positions in world units and then reads the
/// state left in DrawManager and in the Line objects. Expected counts follow from two distances: a
/// stroke starts only once the finger is 0.5 from the touch-down point, and nodes are then laid
/// 0.15 apart, with any remainder left for the next move. Changing either distance shifts nearly
/// all the numbers below.
/// </summary>
public class PencilTests
{
    /// <summary>
    /// Walks the next links from the head and checks that indices rise by one, previous links
    /// mirror them, each node's point matches the render point at its index, and the walk ends at
    /// m_tail. Counting starts from the head's own index, so tests that need it to be 0 assert that
    /// separately. The line must have at least one node.
    /// </summary>
    private static void AssertChain(Line line)
    {
        int i = line.m_head.index;
        LineNode prev = null;
        // prev starts as null, so the head must have no previous node. If the links formed a ring,
        // the second visit to a node would fail the index check instead of looping forever.
        for (var n = line.m_head; n != null; n = n.next)
        {
            Assert.Equal(i++, n.index);
            Assert.Same(prev, n.previous);
            Assert.Equal(n.point, new Vector2(line.m_lineRendererPoints[n.index].X, line.m_lineRendererPoints[n.index].Y));
            prev = n;
        }
        Assert.Same(line.m_tail, prev);
    }

    [Fact]
    public void Nodes_are_laid_every_015_from_the_touch_down_point_once_the_finger_is_05_away()
    {
        using var level = new LevelScene();
        var dm = level.Dm;
        var start = new Vector2(-3f, -2f);

        level.Down(start);
        level.Host.Step(3);
        Assert.Equal(0, dm.LINES_NUM);                       // a tap draws nothing
        level.Move(start + new Vector2(0.4f, 0));
        Assert.True(level.Pencil.m_drawing);                 // past the dead zone: effects on
        Assert.Equal(0, dm.LINES_NUM);                       // but no stroke before 0.5
        // Three whole steps of 0.15 fit into 0.55, so the head plus 3 nodes are laid at once and
        // the tail stops at 0.45.
        level.Move(start + new Vector2(0.55f, 0));
        Assert.Equal(1, dm.LINES_NUM);
        var line = dm.m_lines[0];
        Assert.Equal("Line 1", line.Name);
        Assert.Equal(4, line.m_size);                        // head + 3 nodes
        Assert.Equal(start.X, line.m_head.point.X, 3);
        Assert.Equal(start.X + 0.45f, line.m_tail.point.X, 3);

        // The 0.1 short of the next node carries over into the next frame.
        level.Move(start + new Vector2(0.7f, 0));
        // The finger is now 0.25 past the tail at 0.45: one step fits and the tail moves to 0.6.
        Assert.Equal(5, line.m_size);
        Assert.Equal(start.X + 0.6f, line.m_tail.point.X, 3);
        // From 0.6 to 0.8 is 0.2, so again one node fits and the tail lands at 0.75.
        level.Move(start + new Vector2(0.8f, 0.0f));
        Assert.Equal(6, line.m_size);
        // Diagonal run: nodes 0.15 apart along the straight line from the tail.
        level.Move(start + new Vector2(0.75f + 0.3f, 0.4f));
        // The last target lies (0.3, 0.4) from the tail, a distance of 0.5, so the spacing is
        // measured along the slope and not per axis. The loop checks all neighbours, including the
        // pair at the corner.
        for (var n = line.m_head; n.next != null; n = n.next)
            Assert.Equal(0.15f, Vector2.Distance(n.point, n.next.point), 3);
        AssertChain(line);

        Assert.False(level.SolidAt(line.m_head.next.point));   // not solid while drawing
        level.Up();
        Assert.True(level.SolidAt(line.m_head.next.point));
        Assert.Null(dm.m_currentLine);
        // The ink count outlives the stroke: lifting clears m_currentLine, but the points stay
        // charged.
        Assert.Equal(line.m_size, dm.m_currentLineNodeAmount);
    }

    /// <summary>
    /// Nodes are added at the tail, so a stroke grabbed at its head has to be turned round before
    /// it can grow. The direction of the drag decides when that happens, not the touch itself.
    /// </summary>
    [Fact]
    public void A_stroke_picked_up_at_its_head_is_reversed_and_a_backward_drag_waits()
    {
        using var level = new LevelScene();
        var dm = level.Dm;
        level.Drag(new Vector2(-3, -2), new Vector2(-1, -2));
        var line = dm.m_lines[0];
        int size = line.m_size;
        // Copied before the pickup, because the reversal makes another node the tail.
        var oldTail = line.m_tail.point;

        // Touch near the head and drag inwards along the stroke: nothing happens.
        level.Down(new Vector2(-2.8f, -2f));
        level.Move(new Vector2(-2.5f, -2f));
        Assert.Null(dm.m_currentLine);
        Assert.Equal(size, line.m_size);
        // Turning outwards picks the stroke up at its head.
        level.Move(new Vector2(-3.5f, -2f));
        Assert.Same(line, dm.m_currentLine);
        level.Up();

        Assert.Equal(1, dm.LINES_NUM);
        Assert.True(line.m_size > size);
        Assert.Equal(oldTail, line.m_head.point);             // the old tail is now the head
        Assert.True(line.m_tail.point.X < -3.2f);             // new nodes extend what was the head
        Assert.Equal(0, line.m_head.index);
        // The reversal must renumber the nodes from 0 and keep one render point per node, since
        // AssertChain looks points up by node index.
        Assert.Equal(line.m_size, line.m_lineRendererPoints.Count);
        AssertChain(line);
    }

    /// <summary>
    /// The stroke being drawn survives and takes over the nodes of the one it reaches, so the
    /// result keeps the later name and the earlier Line object is released.
    /// </summary>
    [Fact]
    public void Lifting_near_another_strokes_end_fills_the_gap_and_joins_them()
    {
        using var level = new LevelScene();
        var dm = level.Dm;
        level.Drag(new Vector2(-3, -2), new Vector2(-1, -2));     // Line 1: 14 points, tail at -1.05
        var first = dm.m_lines[0];
        // Saved now because the first stroke's nodes change hands in the join.
        var firstHead = first.m_head.point;
        // Line 2 starts out of reach of Line 1's tail, then ends 0.55 from it: 11 points.
        level.Drag(new Vector2(1, -2), new Vector2(0.3f, -2), new Vector2(-0.5f, -2));
        Assert.Equal(1, dm.LINES_NUM);
        var joined = dm.m_lines[0];
        Assert.Equal("Line 2", joined.Name);
        // The gap from -0.5 to -1.05 is 0.55 long and takes three filler nodes 0.15 apart, giving
        // 28 points in all.
        Assert.Equal(14 + 11 + 3, joined.m_size);
        Assert.Equal(firstHead, joined.m_tail.point);             // the first stroke was reversed onto it
        AssertChain(joined);
        Assert.False(first.SceneObject.ActiveSelf);               // back in the pool
        Assert.True(level.SolidAt(new Vector2(-0.8f, -2f)));      // the gap is solid
    }

    /// <summary>
    /// The moves lay 4, 3 and 1 nodes after the head, which makes 9 points. The optional last move
    /// adds the tenth, near (0.3, -2.55), on the way back towards the head at (0, -3).
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    public void Closing_a_loop_needs_more_than_9_collider_points(int points, bool loops)
    {
        using var level = new LevelScene();
        var dm = level.Dm;
        level.Down(new Vector2(0, -3));
        level.Move(new Vector2(0.62f, -3));         // 5 points
        level.Move(new Vector2(0.6f, -2.54f));      // 8 points
        level.Move(new Vector2(0.44f, -2.55f));     // 9 points
        if (points == 10) level.Move(new Vector2(0.29f, -2.55f));
        var line = dm.m_currentLine;
        Assert.Equal(points, line.m_size);
        level.Up();

        Assert.Equal(loops, line.IsLoop());
        // An open stroke has none of the loop properties checked below.
        if (!loops) return;
        Assert.False(line.m_headGradientState.erased);
        Assert.False(line.m_tailGradientState.erased);
        // A closed loop still has a distinct head and tail, numbered 0 to size - 1, so code that
        // walks the chain works on it unchanged.
        Assert.Equal(0, line.m_head.index);
        Assert.Equal(line.m_size - 1, line.m_tail.index);
        Assert.NotEqual(line.m_colliderPoints[0], line.m_colliderPoints[^1]);   // no closing segment
        Assert.Null(dm.GetNearbyLineConnection(line.m_head.point, out _));      // loops never connect
    }

    /// <summary>
    /// IsInNoDrawZone takes the start and end of a segment and refuses it if a tested point is in a
    /// zone. The cases bracket the ring's edge: 0.7 from the ball is inside and 0.76 is outside,
    /// while the spot right under the ball stays open.
    /// </summary>
    [Fact]
    public void The_ring_under_the_ball_and_cannon_points_forbid_drawing()
    {
        using var level = new LevelScene(ballAt: new Vector2(0, 0));
        var dm = level.Dm;
        Assert.True(dm.IsInNoDrawZone(new Vector2(0.6f, 0), new Vector2(3, 3)));
        Assert.False(dm.IsInNoDrawZone(new Vector2(0, -0.7f), new Vector2(0, -3)));    // right under the ball
        Assert.True(dm.IsInNoDrawZone(new Vector2(0.7f, 0), new Vector2(3, 3)));       // beside it
        Assert.True(dm.IsInNoDrawZone(new Vector2(3, 3), new Vector2(0, 0.7f)));       // above it (the end is tested too)
        Assert.False(dm.IsInNoDrawZone(new Vector2(0.76f, 0), new Vector2(3, 0)));
        Assert.False(dm.IsInNoDrawZone(new Vector2(-0.76f, 0.01f), new Vector2(-3, 0)));

        // A segment of 1.4 is sampled at its ends and at 0.75 from its start only.
        dm.InitCannonNoDrawPosition(new Vector2(-1.1f + 3f, 3.74f));
        // The segment runs from x 0.8 to 2.2 at y 3, so the tested points are x 0.8, 1.55 and 2.2.
        // The cannon point (1.9, 3.74) is 0.74 above the segment, but its nearest tested point is
        // about 0.8 away, so drawing is allowed.
        Assert.False(dm.IsInNoDrawZone(new Vector2(-2.2f + 3f, 3f), new Vector2(-0.8f + 3f, 3f)));
        dm.InitCannonNoDrawPosition(new Vector2(-1.45f + 3f, 3.7f));
        // With the cannon point at (1.55, 3.7), the middle sample at x 1.55 is only 0.7 away and
        // the segment is refused.
        Assert.True(dm.IsInNoDrawZone(new Vector2(-2.2f + 3f, 3f), new Vector2(-0.8f + 3f, 3f)));
        Assert.True(dm.IsInNoDrawZone(new Vector2(1.55f, 3.7f), new Vector2(5, 5)));
    }

    [Fact]
    public void Dragging_into_the_ring_lifts_the_pencil_and_skips_the_snap()
    {
        using var level = new LevelScene(ballAt: new Vector2(0, 0));
        var dm = level.Dm;
        level.Down(new Vector2(-3, 0.2f));
        level.Move(new Vector2(-2, 0.2f));
        // Kept in a local because the refusal below sets dm.m_currentLine to null.
        var line = dm.m_currentLine;
        Assert.NotNull(line);
        // The target is about 0.68 from the ball, inside the ring. The whole move is dropped, so
        // the tail stays near -2.1, and the stroke turns solid although the finger is still down.
        level.Move(new Vector2(-0.65f, 0.2f));
        Assert.False(dm.UsingAnyTool());
        Assert.Null(dm.m_currentLine);
        Assert.True(level.SolidAt(line.m_tail.point));
        Assert.True(line.m_tail.point.X < -1.9f);
        level.Up();
    }

    /// <summary>
    /// The limit is compared with the points already spent before a move is laid, not with what the
    /// move will cost. At 9 of 10 the next move is still accepted in full and brings the count to
    /// 13.
    /// </summary>
    [Fact]
    public void The_budget_refuses_the_pencil_and_erasing_refunds_it()
    {
        using var level = new LevelScene(configure: d => { d.m_lineIsLimited = true; d.m_lineNodeLimit = 10; });
        var dm = level.Dm; var ui = level.Ui;
        level.Down(new Vector2(-3, -2));
        level.Move(new Vector2(-1.78f, -2));       // 1 + 8 nodes = 9
        level.Move(new Vector2(-1.18f, -2));       // +4: charged before laying, ends a little over
        Assert.Equal(13, dm.m_currentLineNodeAmount);
        Assert.False(dm.CanDraw());
        level.Move(new Vector2(0f, -2));           // refused: the stroke is finished, the button off
        var line = dm.m_lines[0];
        Assert.Equal(13, line.m_size);
        Assert.Null(dm.m_currentLine);
        Assert.False(ui.pencilButton.Interactable);
        Assert.True(ui.m_pencilBanAnimCount >= 1);
        Assert.True(level.SolidAt(line.m_head.next.point));
        level.Up();

        // A new touch is refused at once.
        int bans = ui.m_pencilBanAnimCount;
        // This drag is long enough to start a stroke, so an unchanged line count shows that the
        // budget stopped it.
        level.Drag(new Vector2(2, 2), new Vector2(3, 2));
        Assert.Equal(1, dm.LINES_NUM);
        Assert.True(ui.m_pencilBanAnimCount > bans);

        // Erasing refunds exactly the points removed and re-enables the button.
        dm.SetToolMode(DrawManager.ToolMode.Eraser);
        // A drag with a single point is a tap, here on the stroke's tail at -1.2.
        level.Drag(new Vector2(-1.2f, -2));
        // Summed over all lines, so the count holds however erasing leaves the stroke divided.
        int removed = 13 - dm.GetTotalLineSize();
        Assert.True(removed > 0);
        Assert.Equal(13 - removed, dm.m_currentLineNodeAmount);
        Assert.True(ui.pencilButton.Interactable);
        Assert.True(dm.CanDraw());
    }

    [Fact]
    public void Strokes_are_named_in_order_and_draw_above_earlier_ones()
    {
        using var level = new LevelScene();
        var dm = level.Dm;
        // The layer counter is static and shared by all lines, so it may already have advanced.
        // The test therefore compares with the value read here.
        int before = Line.m_layerOrder;
        Assert.True(before >= 99);
        // The three strokes lie far enough apart that none picks up or joins another, which would
        // lower the count.
        level.Drag(new Vector2(-3, -2), new Vector2(-2, -2));
        level.Drag(new Vector2(-3, 0), new Vector2(-2, 0));
        level.Drag(new Vector2(2, 0), new Vector2(3, 0));
        Assert.Equal(new[] { "Line 1", "Line 2", "Line 3" }, dm.m_lines.Select(l => l.Name).ToArray());
        var orders = dm.m_lines.Select(l => l.m_lineRenderer.SortingOrder).ToArray();
        Assert.Equal(new[] { before + 1, before + 2, before + 3 }, orders);
        Assert.All(orders, o => Assert.True(o >= 100));
        Assert.Equal(before + 1, dm.m_lines[0].m_disappearLineA.m_lineRenderer.SortingOrder);
    }

    [Fact]
    public void Two_fingers_stop_the_pencil_until_all_fingers_lift_and_tool_ban_levels_never_draw()
    {
        using (var level = new LevelScene())
        {
            var dm = level.Dm;
            // Raw touches are used because the test needs two finger ids. Each change gets its own
            // step so that touch-down, move and lift arrive in separate frames.
            level.Host.TouchSet(0, level.ToScreen(new Vector2(-3, -2))); level.Host.Step();
            level.Host.TouchSet(0, level.ToScreen(new Vector2(-2, -2))); level.Host.Step();
            Assert.NotNull(dm.m_currentLine);
            level.Host.TouchSet(1, level.ToScreen(new Vector2(3, 3))); level.Host.Step();
            Assert.False(dm.UsingAnyTool());
            level.Host.TouchLift(1); level.Host.Step();
            level.Host.TouchSet(0, level.ToScreen(new Vector2(-1, -2))); level.Host.Step();
            Assert.False(dm.UsingAnyTool());                   // one finger still down from the gesture
            level.Host.TouchLift(0); level.Host.Step(); level.Host.Step();
            // With all fingers up, a new touch draws again. It is placed at y 1, away from the
            // first stroke, so it counts as a second line.
            level.Host.TouchSet(0, level.ToScreen(new Vector2(-3, 1))); level.Host.Step();
            level.Host.TouchSet(0, level.ToScreen(new Vector2(-2, 1))); level.Host.Step();
            Assert.Equal(2, dm.LINES_NUM);
        }
        using (var banned = new LevelScene(level: 5))
        {
            // The same 2-unit drag lays 14 points in a level that allows drawing.
            banned.Drag(new Vector2(-3, -2), new Vector2(-1, -2));
            Assert.Equal(0, banned.Dm.LINES_NUM);
        }
    }

    [Fact]
    public void After_the_pool_is_warm_drawing_creates_no_scene_objects()
    {
        using var level = new LevelScene();
        // Counted after the scene is built, so the pooled lines are already included.
        int objects = level.Host.Loop.Objects.Count;
        for (int i = 0; i < 8; i++) level.Drag(new Vector2(-4, -4 + i), new Vector2(-2, -4 + i));
        level.Dm.SetToolMode(DrawManager.ToolMode.Eraser);
        // Runs down the middle of all eight strokes, so lines are cut as well as drawn before the
        // objects are counted again.
        level.Drag(new Vector2(-3, -4), new Vector2(-3, 4));
        Assert.Equal(objects, level.Host.Loop.Objects.Count);
        Assert.Equal(DrawManager.LINE_POOL_AMOUNT_INITIAL, level.Dm.PoolCreated);
    }
}
