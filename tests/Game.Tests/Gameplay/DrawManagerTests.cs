// The drawing manager: the singleton rule, the connection search order, touches that begin on
// the UI, play and edit mode with the element registries, pausing and the tutorial signs.
using System.Numerics;
using Engine;
using Game.Flow;
using Game.Gameplay;
using Xunit;

namespace Game.Tests.Gameplay;

/// <summary>
/// LevelScene supplies a running level with its DrawManager as Dm. MakeStroke places a stroke from
/// given points, while Drag, Down, Move and Up go through pointer input, so tests of tools and
/// touches use those.
/// </summary>
public class DrawManagerTests
{
    [Fact]
    public void A_closed_loop_returned_to_the_pool_comes_back_open()
    {
        using var level = new LevelScene();
        var loop = level.MakeStroke(LevelScene.Row(-3, 2, 12));
        loop.SetLoop(true);
        level.Dm.ResetLines();
        Line again = null;
        // The order in which the pool hands out strokes is not assumed: requests go on until the
        // same object returns, at most one more than the initial pool size. The loop flag says
        // something only if it is that object, hence the Assert.Same first.
        for (int i = 0; i < DrawManager.LINE_POOL_AMOUNT_INITIAL + 1 && !ReferenceEquals(again, loop); i++) again = level.Dm.RequestLine(false);
        Assert.Same(loop, again);
        Assert.False(again.IsLoop());
    }

    [Fact]
    public void A_second_drawing_manager_removes_itself()
    {
        using var level = new LevelScene();
        var second = new SceneObject("Second").AddComponent<DrawManager>(d => d.m_lineTemplate = level.Dm.m_lineTemplate);
        // The duplicate is checked after a frame has run, so that its removal can take effect.
        level.Host.Step();
        Assert.Same(level.Dm, DrawManager.Instance);
        Assert.True(second.IsDestroyed);
        Assert.NotNull(second.SceneObject);   // only the component went
    }

    [Fact]
    public void The_earliest_stroke_wins_and_its_head_before_its_tail()
    {
        using var level = new LevelScene();
        var dm = level.Dm;
        var first = level.MakeStroke(new Vector2(0, 0), new Vector2(0.15f, 0), new Vector2(0.3f, 0));
        var second = level.MakeStroke(new Vector2(0.5f, 0.2f), new Vector2(0.65f, 0.2f), new Vector2(0.8f, 0.2f));
        // This point is 0.2 from the tail of the first stroke and from the head of the second, but
        // 0.5 from the head of the first, which still wins. The search returns the first end
        // within reach, not the nearest one.
        Assert.Same(first, dm.GetNearbyLineConnection(new Vector2(0.5f, 0), out var end));
        Assert.Same(first.m_head, end);
        // The first head is 1.2 away and out of reach, and its tail is 0.9 away and taken,
        // although the second tail is only about 0.45 away. With the 0.95 accepted in the next
        // check, the reach lies between 0.95 and 1.2.
        Assert.Same(first, dm.GetNearbyLineConnection(new Vector2(1.2f, 0), out end));
        Assert.Same(first.m_tail, end);
        Assert.Same(second, dm.GetNearbyLineConnection(new Vector2(1.75f, 0.2f), out end));
        Assert.Same(second.m_tail, end);
        Assert.Null(dm.GetNearbyLineConnection(new Vector2(3f, 0f), out end));
        Assert.Null(end);

        // The stroke being drawn offers only its head, and only when long enough.
        dm.m_currentLine = second;
        Assert.Same(first, dm.GetNearbyLineConnection(new Vector2(0.9f, 0.2f), out end));
        // The same point found the second tail above. Now that stroke is the current one, so its
        // tail is no longer offered, and its head is 1.25 away.
        Assert.Null(dm.GetNearbyLineConnection(new Vector2(1.75f, 0.2f), out end));
    }

    [Fact]
    public void A_touch_that_begins_on_the_ui_draws_only_once_outside_every_element()
    {
        using var level = new LevelScene();
        var dm = level.Dm;
        float uiEdge = level.ToScreen(new Vector2(-2, 0)).X;
        // Everything left of world x = -2 counts as UI, so the touch begins on it at -4 and is
        // still on it at -3.
        level.Host.Loop.Input.PointerOverUIQuery = _ => Input.MousePosition.X < uiEdge;
        level.Down(new Vector2(-4, -2));
        level.Move(new Vector2(-3, -2));
        Assert.Equal(0, dm.LINES_NUM);
        Assert.False(dm.UsingAnyTool());
        level.Move(new Vector2(-1.5f, -2));        // outside: the pencil goes down here
        Assert.True(dm.UsingTool(DrawManager.ToolMode.Pencil));
        level.Move(new Vector2(-0.5f, -2));
        level.Up();
        var line = dm.m_lines.Single();
        // The stroke starts at -1.5, where the pointer was first seen outside, not at the
        // touch-down point or at the edge of the UI.
        Assert.InRange(line.m_head.point.X, -1.51f, -1.49f);
    }

