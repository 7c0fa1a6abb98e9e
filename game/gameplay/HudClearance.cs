// HudClearance: on a window wider than the levels were laid out for, the view's blended size
// crops the top of a level, where bones and tutorial signs sit, under the HUD's title and pause
// button. This finds the least half-height of the view, and for a fixed camera the least change
// of its resting height, that keep every item clear of the HUD's top band and inside the window.
using Engine;

namespace Game.Gameplay;

public static class HudClearance
{
    /// Share of the window's height, at the top, that the HUD's title, bones and pause button
    /// cover on a landscape window.
    public const float HUD_TOP_SHARE = 0.13f;
    /// Half the height of a bone or a sign, in world units.
    public const float ITEM_HALF = 0.55f;

    private const float FREE_SHARE = 1f - 2f * HUD_TOP_SHARE;   // of the half-height, above the centre

    /// The heights of what must be seen when a level opens: the ball, the goal, the bones and the signs.
    public static float[] ItemHeights(DrawManager dm)
    {
        var ys = new List<float> { dm.m_ball.Transform.Position.Y, dm.m_dog.Transform.Position.Y };
        foreach (var c in EngineObject.FindObjectsOfType<Collectable>()) ys.Add(c.Transform.Position.Y);
        foreach (var s in EngineObject.FindObjectsOfType<Sign>()) ys.Add(s.Transform.Position.Y);
        return ys.ToArray();
    }

    /// A camera that may move up or down: the half-height (at least `size`) and the shift from
    /// its resting height `restY` that clear every item. The shift is 0 where the rest already does.
    public static (float Size, float Shift) FitMovable(float[] ys, float size, float restY)
    {
        if (ys.Length == 0) return (size, 0f);
        float top = ys.Max(), bottom = ys.Min();
        size = MathF.Max(size, (top - bottom + 2f * ITEM_HALF) / (1f + FREE_SHARE));
        float lowest = top + ITEM_HALF - size * FREE_SHARE;   // the lowest centre that clears the top item
        float highest = bottom - ITEM_HALF + size;            // the highest that keeps the bottom one in
        float y = MathF.Min(MathF.Max(restY, lowest), MathF.Max(lowest, highest));
        return (size, y - restY);
    }

    /// A camera whose height is given (`y`): the half-height, at least `size` and at most `limit`
    /// (unless `size` is more), that clears every item.
    public static float FitAt(float[] ys, float size, float y, float limit)
    {
        float need = 0f;
        foreach (float itemY in ys)
        {
            float dy = itemY - y;
            need = MathF.Max(need, dy > 0f ? (dy + ITEM_HALF) / FREE_SHARE : ITEM_HALF - dy);
        }
        return MathF.Max(size, MathF.Min(limit, need));
    }
}
