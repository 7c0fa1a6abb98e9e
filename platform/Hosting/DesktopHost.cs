// DesktopHost: runs the loop in a resizable raylib window. Each frame it reads the mouse,
// touches and keyboard into the loop's input, follows the window size, pauses the loop while
// the window is unfocused or minimised, and draws: clear, the loop's frame (renderers draw in
// its Render hooks), the DebugDraw shapes, present. Closing the window quits the loop, which
// sends OnApplicationQuit, destroys everything and saves the store.
//   using var host = new DesktopHost(new DesktopHostOptions { Width = 1280, Height = 720 });
//   if (host.IsOpen) { host.Scenes.Add(...); host.Loop.Scenes.LoadScene(0); host.Run(); }
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Color = Engine.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace Engine;

public sealed class DesktopHost : IInputSource, IDisposable
{
    private const int TEXT_BUFFER_BYTES = 1024;
    private const int TEXT_MAX_CHARS = 300;     // at most 3 UTF-8 bytes each: fits the buffer

    private readonly byte[] _textBuffer = new byte[TEXT_BUFFER_BYTES];
    private readonly StringBuilder _typed = new();
    // The last captured frame as RGBA bytes, top row first (as raylib reads the screen).
    private byte[] _capture = Array.Empty<byte>();
    private int _captureWidth, _captureHeight;
    private string _pendingScreenshot;
    private bool _everFocused;
    private int _appliedFrameRate = int.MinValue;
    private bool _closed;

    public GameLoop Loop { get; }
    public SceneLoader Scenes => Loop.Scenes;
    public DesktopHostOptions Options { get; }
    /// The shapes drawn on top of each frame; also reachable as the loop's DebugDraw service.
    public DebugDraw DebugDraw { get; } = new();
    /// The colour the window is cleared to before every frame.
    public Color ClearColor { get; set; } = new(0.11f, 0.12f, 0.15f);
    /// False when the window could not be opened (no display) or has been closed.
    public bool IsOpen { get; private set; }
    /// Frames drawn so far.
    public int FrameCount { get; private set; }
    /// The file the last screenshot was written to, once it has been written.
    public string LastScreenshotPath { get; private set; }

    public DesktopHost(DesktopHostOptions options = null)
    {
        Options = options ?? new DesktopHostOptions();
        Loop = new GameLoop { InputSource = this };
        Loop.SetService(this);
        Loop.SetService(DebugDraw);

        if (!HasDisplay())
        {
            // raylib crashes rather than fails when it finds no display: do not try.
            Log.Error("The window could not be opened: no display (DISPLAY and WAYLAND_DISPLAY are unset).");
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (Application.VSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(1, Options.Width), Math.Max(1, Options.Height), Options.Title ?? "");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (is a display available?).");
            return;
        }
        IsOpen = true;
        Engine.Rendering.RenderPasses.Of(Loop).HasWindow = true;   // the world and interface passes draw here
        Engine.UI.UIClipboard.GetText = () => Raylib.GetClipboardText_() ?? "";
        Engine.UI.UIClipboard.SetText = text => Raylib.SetClipboardText(text ?? "");
        Raylib.SetExitKey(KeyboardKey.Null);   // Escape is the game's back key
        if (Options.Fullscreen)
        {
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        Loop.ScreenWidth = Raylib.GetScreenWidth();
        Loop.ScreenHeight = Raylib.GetScreenHeight();
    }

    /// Whether a window can be opened at all (on Linux: an X or Wayland display is set).
    public static bool HasDisplay()
        => !OperatingSystem.IsLinux()
           || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
           || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// Shows the window (restored when minimised) and asks the desktop to give it the focus.
    /// Main thread.
    public void BringToFront()
    {
        if (!IsOpen) return;
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
    }

    // ---- running ----------------------------------------------------------------------------

    /// Runs frames until the window is closed, the game asks to quit, or MaxFrames have run;
    /// then quits the loop and closes the window.
    public void Run()
    {
        while (IsOpen && !Loop.IsDisposed && !Raylib.WindowShouldClose() && !Loop.QuitRequested)
        {
            bool last = Options.MaxFrames > 0 && FrameCount + 1 >= Options.MaxFrames;
            if (last && !string.IsNullOrEmpty(Options.ScreenshotPath)) TakeScreenshot(Options.ScreenshotPath);
            Frame();
            if (last) break;
        }
        Close();
    }

    /// Runs one frame; returns false once the window is gone.
    public bool Frame()
    {
        if (!IsOpen || Loop.IsDisposed) return false;

        // Update: window state into the loop
        ApplyFrameRate();
        Loop.ScreenWidth = Raylib.GetScreenWidth();
        Loop.ScreenHeight = Raylib.GetScreenHeight();
        bool focused = Raylib.IsWindowFocused();
        _everFocused |= focused;
        // Without a window manager the window may never get focus: only a loss counts.
        Loop.SetPaused(Raylib.IsWindowMinimized() || (_everFocused && !focused));

        // Draw
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRaylib(ClearColor));
        Loop.Frame(Raylib.GetFrameTime());
        DrawDebugShapes();
        DebugDraw.Clear();
        if (Options.CaptureFrames || _pendingScreenshot != null) CaptureFrame();
        Raylib.EndDrawing();
        FrameCount++;
        return true;
    }

