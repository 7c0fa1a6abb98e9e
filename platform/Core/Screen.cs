// Screen: the size of the drawing surface in pixels (the window, or the headless host's size).
namespace Engine;

public static class Screen
{
    public static int Width => GameLoop.Current?.ScreenWidth ?? 1280;
    public static int Height => GameLoop.Current?.ScreenHeight ?? 720;
    public static float Dpi => GameLoop.Current?.ScreenDpi ?? 96f;
    public static float Aspect => (float)Width / Math.Max(1, Height);
}
