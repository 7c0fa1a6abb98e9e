// HeadlessHost: runs the loop with no window, a fixed frame time and scripted input.
// Tests, benchmarks and the level checker use it:
//   using var host = new HeadlessHost();
//   host.Scenes.Add("Test", s => { ... });  host.LoadScene("Test");
//   host.PointerDown(new(100, 100)); host.Step(); host.PointerMove(...); host.Step(10);
using System.Numerics;

namespace Engine;

public sealed class HeadlessHost : IDisposable, IInputSource
{
    private readonly InputSnapshot _script = new();
    private string _typed = "";
    private string[] _dropped = Array.Empty<string>();
    private readonly HashSet<Key> _repeats = new();

    public GameLoop Loop { get; }
    /// The real duration of every frame, in seconds (1/60 by default).
    public float FrameTime { get; set; }
    public SceneLoader Scenes => Loop.Scenes;

    public HeadlessHost(float frameTime = 1f / 60f, int width = 1280, int height = 720)
    {
        FrameTime = frameTime;
        Loop = new GameLoop { InputSource = this, ScreenWidth = width, ScreenHeight = height };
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

    public void PointerDown(Vector2 screen, int button = 0) { _script.MousePosition = screen; _script.MouseButtons[button] = true; }
    public void PointerMove(Vector2 screen) => _script.MousePosition = screen;
    public void PointerUp(int button = 0) => _script.MouseButtons[button] = false;
    public void Scroll(float delta) => _script.ScrollDelta += delta;

    /// Puts a finger down or moves it (touch screens; the mouse is touch 0 otherwise).
    public void TouchSet(int fingerId, Vector2 screen)
    {
        for (int i = 0; i < _script.TouchCount; i++)
            if (_script.TouchIds[i] == fingerId) { _script.TouchPositions[i] = screen; return; }
        _script.TouchIds[_script.TouchCount] = fingerId;
        _script.TouchPositions[_script.TouchCount++] = screen;
    }

    public void TouchLift(int fingerId)
    {
        for (int i = 0; i < _script.TouchCount; i++)
            if (_script.TouchIds[i] == fingerId)
            {
                for (int j = i; j < _script.TouchCount - 1; j++) { _script.TouchIds[j] = _script.TouchIds[j + 1]; _script.TouchPositions[j] = _script.TouchPositions[j + 1]; }
                _script.TouchCount--;
                return;
            }
    }

    public void KeyDown(Key key) => _script.Keys[(int)key] = true;
    public void KeyUp(Key key) => _script.Keys[(int)key] = false;

    /// Presses and releases a key over two frames.
    public void PressKey(Key key) { KeyDown(key); Step(); KeyUp(key); Step(); }

    /// Types text: the characters arrive in the next frame.
    public void Type(string text) => _typed += text;

    /// Drops files on the window: the next frame sees their paths.
    public void DropFiles(params string[] paths) => _dropped = paths.ToArray();

    /// Marks a held key as repeating in the next frame.
    public void RepeatKey(Key key) => _repeats.Add(key);

    /// Presses the primary pointer at a screen point, holds it for a frame, and releases it.
    public void Click(Vector2 screen)
    {
        PointerMove(screen); Step();
        PointerDown(screen); Step();
        PointerUp(); Step();
    }

    void IInputSource.Read(InputSnapshot s)
    {
        s.MousePosition = _script.MousePosition;
        Array.Copy(_script.MouseButtons, s.MouseButtons, 3);
        s.ScrollDelta = _script.ScrollDelta; _script.ScrollDelta = 0;
        s.TouchCount = _script.TouchCount;
        Array.Copy(_script.TouchIds, s.TouchIds, InputSnapshot.MaxTouches);
        Array.Copy(_script.TouchPositions, s.TouchPositions, InputSnapshot.MaxTouches);
        Array.Copy(_script.Keys, s.Keys, s.Keys.Length);
        s.TypedText = _typed; _typed = "";
        s.DroppedFiles = _dropped; _dropped = Array.Empty<string>();
        foreach (var k in _repeats) s.KeyRepeats[(int)k] = true;
        _repeats.Clear();
    }

    public void Dispose() => Loop.Dispose();
}
