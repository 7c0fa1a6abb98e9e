// EditorLayout: the level checker's layout rules, read straight from the document so the editor
// can show them while the level is being made: at 16:9 and 4:3 the background is wide and tall
// enough for a scrolling view, the view at rest shows only background, and the ball, the goal,
// the bones, cannons and portals lie in the background and, on the view's fixed axes, in view.
using System.Numerics;

namespace Game.Editor;

public static class EditorLayout
{
    // The camera manager's view: its half height blends from 10 (screens of 5:4 or narrower) to
    // 6.5 (2:1 or wider), and a view that does not climb rises by up to 3 in play.
    private const float NARROW_RATIO = 1.25f, WIDE_RATIO = 2f, TALL_HALF_HEIGHT = 10f, WIDE_HALF_HEIGHT = 6.5f, PLAY_RISE = 3f;
    /// The background prefab's size unless the file sets another.
    public static readonly Vector2 DefaultBackground = new(40f, 20f);
    public static readonly (string Label, float Aspect)[] Screens = { ("16:9", 16f / 9f), ("4:3", 4f / 3f) };
    private const float EPS = 0.01f, MARGIN = 0.5f;
    private static readonly string[] MustReach = { "Ball", "Dog", "Goal", "Bone", "Cannon", "Portal" };

    /// Every layout problem of the level, each with the screen shape it shows at.
    public static List<string> Problems(LevelDocument d)
    {
        var problems = new List<string>();
        if (!d.Has("Background")) { problems.Add("no background limits the camera"); return problems; }
        var bgCentre = d.PositionOf("Background");
        var bgSize = d.VectorOf("Background", "SpriteRenderer", "Size") ?? DefaultBackground;
        Vector2 bgMin = bgCentre - bgSize / 2, bgMax = bgCentre + bgSize / 2;
        string cam = d.Has("Main Camera") ? "Main Camera" : null;
        bool moveX = cam != null && d.FlagOf(cam, "CameraManager", "enableMovementX", false);
        bool moveY = cam != null && d.FlagOf(cam, "CameraManager", "enableMovementY", false);
        var rest = d.Has("BaseCamPos") ? d.PositionOf("BaseCamPos") : cam != null ? d.PositionOf(cam) : Vector2.Zero;

        foreach (var (label, aspect) in Screens)
        {
            float f = 1f - Math.Clamp((aspect - NARROW_RATIO) / (WIDE_RATIO - NARROW_RATIO), 0f, 1f);
            float h = WIDE_HALF_HEIGHT + (TALL_HALF_HEIGHT - WIDE_HALF_HEIGHT) * f, w = h * aspect;
            if (moveX && bgSize.X < 2 * w - EPS) problems.Add($"{label}: background {bgSize.X:0.##} wide, narrower than the view ({2 * w:0.##}) on a scrolling level");
            if (moveY && bgSize.Y < 2 * h - EPS) problems.Add($"{label}: background {bgSize.Y:0.##} tall, lower than the view ({2 * h:0.##}) on a climbing level");
            if ((!moveX && (rest.X - w < bgMin.X - EPS || rest.X + w > bgMax.X + EPS)) || (!moveY && (rest.Y - h < bgMin.Y - EPS || rest.Y + h > bgMax.Y + EPS)))
                problems.Add($"{label}: the view at rest ({rest.X - w:0.##}..{rest.X + w:0.##} x {rest.Y - h:0.##}..{rest.Y + h:0.##}) shows beyond the background");
            float playY = rest.Y + PLAY_RISE * f;
            if (!moveY && (playY - h < bgMin.Y - EPS || playY + h > bgMax.Y + EPS))
                problems.Add($"{label}: the view in play ({playY - h:0.##}..{playY + h:0.##} high) shows beyond the background");
            foreach (string name in d.ObjectNames.Where(n => MustReach.Contains(d.PrefabOf(n))))
            {
                var q = d.PositionOf(name);
                if (q.X < bgMin.X || q.X > bgMax.X || q.Y < bgMin.Y || q.Y > bgMax.Y)
                {
                    if (label == Screens[0].Label) problems.Add($"{name} lies outside the background");
                    continue;
                }
                bool inX = moveX || (q.X > rest.X - w + MARGIN && q.X < rest.X + w - MARGIN);
                bool inY = moveY || (q.Y > rest.Y - h + MARGIN && q.Y < rest.Y + h - MARGIN);
                if (!inX || !inY) problems.Add($"{label}: {name} at ({q.X:0.##}, {q.Y:0.##}) is out of view");
            }
        }
        return problems;
    }
}
