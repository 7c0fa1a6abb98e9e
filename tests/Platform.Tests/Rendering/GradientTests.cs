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
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), g.EvaluateColor(0.5f));
    }
}
