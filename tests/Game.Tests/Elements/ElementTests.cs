/*
 * Places game elements in a small physics level and judges them by what happens to the ball, the
 * drawing manager's lists, the played sounds and the saved record. A test builds an ElementScene,
 * whose callback creates the elements during scene load and hands them out through captured
 * locals. Start then begins a run, the host steps frames until a condition holds or a frame limit
 * ends the wait, and Edit puts the level back. The scene renews the store and the pick-up
 * sequence, but RecordingSound.Played is static, so tests that read it clear it first.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Scenes;
using Engine.Storage;
using Game.Flow;
using Game.Gameplay;
using Xunit;

namespace Game.Tests.Elements;

public class ElementTests
{
    /// <summary>
    /// Creates the prefab from the shared catalog and moves it to z = 0, turned by the given
    /// degrees about z. It is called from build callbacks, so the object belongs to the scene being
    /// loaded. T names the component the test wants to hold.
    /// </summary>
    private static T Place<T>(string prefab, Vector2 at, float rotation = 0f) where T : class
    {
        var o = ElementScene.Prefabs.Create(prefab);
        o.Transform.Position = new Vector3(at, 0);
        o.Transform.LocalEulerAngles = new Vector3(0, 0, rotation);
        return o.GetComponent<T>();
    }

    // ---- cannon --------------------------------------------------------------------------

    [Fact]
    public void A_cannon_holds_the_ball_then_fires_it_along_its_axis_from_a_standstill()
    {
        Cannon cannon = null;
        // An unturned cannon points up, at 90 degrees, so -45 gives the 45 degree axis tested
        // below. The ball starts 2 units above and gravity drops it in.
        using var s = new ElementScene(new Vector2(0, 2f), floor: false, build: _ => cannon = Place<Cannon>("Cannon", Vector2.Zero, -45f));
        s.Start();
        Assert.True(s.Host.StepUntil(() => cannon.m_loading, 120));
        Assert.False(s.Ball.SceneObject.ActiveSelf);
        Assert.Contains(cannon, s.Draw.m_cannons);
        var spawn = cannon.spawnPoint.Position;
        // The hidden ball is already moved to the spawn point while it waits, so the shot starts
        // from there.
        Assert.Equal(spawn.X, s.BallPos.X, 3);

        // delayShoot (1 s, real time) and the shot animation's event (0.2 s) pass first.
        s.Host.StepSeconds(1.1f);
        // 1.1 s is past the 1 s delay but short of the 1.2 s that delay and animation event take
        // together, so the ball must still be held. The 60 frames that follow leave a full second
        // for the remaining 0.1 s.
        Assert.True(cannon.m_loading);
        Assert.True(s.Host.StepUntil(() => !cannon.m_loading, 60));
        Assert.True(s.Ball.SceneObject.ActiveSelf);
        Assert.DoesNotContain(cannon, s.Draw.m_cannons);
        // A 1/60 s frame is shorter than a 0.02 s physics step, so a frame can pass without one
        // and the shot may not show in the velocity at once. The result is not asserted here,
        // because the ranges below fail if the ball never moved.
        s.Host.StepUntil(() => s.Velocity.Length() > 1f, 5);
        var v = s.Velocity;
        float angle = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
        Assert.InRange(angle, 42f, 46f);                    // the axis is 45 degrees; one step of gravity bends it
        // 300 * 0.02 = 6 units per second, and gravity in the same step takes a little off the
        // vertical part, so speed and angle both come out slightly low.
        Assert.InRange(v.Length(), 5.6f, 6.2f);             // 300 per unit mass over one 0.02 s step
    }

    [Fact]
    public void A_cannon_reset_while_loaded_brings_the_ball_back_and_never_fires_and_a_second_entry_is_ignored()
    {
        Cannon cannon = null;
        using var s = new ElementScene(new Vector2(0, 2f), floor: false, build: _ => cannon = Place<Cannon>("Cannon", Vector2.Zero));
        s.Start();
        Assert.True(s.Host.StepUntil(() => cannon.m_loading, 120));

        // A second body falls into the loaded cannon: nothing changes.
        var rock = new SceneObject("Rock");
        rock.Transform.Position = new Vector3(0, 1.5f, 0);
        rock.AddComponent<Rigidbody2D>();
        rock.AddComponent<CircleCollider2D>(c => c.Radius = 0.3f);
        // Half a second lets the rock fall into the cannon and stays below the 1 s delay, so the
        // cannon is still loaded when the list and the ball are checked.
        s.Host.StepSeconds(0.5f);
        Assert.Single(s.Draw.m_cannons);
        Assert.Equal(cannon.spawnPoint.Position.Y, s.Ball.Transform.Position.Y, 3);

        s.Edit();
        Assert.True(s.Ball.SceneObject.ActiveSelf);
        Assert.False(cannon.m_loading);
        Assert.Empty(s.Draw.m_cannons);
        // 2 s is longer than the 1.2 s a shot needs, so a shot left pending by the reset would
        // show up as a moved ball.
        s.Host.StepSeconds(2f);
        Assert.Equal(new Vector2(0, 2f), s.BallPos);        // waiting at its start, never fired
        Assert.Equal(Vector2.Zero, s.Velocity);
    }

    // ---- portal --------------------------------------------------------------------------

    [Theory]
    [InlineData(0f, 90f, 5f, 0f, 0f, 5f)]
    [InlineData(30f, 30f, 3f, -4f, 3f, -4f)]
    [InlineData(0f, 180f, 5f, 1f, -5f, -1f)]
    [InlineData(90f, 0f, 0f, 2f, 2f, 0f)]
    public void Portal_velocity_turns_by_the_difference_of_orientations(float from, float to, float vx, float vy, float ex, float ey)
    {
        var q = (float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathF.PI / 180f);
        // The turn is to minus from. From 90 to 0 it is -90 degrees, which takes (0, 2) to (2, 0);
        // with equal orientations, as in the 30 and 30 row, the velocity stays as it was.
        var v = Portal.TurnVelocity(new Vector2(vx, vy), q(from), q(to));
        Assert.Equal(ex, v.X, 3);
        Assert.Equal(ey, v.Y, 3);
    }

    [Fact]
    public void A_ball_entering_a_portal_leaves_the_partner_turned_90_degrees_at_the_same_speed()
    {
        Portal a = null, b = null;
        using var s = new ElementScene(new Vector2(-3, 0), floor: false, build: _ =>
        {
            a = Place<Portal>("Portal", new Vector2(0, 0));
            b = Place<Portal>("Portal", new Vector2(10, -2), 90f);
            // The link is set in both directions, so the exit could send the ball back. That is
            // what makes the last check of this test meaningful.
            a.m_connectedPortal = b; b.m_connectedPortal = a;
        });
        s.Start();
        s.Host.Step();
        var rb = s.Ball.GetRB();
        // Without gravity the ball keeps exactly 6 units per second along x, so the velocity at
        // the exit can be compared with fixed numbers.
        rb.GravityScale = 0f;
        rb.Velocity = new Vector2(6f, 0);
        // A ball that flew straight on would pass x = 5 as well, since -3 + 6 * 2 s = 9. Only the
        // turned velocity and the exit's flag below prove the teleport.
        Assert.True(s.Host.StepUntil(() => s.BallPos.X > 5f, 120));
        Assert.True(b.m_teleporting);                       // the exit ignores the ball while it is inside
        Assert.Equal(0f, s.Velocity.X, 2);
        Assert.Equal(6f, s.Velocity.Y, 2);
        s.Host.StepSeconds(1f);
        Assert.False(b.m_teleporting);                      // it left the exit portal
        // One second at 6 units per second takes the ball from y = -2 to about 4, still on the
        // exit's x. A ball sent back would be near x = 0.
        Assert.True(s.BallPos.Y > 2f && MathF.Abs(s.BallPos.X - 10f) < 0.1f);   // and was not sent back
    }

    [Fact]
    public void A_portal_without_a_partner_is_reported_and_lets_the_ball_pass()
    {
        Portal a = null;
        // Opened before the scene so that warnings logged while it loads are captured too. Locals
        // declared with using are disposed in reverse order, so the capture also outlives the
        // scene.
        using var log = new TestSupport.LogCapture();
        using var s = new ElementScene(new Vector2(-3, 0), floor: false, build: _ => a = Place<Portal>("Portal", new Vector2(0, 0)));
        s.Start();
        s.Host.Step();
        var rb = s.Ball.GetRB();
        rb.GravityScale = 0f;
        rb.Velocity = new Vector2(6f, 0);
        Assert.True(s.Host.StepUntil(() => s.BallPos.X > 2f, 120));
        Assert.Equal(6f, s.Velocity.X, 2);
        Assert.Contains("Portal \"Portal\" has no connected portal; the ball passes through it.", log.Warnings);
    }

    // ---- bones and goal ------------------------------------------------------------------

    [Fact]
    public void Pick_up_sounds_follow_one_sequence_across_a_run_and_restart_with_the_level()
    {
        RecordingSound.Played.Clear();
        var seq = new Velomar.Audio.ISound[] { new RecordingSound("s0"), new RecordingSound("s1"), new RecordingSound("s2") };
        var bones = new List<Collectable>();
        using var s = new ElementScene(new Vector2(0, 4f), build: _ =>
        {
            for (int i = 0; i < 4; i++)
            {
                // The bones lie at y = 2.5, 1.3, 0.1 and -1.1, straight under the ball and above
                // the floor, so they are collected in list order.
                var c = Place<Collectable>("Bone", new Vector2(0, 2.5f - i * 1.2f));
                c.m_collectiblePickUpSequence = seq;
                bones.Add(c);
            }
        });
        s.Start();
        Assert.True(s.Host.StepUntil(() => bones.All(b => b.isCollected), 180));
        // Three sounds serve four bones, so the fourth one wraps round to s0.
        Assert.Equal(new[] { "s0", "s1", "s2", "s0" }, RecordingSound.Played);
        Assert.Equal(4, s.Draw.m_collectables.Count);

        s.Edit();
        Assert.All(bones, b => Assert.False(b.isCollected));
        Assert.All(bones, b => Assert.True(b.spriteRenderer.Enabled));
        Assert.Empty(s.Draw.m_collectables);
        RecordingSound.Played.Clear();
        s.Start();
        Assert.True(s.Host.StepUntil(() => bones[0].isCollected, 180));
        // A sequence carried over from the first run would go on with s1, because s0 was its
        // fourth sound. Hearing s0 shows that the restart took effect.
        Assert.Equal(new[] { "s0" }, RecordingSound.Played);
    }

    [Fact]
    public void Two_bones_then_the_goal_saves_two_and_a_bone_of_a_failed_run_counts_for_nothing()
    {
        Collectable first = null;
        PickupBall dog = null;
        using var s = new ElementScene(new Vector2(0, 4f), build: _ =>
        {
            first = Place<Collectable>("Bone", new Vector2(0, 2.5f));
            Place<Collectable>("Bone", new Vector2(0, 1f));
            // The goal sits just above the floor at -3, below both bones, so the falling ball
            // collects them before it is caught.
            dog = Place<PickupBall>("Dog", new Vector2(0, -2.3f));
        });
        s.Draw.m_dog = dog;

        // A failed run: one bone, then back to editing.
        s.Start();
        Assert.True(s.Host.StepUntil(() => first.isCollected, 120));
        s.Edit();
        // The game manager writes the fresh record at its start; the failed run records nothing.
        Assert.Equal(-1, SaveData.FromJson(Store.GetString("SaveData")).worlds[0].levels[9].bones);

        s.Start();
        // A non-null endTask marks the goal's ending as under way. The record is already written
        // by then, while the completion popup comes only after the task is over.
        Assert.True(s.Host.StepUntil(() => dog.endTask != null, 240));
        Assert.False(s.Ball.GetRB().Simulated);             // the goal caught the ball
        var saved = SaveData.FromJson(Store.GetString("SaveData"));
        // Level index 9 of world 0 is the one ElementScene gives the game manager. Two bones
        // rather than three shows that the bone of the failed run was dropped.
        Assert.Equal(2, saved.worlds[0].levels[9].bones);
        Assert.Equal(0, saved.worlds[0].levels[10].bones);   // the next level is unlocked
        // Pins the stored text itself, including names and order. Levels 0 and 1 keep 0 and -1, so
        // the result touched only levels 9 and 10.
        Assert.StartsWith("{\"sfx\":true,\"music\":true,\"worlds\":[{\"levels\":[{\"bones\":0},{\"bones\":-1}", Store.GetString("SaveData"));

        Assert.False(UIManager.Instance.levelCompleted.ActiveSelf);
        s.Host.StepSeconds(2.6f);
        Assert.Null(dog.endTask);
        Assert.True(UIManager.Instance.levelCompleted.ActiveSelf);

        UIManager.Instance.RetryButton();
        s.Host.StepSeconds(UIManager.Instance.retryDelay + 0.1f);   // the retry resets the goal after its delay
        Assert.True(s.Ball.GetRB().Simulated);
        Assert.False(s.Draw.m_isLevelStarted);
    }

    [Fact]
    public void A_danger_zone_sends_the_level_back_to_edit_mode_and_only_that_zone_plays_its_kill_sound()
    {
        RecordingSound.Played.Clear();
        using var s = new ElementScene(new Vector2(0, 2f), build: _ =>
        {
            // The ball falls along x = 0 and meets only this zone. The one at x = 6 is out of its
            // path and would add killB if the sound were played for all zones.
            Place<DangerZone>("DangerZone", new Vector2(0, -1f)).m_killBall = new RecordingSound("killA");
            Place<DangerZone>("DangerZone", new Vector2(6, -1f)).m_killBall = new RecordingSound("killB");
        });
        s.Start();
        Assert.True(s.Host.StepUntil(() => !s.Draw.m_isLevelStarted, 120));
        Assert.Equal(new[] { "killA" }, RecordingSound.Played);
        Assert.Equal(new Vector2(0, 2f), s.BallPos);
        Assert.False(s.Ball.m_awake);
        Assert.Equal(2, s.Draw.m_dangerZones.Count);

        // Back by the button: no kill sound.
        s.Start(); s.Host.Step(); s.Edit();
        // The list is not cleared before the second run, so its single entry is still the killA of
        // the first.
        Assert.Single(RecordingSound.Played);
    }
}

/// <summary>
/// Covers signs, the trigger that hides them and the event that turns objects on, in one scene and
/// one run.
/// </summary>
public class SignTests
{
    [Fact]
    public void Signs_appear_and_disappear_with_their_animations_and_trigger_signs_respect_completion()
    {
        Sign sign = null, hidden = null; TriggerSign hide = null; OnComplete onComplete = null; SceneObject flowers = null;
        using var s = new ElementScene(new Vector2(0, 3f), build: _ =>
        {
            sign = ElementScene.Prefabs.Create("Sign").GetComponent<Sign>();
            hidden = ElementScene.Prefabs.Create("Sign").GetComponent<Sign>();
            hidden.m_startInactive = true;
            hide = ElementScene.Prefabs.Create("TriggerSign").GetComponent<TriggerSign>();
            hide.Transform.Position = new Vector3(0, 0, 0);
            // With m_enable false the trigger switches its sign off, and the completed mark keeps
            // that sign away later.
            hide.m_sign = sign; hide.m_enable = false; hide.m_markCompletedWhenDisabled = true;
            flowers = new SceneObject("Flowers");
            flowers.SetActive(false);
            onComplete = new SceneObject("OnComplete").AddComponent<OnComplete>(o => o.toTurnOn = new List<SceneObject> { flowers });
        });
        Assert.True(sign.m_active);
        Assert.Equal("in", sign.m_skeletonAnimation.AnimationName);     // in, then idle queued
        Assert.False(hidden.m_active);
        Assert.False(hidden.SceneObject.ActiveSelf);                     // no out animation: hidden at once

        s.Start();
        Assert.True(s.Host.StepUntil(() => !sign.m_active, 120));       // the ball fell through the trigger
        Assert.True(sign.m_completed);
        // The list is replaced by hand so that ActivateSigns meets one completed and one merely
        // hidden sign, and only the second may appear.
        s.Draw.m_signs = new[] { sign, hidden };
        s.Draw.ActivateSigns(true);
        Assert.False(sign.m_active);                                     // completed signs stay away
        Assert.True(hidden.m_active);

        var ev = new DesignerEvent();
        // The call names its component and method as strings, so renaming OnComplete or Trigger
        // breaks it at run time and not at compile time.
        ev.calls.Add(new DesignerEvent.Call { target = onComplete.SceneObject, component = "OnComplete", method = "Trigger" });
        ev.Invoke();
        Assert.True(flowers.ActiveSelf);
    }
}
