// DesktopHostOptions: how the desktop host opens its window and when it stops by itself.
namespace Engine;

public sealed class DesktopHostOptions
{
    public const int DEFAULT_WIDTH = 1280;
    public const int DEFAULT_HEIGHT = 720;

    public string Title { get; set; } = "BoneRoll";
    public int Width { get; set; } = DEFAULT_WIDTH;
    public int Height { get; set; } = DEFAULT_HEIGHT;
    /// Fills the monitor instead of opening a window of Width x Height.
    public bool Fullscreen { get; set; }
    /// Run closes the window after this many frames (0: only when asked to quit). For tests.
    public int MaxFrames { get; set; }
    /// Written as a PNG at the last frame of a MaxFrames run.
    public string ScreenshotPath { get; set; }
    /// Keeps a copy of every drawn frame so ReadPixel can inspect it (for window tests).
    public bool CaptureFrames { get; set; }
}