    [Fact]
    public void Play_and_edit_mode_switch_tools_ball_and_element_registries()
    {
        using var level = new LevelScene();
        var dm = level.Dm;
        var bone = new SceneObject("Bone").AddComponent<Collectable>();
        var cannonObj = new SceneObject("Cannon");
        cannonObj.Transform.Position = new Vector3(4, 0, 0);
        var cannon = cannonObj.AddComponent<Cannon>();
        var zone = new SceneObject("Zone").AddComponent<DangerZone>();
        level.Host.Step();
        // The tested point is 0.5 to the right of the cannon and 0.3 above it, so the blocked area
        // reaches beyond the cannon's own position.
        Assert.True(dm.IsInNoDrawZone(new Vector2(4.5f, 0.3f), new Vector2(6, 3)));   // the cannon's point
        Assert.Single(dm.m_dangerZones);

        Assert.Equal(DrawManager.ToolMode.Pencil, dm.m_toolMode);
        dm.StartLevel();
        Assert.True(dm.m_isLevelStarted);
        Assert.Equal(DrawManager.ToolMode.None, dm.m_toolMode);
        Assert.True(level.Ball.m_awake);
        Assert.False(level.Ui.resetButton.Interactable);

        // The index is static and outlives a mode change, so it gets a value other than -1 here to
        // make the reset checked at the end visible.
        Collectable.m_currentCollectiblePickUpIndex = 2;
        // Collected by hand, as no ball touches the bone; UpdateCollectible then has one bone to
        // count and show.
        bone.isCollected = true;
        dm.UpdateCollectible(bone);
        Assert.Equal(1, level.Ui.m_bonesShown);
        dm.UpdateCannon(cannon, true);
        // Set to false so that the return to true in edit mode can be seen.
        zone.m_fromButton = false;
        dm.CompleteLevel();
        Assert.Equal(1, level.Ui.m_levelCompletedBones);

        dm.PauseGame();
        Assert.True(dm.m_gamePaused);
        Assert.Equal(0f, Time.TimeScale);
        // PauseGame is a toggle: the second call resumes and sets the static time scale back to 1,
        // without which later stepping would stand still.
        dm.PauseGame();
        Assert.Equal(1f, Time.TimeScale);

        dm.EditLevel();
        Assert.False(dm.m_isLevelStarted);
        Assert.Equal(DrawManager.ToolMode.Pencil, dm.m_toolMode);
        Assert.False(level.Ball.m_awake);
        Assert.False(bone.isCollected);
        // Collectables and cannons are entered during play and cleared on return to edit mode,
        // while danger zones stay registered throughout.
        Assert.Empty(dm.m_collectables);
        Assert.Empty(dm.m_cannons);
        Assert.True(zone.m_fromButton);
        Assert.Single(dm.m_dangerZones);

        dm.StartLevel();
        Assert.Equal(-1, Collectable.m_currentCollectiblePickUpIndex);
    }

    [Fact]
    public void Reset_button_state_shows_the_signs_of_world_1_level_4()
    {
        Sign sign = null;
        // The sign is made before the manager because configure hands it over in m_signs; both
        // lambdas share the local variable, so the creation has to run first.
        using var level = new LevelScene(level: 4, beforeManager: l => sign = new SceneObject("Sign").AddComponent<Sign>(s => s.m_startInactive = true),
            configure: d => d.m_signs = new[] { sign });
        var dm = level.Dm;
        Assert.False(sign.m_active);
        level.Drag(new Vector2(-3, -2), new Vector2(-1, -2));
        Assert.True(sign.m_active);                       // the reset button became interactable
        // Without strokes the reset button goes back to its disabled state, and that change is
        // what hides the sign and marks it completed.
        dm.ResetLines();
        Assert.False(sign.m_active);
        Assert.True(sign.m_completed);                    // hidden in edit mode: marked completed
        level.Drag(new Vector2(-3, -2), new Vector2(-1, -2));
        Assert.False(sign.m_active);                      // completed signs stay hidden
    }
}
