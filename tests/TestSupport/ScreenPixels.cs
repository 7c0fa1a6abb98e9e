// ScreenPixels: what a window test reads back from the drawn frame.
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace TestSupport;

public static class ScreenPixels
{
    /// The share of the pixels inside a screen rectangle (less a 2-pixel margin, sampled every
    /// `step` pixels) whose channels are each within `tolerance` of a colour.
    public static float Share(DesktopHost host, Rect r, Color color, float tolerance, int step)
    {
        int hits = 0, all = 0;
        for (int y = (int)r.Y + 2; y < (int)(r.Y + r.Height) - 2; y += step)
            for (int x = (int)r.X + 2; x < (int)(r.X + r.Width) - 2; x += step)
            {
                var p = host.ReadPixel(x, y);
                all++;
                if (Math.Abs(p.R - color.R) < tolerance && Math.Abs(p.G - color.G) < tolerance && Math.Abs(p.B - color.B) < tolerance) hits++;
            }
        return all == 0 ? 0 : (float)hits / all;
    }
}
