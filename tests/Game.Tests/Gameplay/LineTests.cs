// Stroke operations on their own: the end gradient of short strokes, extending after a cut,
// and joining onto a stroke whose far end was cut.
using System.Numerics;
using Game.Gameplay;
using Xunit;

namespace Game.Tests.Gameplay;

/// <summary>
/// Calls stroke operations directly on strokes with exact points, without pointer input. Each test
/// builds its own LevelScene, takes strokes from its DrawManager through MakeStroke, then checks
/// node links, renderer points and alpha keys against each other. Disposing the scene also fails
/// the test if an error was logged.
/// </summary>
public class LineTests
{
    [Fact]
    public void A_two_node_stroke_never_moves_its_keys_and_keeps_the_renderer_gradient()
    {
        using var level = new LevelScene();
        var line = level.MakeStroke(new Vector2(0, 0), new Vector2(0.15f, 0));
        // ToArray takes a snapshot; a lazy query would read the keys after the update and compare
        // them with themselves.
        var times = line.m_gradientAlphaKeys.Select(k => k.Time).ToArray();
        line.UpdateGradientErasedState(line.m_tailGradientState, true, true);
        Assert.Equal(times, line.m_gradientAlphaKeys.Select(k => k.Time).ToArray());
        Assert.Equal(0f, line.m_gradientAlphaKeys[line.m_tailGradientState.endIndex].Alpha);
        Assert.Equal(1f, line.m_lineRenderer.ColorGradient.EvaluateAlpha(1f));   // reaches it only with a key move
    }

    [Fact]
    public void Extending_a_cut_tail_drops_the_hidden_points_first()
    {
        using var level = new LevelScene();
        var line = level.MakeStroke(LevelScene.Row(-3, -2, 21));
        // The reach is 0.45 + 0.1 edge radius + 0.1 = 0.65, so nodes 6 to 14 go and this line
        // keeps nodes 0 to 5.
        line.Erase(new Vector2(-1.5f, -2), 0.45f);
        Assert.Equal(21, line.m_lineRendererPoints.Count);
        line.AddNode(line.m_tail.point + new Vector2(0, 0.15f), line.m_tail, true);
        // Six kept nodes plus the new one; the 15 hidden points are gone, so index 6 is also the
        // last drawn point.
        Assert.Equal(7, line.m_lineRendererPoints.Count);
        Assert.Equal(7, line.m_lineRenderer.PositionCount);
        Assert.Equal(6, line.m_tail.index);
        Assert.False(line.m_tailGradientState.erased);
        Assert.Equal(1f, line.m_gradientAlphaKeys[line.m_tailGradientState.endIndex].Alpha);
    }

    [Fact]
    public void Joining_at_the_other_strokes_tail_reverses_it_and_takes_its_cut_far_end()
    {
        using var level = new LevelScene();
        var a = level.MakeStroke(LevelScene.Row(-3, -2, 8));
        var b = level.MakeStroke(LevelScene.Row(0, -2, 21));
        // Reaches x = 0.35, removing the nodes at 0, 0.15 and 0.3; 18 remain.
        b.Erase(new Vector2(-0.3f, -2), 0.45f);          // cuts b's head away
        Assert.True(b.m_headGradientState.erased);
        // Read before the join, which reverses b's order.
        var bHead = b.m_head.point; var bTail = b.m_tail.point;
        int total = a.m_size + b.m_size;

        a.ConnectLine(b, b.m_tail);
        Assert.Equal(total, a.m_size);
        Assert.Equal(bHead, a.m_tail.point);             // b was reversed: its cut head is now the far end
        Assert.True(a.m_tailGradientState.erased);
        Assert.False(a.m_headGradientState.erased);
        var joint = a.m_head;
        // Seven steps from the head reach index 7, the last of a's own 8 nodes.
        for (int i = 0; i < 7; i++) joint = joint.next;
        Assert.Equal(bTail, joint.next.point);
        for (var n = a.m_head; n.next != null; n = n.next) { Assert.Equal(n.index + 1, n.next.index); Assert.Same(n, n.next.previous); }
        Assert.Equal(1, level.Dm.LINES_NUM);
        Assert.False(b.SceneObject.ActiveSelf);
    }
}
