/*
 * These tests pin down how alpha and colour keys turn into values between them, and how a line
 * renderer takes those keys over. The first works on a gradient alone; the others change a
 * renderer's keys and read the result back through GradientForDrawing. Keys reach the renderer by
 * value, so a caller's later edits to its gradient or array show only after it is assigned or set
 * again.
 */
using Engine.Rendering;
using Xunit;

namespace Platform.Tests.Rendering;

public class GradientTests
{
    [Theory]
    // time, expected alpha; keys given out of order: (0,1) (1,0.1) (0,0) (1,0.9) by (alpha,time)
    [InlineData(0f, 1f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.95f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(2f, 1f)]
    public void Alpha_keys_are_evaluated_by_time_whatever_their_order(float t, float expected)
    {
        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(Color.White, 0), new GradientColorKey(Color.White, 1) },
                  new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 0.9f), new GradientAlphaKey(1, 1), new GradientAlphaKey(0, 0.1f) });
        // Sorted by time, alpha is 1 at 0, 0 at 0.1, 0 at 0.9 and 1 at 1. So 0.05 lies half way
        // down the first slope and gives 0.5, while -1 and 2 take the nearest end key.
        Assert.Equal(expected, g.EvaluateAlpha(t), 4);
    }

    [Fact]
    public void Replacing_keys_on_a_copy_reaches_the_renderer_only_when_assigned_back()
    {
        using var host = new Engine.HeadlessHost();
        var line = new Engine.SceneObject("L").AddComponent<LineRenderer>();
        var g = line.ColorGradient;
        g.AlphaKeys = new[] { new GradientAlphaKey(0, 1), new GradientAlphaKey(1, 0) };
        Assert.Equal(1f, line.GradientForDrawing.EvaluateAlpha(1f));
        line.ColorGradient = g;
        Assert.Equal(0f, line.GradientForDrawing.EvaluateAlpha(1f), 4);
        Assert.Equal(0.5f, line.GradientForDrawing.EvaluateAlpha(0.5f), 4);
        // Colour keys out of order too.
        g.ColorKeys = new[] { new GradientColorKey(Color.Blue, 1), new GradientColorKey(Color.Red, 0) };
        // Alpha stays 1 here although the alpha keys give 0.5 at this time: EvaluateColor blends
        // the colour keys only.
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), g.EvaluateColor(0.5f));
    }

    [Fact]
    public void Alpha_keys_set_in_place_are_copied_and_evaluated_in_time_order_after_every_change()
    {
        using var host = new Engine.HeadlessHost();
        var line = new Engine.SceneObject("L").AddComponent<LineRenderer>();
        var keys = new[] { new GradientAlphaKey(0, 1), new GradientAlphaKey(1, 0) };
        line.SetAlphaKeys(keys);
        Assert.Equal(0.5f, line.GradientForDrawing.EvaluateAlpha(0.5f), 4);
        keys[0].Time = 0.5f;                        // changed after: not seen until set again
        Assert.Equal(0.5f, line.GradientForDrawing.EvaluateAlpha(0.5f), 4);
        line.SetAlphaKeys(keys);
        Assert.Equal(0f, line.GradientForDrawing.EvaluateAlpha(0.5f), 4);
        Assert.Equal(0.5f, line.GradientForDrawing.EvaluateAlpha(0.25f), 4);
        line.SetAlphaKeys(new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 0.2f), new GradientAlphaKey(1, 1) });
        Assert.Equal(0f, line.GradientForDrawing.EvaluateAlpha(0.2f), 4);
        // The budget is for 100 rounds together, so even one small object per round would exceed
        // it.
        long before = System.GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { keys[0].Time = i / 100f; line.SetAlphaKeys(keys); line.GradientForDrawing.EvaluateAlpha(0.5f); }
        Assert.True(System.GC.GetAllocatedBytesForCurrentThread() - before < 200, "setting keys of the same count allocates nothing");
    }
}
