// ScreenOrientation: the shape the display is held in. A desktop window has no sensor: its
// orientation follows its shape (wider than tall is landscape).
namespace Engine;

public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

public static class ScreenOrientations
{
    /// The orientation of the current surface.
    public static ScreenOrientation Current => Screen.Width >= Screen.Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
}