    /// Quits the loop (OnApplicationQuit, destruction, store save) and closes the window.
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        if (!Loop.IsDisposed) Loop.Quit();
        if (IsOpen)
        {
            Engine.UI.UIRenderPass.ReleaseWindowResources();   // font atlases live on the GPU
            Engine.UI.UIClipboard.UseMemory();                 // the system clipboard goes with the window
            Raylib.CloseWindow();
            Engine.Rendering.GpuTextures.Reset();              // uploads went with the window
        }
        IsOpen = false;
    }

    public void Dispose() => Close();

    private void ApplyFrameRate()
    {
        int fps = Application.TargetFrameRate;
        if (fps == _appliedFrameRate) return;
        _appliedFrameRate = fps;
        Raylib.SetTargetFPS(fps > 0 ? fps : 0);
    }

    /// Gives the window a new size in pixels (the loop sees it from the next frame).
    public void Resize(int width, int height)
    {
        if (!IsOpen) return;
        Raylib.SetWindowSize(Math.Max(1, width), Math.Max(1, height));
    }

    // ---- screenshots and pixels ----------------------------------------------------------

    /// Writes a PNG of the frame being drawn (when called during a frame) or of the next frame.
    public void TakeScreenshot(string path) => _pendingScreenshot = path;

    /// The colour of a pixel of the last captured frame (CaptureFrames, or a screenshot), in
    /// screen pixels from the bottom-left corner. Transparent black when nothing was captured.
    public Color ReadPixel(int x, int y)
    {
        if (_captureWidth == 0 || Loop.ScreenWidth <= 0 || Loop.ScreenHeight <= 0) return default;
        // The captured image may be larger than the screen size on high-density displays.
        int ix = (int)((x + 0.5f) * _captureWidth / Loop.ScreenWidth);
        int iy = _captureHeight - 1 - (int)((y + 0.5f) * _captureHeight / Loop.ScreenHeight);
        if (ix < 0 || iy < 0 || ix >= _captureWidth || iy >= _captureHeight) return default;
        int i = (iy * _captureWidth + ix) * 4;
        return Color.FromBytes(_capture[i], _capture[i + 1], _capture[i + 2], _capture[i + 3]);
    }

    private unsafe void CaptureFrame()
    {
        Rlgl.DrawRenderBatchActive();   // everything queued so far must be on the screen
        var image = Raylib.LoadImageFromScreen();   // RGBA, 8 bits a channel
        try
        {
            int bytes = image.Width * image.Height * 4;
            if (_capture.Length != bytes) _capture = new byte[bytes];
            new ReadOnlySpan<byte>(image.Data, bytes).CopyTo(_capture);
            _captureWidth = image.Width;
            _captureHeight = image.Height;
            if (_pendingScreenshot != null) WriteScreenshot(image);
        }
        finally { Raylib.UnloadImage(image); }
    }

    private void WriteScreenshot(Image image)
    {
        string path = _pendingScreenshot;
        _pendingScreenshot = null;
        try
        {
            string dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Raylib.ExportImage(image, path)) { LastScreenshotPath = path; Log.Info($"Screenshot written to \"{path}\"."); }
            else Log.Error($"Screenshot \"{path}\" could not be written.");
        }
        catch (Exception e) { Log.Error($"Screenshot \"{path}\" could not be written: {e.Message}"); }
    }

    // ---- debug shapes -----------------------------------------------------------------------

    private unsafe void DrawDebugShapes()
    {
        float h = Loop.ScreenHeight;
        foreach (ref readonly var s in DebugDraw.Shapes)
        {
            var color = ToRaylib(s.Color);
            switch (s.Kind)
            {
                case DebugDraw.ShapeKind.Circle:
                    Raylib.DrawCircleV(new Vector2(s.Position.X, h - s.Position.Y), s.Radius, color);
                    break;
                case DebugDraw.ShapeKind.Rectangle:
                    Raylib.DrawRectangleRec(new Rectangle(s.Position.X, h - s.Position.Y - s.Size.Y, s.Size.X, s.Size.Y), color);
                    break;
                case DebugDraw.ShapeKind.Line:
                    Raylib.DrawLineEx(new Vector2(s.Position.X, h - s.Position.Y), new Vector2(s.Size.X, h - s.Size.Y), Math.Max(1f, s.Radius), color);
                    break;
                case DebugDraw.ShapeKind.Text:
                    // Encode into a reused buffer: the string overloads allocate per call.
                    var text = s.Text.AsSpan(0, Math.Min(s.Text.Length, TEXT_MAX_CHARS));
                    int n = Encoding.UTF8.GetBytes(text, _textBuffer.AsSpan(0, TEXT_BUFFER_BYTES - 1));
                    _textBuffer[n] = 0;
                    int size = Math.Max(1, (int)s.Radius);
                    fixed (byte* p = _textBuffer)
                        Raylib.DrawText((sbyte*)p, (int)s.Position.X, (int)(h - s.Position.Y) - size, size, color);
                    break;
            }
        }
    }

    private static RColor ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    // ---- input ------------------------------------------------------------------------------

    void IInputSource.Read(InputSnapshot s)
    {
        // raylib measures from the top-left corner with y down; the loop from the bottom-left, y up.
        float h = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        s.MousePosition = new Vector2(m.X, h - m.Y);
        s.MouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        s.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        s.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        s.ScrollDelta = Raylib.GetMouseWheelMove();

        int touches = Math.Clamp(Raylib.GetTouchPointCount(), 0, InputSnapshot.MaxTouches);
        s.TouchCount = touches;
        for (int i = 0; i < touches; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            s.TouchIds[i] = Raylib.GetTouchPointId(i);
            s.TouchPositions[i] = new Vector2(p.X, h - p.Y);
        }

        // Our key codes are raylib's: poll every code it knows.
        for (int k = 1; k < KeyLimits.KeyCount; k++)
        {
            s.Keys[k] = Raylib.IsKeyDown((KeyboardKey)k);
            s.KeyRepeats[k] = Raylib.IsKeyPressedRepeat((KeyboardKey)k);
        }

        Span<char> utf16 = stackalloc char[2];
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (!Rune.TryCreate(c, out var rune)) continue;
            int n = rune.EncodeToUtf16(utf16);
            _typed.Append(utf16[..n]);
        }
        s.TypedText = _typed.Length > 0 ? _typed.ToString() : "";
        _typed.Clear();
        if (Raylib.IsFileDropped()) s.DroppedFiles = ReadDroppedFiles();
    }

    private static unsafe string[] ReadDroppedFiles()
    {
        var list = Raylib.LoadDroppedFiles();
        try
        {
            var paths = new string[list.Count];
            for (int i = 0; i < paths.Length; i++) paths[i] = Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) ?? "";
            return paths;
        }
        finally { Raylib.UnloadDroppedFiles(list); }
    }
}
