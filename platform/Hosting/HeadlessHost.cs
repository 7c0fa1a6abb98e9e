// HeadlessHost: runs the loop with no window, a fixed frame time and scripted input.
// Tests, benchmarks and the level checker use it:
//   using var host = new HeadlessHost();
//   host.Scenes.Add("Test", s => { ... });  host.LoadScene("Test");
//   host.PointerDown(new(100, 100)); host.Step(); host.PointerMove(...); host.Step(10);
using System.Numerics;

namespace Engine;

public sealed class HeadlessHost : IDisposable
{
    public GameLoop Loop { get; }
    /// The real duration of every frame, in seconds (1/60 by default).
    public float FrameTime { get; set; }
    public SceneLoader Scenes => Loop.Scenes;

    public HeadlessHost(float frameTime = 1f / 60f, int width = 1280, int height = 720)
    {
        FrameTime = frameTime;
        Loop = new GameLoop { InputSource = Input, ScreenWidth = width, ScreenHeight = height };
    }

    /// Runs `frames` frames of FrameTime each.
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Loop.Frame(FrameTime);
    }

    /// Runs frames until `seconds` of real time have passed (at least one frame).
    public void StepSeconds(float seconds)
    {
        int frames = Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime - 1e-4f));
        Step(frames);
    }

    /// Runs frames until the condition holds or `maxFrames` ran; returns whether it held.
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// Loads a scene and runs the frame that applies the load.
    public void LoadScene(string name) { Loop.Scenes.LoadScene(name); Step(); }
    public void LoadScene(int index) { Loop.Scenes.LoadScene(index); Step(); }

    public void Resize(int width, int height) { Loop.ScreenWidth = width; Loop.ScreenHeight = height; }

    // ---- scripted input (screen pixels, origin bottom-left) ----------------------------

    /// The input every frame reads; the calls below set it.
    public ScriptedInput Input { get; } = new();

    public void PointerDown(Vector2 screen, int button = 0) => Input.PointerDown(screen, button);
    public void PointerMove(Vector2 screen) => Input.PointerMove(screen);
    public void PointerUp(int button = 0) => Input.PointerUp(button);
    public void Scroll(float delta) => Input.Scroll(delta);

    /// Puts a finger down or moves it (touch screens; the mouse is touch 0 otherwise).
    public void TouchSet(int fingerId, Vector2 screen) => Input.TouchSet(fingerId, screen);
    public void TouchLift(int fingerId) => Input.TouchLift(fingerId);

    public void KeyDown(Key key) => Input.KeyDown(key);
    public void KeyUp(Key key) => Input.KeyUp(key);

    /// Presses and releases a key over two frames.
    public void PressKey(Key key) { KeyDown(key); Step(); KeyUp(key); Step(); }

    /// Types text: the characters arrive in the next frame.
    public void Type(string text) => Input.Type(text);
    public void DropFiles(params string[] paths) => Input.DropFiles(paths);

    /// Marks a held key as repeating in the next frame.
    public void RepeatKey(Key key) => Input.RepeatKey(key);

    /// Presses the primary pointer at a screen point, holds it for a frame, and releases it.
    public void Click(Vector2 screen)
    {
        PointerMove(screen); Step();
        PointerDown(screen); Step();
        PointerUp(); Step();
    }

    public void Dispose() => Loop.Dispose();
}
