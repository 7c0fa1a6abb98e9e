/*
 * Checks the scenery around the ball: parallax layers, butterflies, simple animations, transform
 * helpers and the terrain shader. Objects are made in the ElementScene callback during scene load;
 * the test then moves the camera, a parent or the ball and steps the host so that the behaviours
 * react. No test here starts a run, so the ball stays where it was placed and serves as a fixed
 * reference point. Expected values are mostly worked out from the inputs, so a changed default in
 * a behaviour shows up as a wrong number.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Game.Flow;
using Game.Gameplay;
using TestSupport;
using Xunit;

namespace Game.Tests.Elements;

public class SceneryTests
{
    /// <summary>
    /// Builds a layer at the origin. With a width above 0 it gets a sprite renderer first, and the
    /// layer's textureUnitSizeX then equals that width; with 0 there is no renderer.
    /// </summary>
    private static ParallaxLayer Layer(Vector2 multiplier, float width = 0, bool tile = false)
    {
        var o = new SceneObject("Layer");
        if (width > 0) o.AddComponent<SpriteRenderer>(r => r.Size = new Vector2(width, 4));
        return o.AddComponent<ParallaxLayer>(p => { p.parallaxEffectMultiplier = multiplier; p.infiniteHorizontal = tile; });
    }

    [Fact]
    public void Parallax_layers_follow_the_camera_by_their_factor()
    {
        ParallaxLayer fixedOnScreen = null, inWorld = null, half = null;
        using var s = new ElementScene(Vector2.Zero, build: _ =>
        {
            fixedOnScreen = Layer(new Vector2(1, 1));
            inWorld = Layer(Vector2.Zero);
            half = Layer(new Vector2(0.5f, 0));
        });
        s.Camera.Transform.Position = new Vector3(4, 2, -10);
        s.Host.Step();
        // The camera moved by (4, 2). Factor 1 copies the whole motion, 0 none of it, and (0.5, 0)
        // gives 4 * 0.5 = 2 in x only. The camera's z of -10 must not reach the layers.
        Assert.Equal(new Vector3(4, 2, 0), fixedOnScreen.Transform.Position);
        Assert.Equal(Vector3.Zero, inWorld.Transform.Position);
        Assert.Equal(new Vector3(2, 0, 0), half.Transform.Position);
    }

    [Fact]
    public void A_tiling_layer_jumps_by_a_whole_width_once_the_camera_is_a_width_away()
    {
        ParallaxLayer layer = null;
        // Multiplier zero removes the ordinary parallax motion, so a change of position can only
        // come from tiling.
        using var s = new ElementScene(Vector2.Zero, build: _ => layer = Layer(Vector2.Zero, 20f, tile: true));
        Assert.Equal(20f, layer.textureUnitSizeX);
        s.Camera.Transform.Position = new Vector3(19.5f, 0, -10);
        s.Host.Step();
        // At 19.5 the camera is still less than one width of 20 away, so the layer stays. At
        // exactly 20 it jumps, so the limit is inclusive.
        Assert.Equal(0f, layer.Transform.Position.X);
        s.Camera.Transform.Position = new Vector3(20f, 0, -10);
        s.Host.Step();
        Assert.Equal(20f, layer.Transform.Position.X);
        s.Camera.Transform.Position = new Vector3(-25f, 0, -10);      // 45 back: one jump to the camera's side
        s.Host.Step();
        Assert.Equal(-25f + (-45f % 20f), layer.Transform.Position.X);
    }

    [Fact]
    public void An_anchored_layer_keeps_its_offset_from_the_camera_motion()
    {
        ParallaxLayer layer = null;
        using var s = new ElementScene(Vector2.Zero, build: _ =>
        {
            layer = Layer(new Vector2(0.5f, 0.5f));
            // The anchor is a child of the layer, and the test never sets m_offset itself: the
            // layer has to find the component below it.
            var anchor = new SceneObject("Anchor", layer.Transform);
            anchor.AddComponent<ParallaxOffset>(o => o.offset = new Vector2(1, 0));
        });
        Assert.NotNull(layer.m_offset);
        // The host has not been stepped by the test, so the offset must have been applied while
        // the scene loaded.
        Assert.Equal(1f, layer.Transform.Position.X, 3);    // placed at once: start + offset
    }

    [Fact]
    public void Butterflies_fly_off_near_the_ball_and_return_on_edit()
    {
        Butterflies b = null;
        using var s = new ElementScene(new Vector2(0, 0), build: _ =>
        {
            b = ElementScene.Prefabs.Create("Butterflies").GetComponent<Butterflies>();
            b.Transform.Position = new Vector3(2.6f, 0, 0);
        });
        s.Host.Step(10);
        Assert.False(b.m_triggered);                         // 2.6 away: waits
        // 2.4 triggers where 2.6 did not, so the trigger distance lies between the two.
        b.Transform.Position = new Vector3(2.4f, 0, 0);
        // The butterflies keep their own start and current positions, so moving the transform
        // alone is not enough. The start position is also where the edit button must return them.
        b.m_startPosition = b.Transform.Position; b.m_realPosition = b.m_startPosition;
        s.Host.Step();
        Assert.True(b.m_triggered);
        Assert.Equal("fly", b.m_skeleton.AnimationName);
        s.Host.StepSeconds(1f);
        // They must have gone more than 1.1 to the right and 0.5 up from (2.4, 0), away from the
        // ball at the origin.
        Assert.True(b.Transform.Position.X > 3.5f && b.Transform.Position.Y > 0.5f);
        UIManager.Instance.ClickEditButton();
        Assert.False(b.m_triggered);
        Assert.Equal(new Vector3(2.4f, 0, 0), b.Transform.Position);
        Assert.Equal("idle", b.m_skeleton.AnimationName);
    }

    [Theory]
    [InlineData(SimpleAnimation.AnimationType.None, SimpleAnimation.ModMode.Linear)]
    [InlineData(SimpleAnimation.AnimationType.Position, SimpleAnimation.ModMode.Linear)]
    [InlineData(SimpleAnimation.AnimationType.Scale, SimpleAnimation.ModMode.Sin)]
    public void Simple_animation_moves_only_the_chosen_part_and_None_never_moves(SimpleAnimation.AnimationType type, SimpleAnimation.ModMode mode)
    {
        SimpleAnimation a = null;
        using var s = new ElementScene(Vector2.Zero, build: _ =>
        {
            var o = new SceneObject("Prop");
            o.Transform.Position = new Vector3(1, 1, 0);
            // The 0.1 s start delay is well over after the 1 s stepped below, so the animation is
            // running when it is measured.
            a = o.AddComponent<SimpleAnimation>(x => { x.m_animationType = type; x.m_modMode = mode; x.m_axisX = true; x.m_startDelay = 0.1f; });
        });
        s.Host.StepSeconds(1f);
        var p = a.Transform.Position; var sc = a.Transform.LocalScale;
        // The expected values use the engine's clock, not the second stepped here, and the start
        // delay is not subtracted. At t = 1, Position would give 1 + 3.5 * 0.2 = 1.7 and Scale 1 +
        // sin(3.5) * 0.2, about 0.93.
        float t = Time.TimeSinceStart;
        switch (type)
        {
            case SimpleAnimation.AnimationType.None:
                Assert.Equal(new Vector3(1, 1, 0), p); Assert.Equal(Vector3.One, sc); break;
            case SimpleAnimation.AnimationType.Position:
                Assert.Equal(1f + t * 3.5f * 0.2f, p.X, 3); Assert.Equal(1f, p.Y); break;
            case SimpleAnimation.AnimationType.Scale:
                Assert.Equal(1f + MathF.Sin(t * 3.5f) * 0.2f, sc.X, 3); Assert.Equal(1f, sc.Y); Assert.Equal(new Vector3(1, 1, 0), p); break;
        }
    }

    [Fact]
    public void Small_behaviours_pin_mirror_and_straighten_transforms()
    {
        AbsoluteTransformLock locked = null; TransformMirror mirror = null; FixedRotation upright = null; SceneObject parent = null, source = null;
        using var s = new ElementScene(Vector2.Zero, build: _ =>
        {
            parent = new SceneObject("Parent");
            var child = new SceneObject("Child", parent.Transform);
            child.Transform.LocalPosition = new Vector3(1, 0, 0);
            locked = child.AddComponent<AbsoluteTransformLock>();
            upright = new SceneObject("Upright", parent.Transform).AddComponent<FixedRotation>();
            source = new SceneObject("Source");
            // With mirrorScale off, the source's scale of 2 must not arrive, while its position
            // must.
            mirror = new SceneObject("Mirror").AddComponent<TransformMirror>(m => { m.toMirror = source.Transform; m.mirrorScale = false; });
        });
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(3, 3, 1);
        parent.Transform.Position = new Vector3(5, 0, 0);
        source.Transform.Position = new Vector3(-3, 4, 0);
        source.Transform.LocalScale = new Vector3(2, 2, 1);
        s.Host.Step();
        // An ordinary child at local (1, 0, 0) would end at (5, 3, 0) under this parent, turned by
        // 90 degrees and scaled by 3. The lock adds only the parent's position: 5 + 1 = 6.
        Assert.True(Vector3.Distance(new Vector3(6, 0, 0), locked.Transform.Position) < 1e-4f);   // rotation and scale ignored
        Assert.Equal(new Vector3(-3, 4, 0), mirror.Transform.Position);
        Assert.Equal(Vector3.One, mirror.Transform.LocalScale);
        // A dot product near 1 means the same orientation. Had the object followed its parent's 90
        // degrees, it would be cos 45, about 0.71.
        Assert.True(Quaternion.Dot(Quaternion.Identity, upright.Transform.Rotation) > 0.9999f);
    }

    [Fact]
    public void The_terrain_shader_gets_the_ball_position_and_is_switched_off_while_the_ball_is_hidden()
    {
        Material grass = new() { shaderName = TrackBallPosition.TERRAIN_SHADER };
        TrackBallPosition track = null;
        using var s = new ElementScene(new Vector2(3, 2), build: _ =>
        {
            var t = new SceneObject("Terrain");
            // The grass material is in the second slot, behind one without the terrain shader's
            // name. The test keeps the same instance, so it can read back what the behaviour
            // writes.
            t.AddComponent<SpriteShapeRenderer>(r => r.sharedMaterials = new[] { new Material(), grass });
            track = t.AddComponent<TrackBallPosition>();
        });
        s.Host.Step();
        Assert.Equal(1, grass.GetInt("_ActiveDistortion"));
        Assert.Equal(new Vector4(3, 2, 0, 0), grass.GetVector("_BallPosition"));
        s.Ball.SceneObject.SetActive(false);
        s.Host.Step();
        // The flag needs a step to change, since the behaviour updates the material as frames run.
        Assert.Equal(0, grass.GetInt("_ActiveDistortion"));
    }

    [Fact]
    public void A_terrain_with_another_shader_is_reported_and_left_alone()
    {
        // Only the shader name differs from the test above, so the missing ball position comes
        // from the name check.
        Material grass = new() { shaderName = "Sprites/Default" };
        using var log = new LogCapture();
        using var s = new ElementScene(new Vector2(3, 2), build: _ =>
        {
            var t = new SceneObject("Terrain");
            t.AddComponent<SpriteShapeRenderer>(r => r.sharedMaterials = new[] { new Material(), grass });
            t.AddComponent<TrackBallPosition>();
        });
        s.Host.Step();
        Assert.Contains("Check Terrain's material", log.Warnings);
        Assert.Equal(Vector4.Zero, grass.GetVector("_BallPosition"));
    }
}
