// Play mode: a stroke is solid once drawn, crackles for a second where the ball touched it, then
// its halves retract from the contact point; returning to edit mode restores it whole and solid.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Gameplay;
using Xunit;

namespace Game.Tests.Gameplay;

public class DisappearTests
{
    [Fact]
    public void A_touched_stroke_crackles_for_a_second_then_retracts_and_edit_mode_restores_it()
    {
        using var level = new LevelScene(ballAt: new Vector2(0, 1.5f));
        var dm = level.Dm;
        level.Drag(new Vector2(-2, 0), new Vector2(1.95f, 0));
        var line = dm.m_lines.Single();
        int size = line.m_size;
        Assert.Equal(27, size);
        var points = line.m_colliderPoints.ToArray();

        // A crackle burst shows as particles born this frame (the emitter itself is not playing).
        int bursts = 0;
        level.Host.Loop.FrameEnd += () =>
        {
            foreach (var p in line.m_disappearPS.Particles) if (p.Age == 0f) { bursts++; break; }
        };
        dm.StartLevel();
        Assert.True(level.Host.StepUntil(() => line.m_disappearing, 120));
        int contactFrame = level.Host.Loop.Time.FrameCount;

        // The ball rests on the stroke while it crackles.
        level.Host.StepSeconds(0.5f);
        Assert.InRange(level.Ball.Transform.Position.Y, 0.55f, 0.62f);
        Assert.True(line.m_edgeCollider.Enabled);
        Assert.InRange(bursts, 2, 4);
        var fx = line.m_disappearPS.Transform.Parent.SceneObject;
        Assert.True(fx.ActiveSelf);
        Assert.True(line.m_disappearPS.ParticleCount >= 10);
        Assert.InRange(fx.Transform.Position.X, -0.1f, 0.1f);   // at the node nearest the contact

        // After one second: five growing bursts and a final one; the halves take over.
        Assert.True(level.Host.StepUntil(() => !line.m_edgeCollider.Enabled, 60));
        int splitFrame = level.Host.Loop.Time.FrameCount;
        Assert.InRange(splitFrame - contactFrame, 59, 63);
        Assert.Equal(Line.DISAPPEAR_CONTACT_BURSTS + 1, bursts);
        Assert.False(line.m_lineRenderer.Enabled);
        var a = line.m_disappearLineA; var b = line.m_disappearLineB;
        Assert.True(a.SceneObject.ActiveSelf && b.SceneObject.ActiveSelf);
        Assert.Equal(size + 1, a.m_size + b.m_size);   // both halves hold the contact node
        Assert.Equal(points[0], a.m_colliderPoints[0]);
        Assert.Equal(points[^1], b.m_colliderPoints[0]);

        // The halves shrink towards their ends and the ball loses its support.
        int aBefore = a.m_size, bBefore = b.m_size;
        level.Host.StepSeconds(0.2f);
        Assert.True(a.m_size < aBefore && b.m_size < bBefore);
        Assert.True(level.Host.StepUntil(() => !line.m_disappearing, 300));
        Assert.False(a.m_disappearing || b.m_disappearing);
        Assert.False(a.m_edgeCollider.Enabled || b.m_edgeCollider.Enabled);
        Assert.False(fx.ActiveSelf);
        level.Host.StepSeconds(1f);
        Assert.True(level.Ball.Transform.Position.Y < -1f);
        Assert.False(level.SolidAt(points[5]));

        // Back to edit mode: the stroke is whole and solid again; the ball waits at its start.
        dm.EditLevel();
        level.Host.Step();
        Assert.False(line.m_disappearing);
        Assert.True(line.m_edgeCollider.Enabled && line.m_lineRenderer.Enabled);
        Assert.False(a.SceneObject.ActiveSelf || b.SceneObject.ActiveSelf);
        Assert.Equal(size, line.m_size);
        Assert.Equal(points, line.m_colliderPoints.ToArray());
        foreach (var p in points) Assert.True(level.SolidAt(p));
        Assert.Equal(1.5f, level.Ball.Transform.Position.Y, 3);
        Assert.False(level.Ball.m_awake);
    }

    [Fact]
    public void A_stroke_is_not_touched_in_edit_mode_and_a_second_touch_while_shrinking_does_nothing()
    {
        using var level = new LevelScene();
        var dm = level.Dm;
        var line = level.MakeStroke(LevelScene.Row(-2, 0, 27));
        line.DisappearLine(new Vector2(0, 0));
        Assert.False(line.m_disappearing);

        dm.StartLevel();
        line.DisappearLine(new Vector2(-1.1f, 0));
        Assert.True(line.m_disappearing);
        var task = line.m_disappearTask;
        level.Host.StepSeconds(1.1f);
        Assert.True(line.m_disappearLineA.SceneObject.ActiveSelf);
        line.DisappearLine(new Vector2(1, 0));
        Assert.Same(task, line.m_disappearTask);
        dm.EditLevel();
        Assert.False(line.m_disappearing);
        Assert.True(line.m_edgeCollider.Enabled);
    }

    [Fact]
    public void Retraction_starts_slowly_and_speeds_up()
    {
        using var level = new LevelScene();
        var dm = level.Dm;
        var line = level.MakeStroke(LevelScene.Row(-8, 0, 301, 0.05f));
        dm.StartLevel();
        line.DisappearLine(new Vector2(-0.5f, 0));
        level.Host.StepSeconds(1.02f);
        var a = line.m_disappearLineA;
        int start = a.m_size;
        level.Host.StepSeconds(0.5f);
        int early = start - a.m_size;
        level.Host.StepSeconds(1f);
        int mid = a.m_size;
        level.Host.StepSeconds(0.5f);
        int later = mid - a.m_size;
        Assert.True(early > 0);
        Assert.True(later > 2 * early, $"removed {early} early and {later} later");
    }
}
