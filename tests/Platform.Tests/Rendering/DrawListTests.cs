/*
 * Checks which renderers the world pass lists, in what order, and how their bounds are worked out,
 * using a HeadlessHost and no window. The listing tests fetch the WorldRenderer from the host's
 * loop, create named objects and call Step, which rebuilds LastDrawList; the names in it are then
 * compared. The bounds test needs neither a camera nor a step, since it calls TryBounds directly.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Platform.Tests.Rendering;

public class DrawListTests
{
    /// <summary>
    /// Gives the renderer a 1 x 1 unit size without a picture, so culling sums can use a half
    /// extent of 0.5.
    /// </summary>
    private static SpriteRenderer Sprite(string name, Vector3 at, string layer = SortingLayers.Default, int order = 0)
    {
        var go = new SceneObject(name);
        go.Transform.Position = at;
        return go.AddComponent<SpriteRenderer>(s => { s.SortingLayerName = layer; s.SortingOrder = order; s.Size = Vector2.One; });
    }

    private static string Names(WorldRenderer wr) => string.Join(",", wr.LastDrawList.Select(r => r.Name));

    [Fact]
    public void Draw_list_is_sorted_by_layer_then_order_then_creation()
    {
        using var host = new HeadlessHost();
        new SceneObject("Cam").AddComponent<Camera>();
        var wr = WorldRenderer.Of(host.Loop);
        Sprite("fxLow", Vector3.Zero, "Effects", -5);
        Sprite("def2", Vector3.Zero, order: 2);
        Sprite("defA", Vector3.Zero);
        Sprite("bg", Vector3.Zero, "Background", 100);
        Sprite("defB", Vector3.Zero);
        Sprite("unknownLayer", Vector3.Zero, "NoSuchLayer", 1);
        Sprite("parallax", Vector3.Zero, "parallax_background");
        host.Step();
        // Layer beats order: bg comes before the defaults despite order 100, and fxLow comes last
        // despite -5. The unknown layer sorts as the default one, so its order 1 falls between 0
        // and 2. Equal orders keep creation order, as defA and defB show.
        Assert.Equal("parallax,bg,defA,defB,unknownLayer,def2,fxLow", Names(wr));
    }

    [Fact]
    public void Inactive_disabled_invisible_and_off_screen_renderers_are_left_out()
    {
        using var host = new HeadlessHost(width: 1280, height: 720);
        new SceneObject("Cam").AddComponent<Camera>(c => c.OrthographicSize = 5);
        var wr = WorldRenderer.Of(host.Loop);
        Sprite("visible", new Vector3(0, 0, 0));
        Sprite("edge", new Vector3(9.3f, 0, 0));          // half width 8.89 + half sprite 0.5 still overlaps
        // Its left edge is at 9.5 - 0.5 = 9.0, just past the view's 8.89.
        Sprite("offRight", new Vector3(9.5f, 0, 0));
        Sprite("offTop", new Vector3(0, 5.6f, 0));
        Sprite("disabled", Vector3.Zero).Enabled = false;
        Sprite("inactive", Vector3.Zero).SceneObject.SetActive(false);
        Sprite("clear", Vector3.Zero).Color = Color.Clear;
        var freed = new Texture(4, 4);
        // The full name is needed because the helper method Sprite hides the type of that name
        // here.
        Sprite("freedPicture", Vector3.Zero).Sprite = Engine.Rendering.Sprite.Create(freed);
        freed.Dispose();
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        // Both ends lie outside the view, so testing the end points alone would wrongly drop it.
        line.SetPositions(new[] { new Vector3(-20, 4, 0), new Vector3(20, 4, 0) });   // crosses the view
        var farLine = new SceneObject("farLine").AddComponent<LineRenderer>();
        farLine.SetPositions(new[] { new Vector3(-20, 40, 0), new Vector3(20, 40, 0) });
        new SceneObject("emptyLine").AddComponent<LineRenderer>();
        new SceneObject("idleParticles").AddComponent<ParticleSystem>();
        host.Step();
        Assert.Equal("visible,edge,line", Names(wr));
        // Counts offRight, offTop and farLine; renderers left out for reasons other than position
        // are not included.
        Assert.Equal(3, wr.LastCulledCount);

        // The camera moves: what was off to the right comes in, the centre goes out.
        Camera.Main.Transform.Position = new Vector3(15, 0, -10);
        host.Step();
        // The view now spans x from about 6.11 to 23.89: edge and offRight fall inside, visible
        // ends at 0.5, and the line still reaches x 20.
        Assert.Equal("edge,offRight,line", Names(wr));

        wr.CullingEnabled = false;
        host.Step();
        // The three listed at first plus the three culled ones; the disabled, inactive, clear,
        // freed and empty ones stay out even without culling.
        Assert.Equal(6, wr.LastDrawList.Count);
    }

    [Fact]
    public void Bounds_follow_transform_scale_pivot_and_flip()
    {
        using var host = new HeadlessHost();
        var tex = new Texture(200, 100);
        var sprite = new Sprite(tex, new RectInt(0, 0, 200, 100), new Vector2(0, 0), 100);   // 2 x 1 units, pivot bottom-left
        var go = new SceneObject("s");
        go.Transform.Position = new Vector3(1, 1, 0);
        go.Transform.LocalScale = new Vector3(2, 3, 1);
        var sr = go.AddComponent<SpriteRenderer>(s => s.Sprite = sprite);
        Assert.True(WorldRenderer.TryBounds(sr, out var min, out var max));
        // The pivot corner stays at (1, 1), and the scaled size is 2 * 2 by 1 * 3, which puts the
        // far corner at (5, 4).
        Assert.Equal(new Vector2(1, 1), min); Assert.Equal(new Vector2(5, 4), max);
        sr.FlipX = true;   // mirrored about the pivot
        WorldRenderer.TryBounds(sr, out min, out max);
        Assert.Equal(new Vector2(-3, 1), min); Assert.Equal(new Vector2(1, 4), max);
    }

    [Fact]
    public void Without_a_camera_nothing_is_listed_and_nothing_fails()
    {
        using var host = new HeadlessHost();
        // Opened before the step so that errors logged during it are collected.
        using var logs = new TestSupport.LogCapture();
        var wr = WorldRenderer.Of(host.Loop);
        Sprite("s", Vector3.Zero);
        host.Step();
        Assert.Empty(wr.LastDrawList);
        Assert.Null(wr.LastCamera);
        Assert.Empty(logs.Errors);
        Assert.Contains(WorldRenderer.PassName, RenderPasses.Of(host.Loop).Names);
    }
}
