// ScriptedInput: input set by a script instead of read from a device (screen pixels, origin
// bottom-left). The headless host reads it every frame; a window host can be given one in
// place of its own input to replay a recorded play in the window.
//   var input = new ScriptedInput(); loop.InputSource = input; input.PointerDown(p); ...
using System.Numerics;

namespace Engine;

public sealed class ScriptedInput : IInputSource
{
    private readonly InputSnapshot _script = new();
    private string _typed = "";
    private string[] _dropped = Array.Empty<string>();
    private readonly HashSet<Key> _repeats = new();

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

    /// Types text: the characters arrive in the next frame.
    public void Type(string text) => _typed += text;

    /// Drops files on the window: the next frame sees their paths.
    public void DropFiles(params string[] paths) => _dropped = paths.ToArray();

    /// Marks a held key as repeating in the next frame.
    public void RepeatKey(Key key) => _repeats.Add(key);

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
}
