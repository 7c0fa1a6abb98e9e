// InputState: this frame's input, derived from the current and previous snapshots.
// The mouse acts as touch 0 with its left button whenever no real finger is down.
using System.Numerics;

namespace Engine;

public sealed class InputState
{
    private readonly InputSnapshot _now = new(), _before = new();
    private readonly Touch[] _touches = new Touch[InputSnapshot.MaxTouches + 1];
    private readonly Touch[] _previousTouches = new Touch[InputSnapshot.MaxTouches + 1];
    private int _touchCount, _previousTouchCount;
    private bool _previousWereReal;   // last frame's touches came from fingers, not the mouse

    /// Answers whether a pointer (finger id, -1 for the mouse) is over a UI element. Set by the UI layer.
    public Func<int, bool> PointerOverUIQuery { get; set; }

    public int TouchCount => _touchCount;
    public Touch GetTouch(int index) => index >= 0 && index < _touchCount ? _touches[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public Vector2 MousePosition => _now.MousePosition;
    public float ScrollDelta => _now.ScrollDelta;
    public string InputString => _now.TypedText ?? "";
    public IReadOnlyList<string> DroppedFiles => _now.DroppedFiles ?? Array.Empty<string>();

    public bool GetMouseButton(int button) => _now.MouseButtons[button];
    public bool GetMouseButtonDown(int button) => _now.MouseButtons[button] && !_before.MouseButtons[button];
    public bool GetMouseButtonUp(int button) => !_now.MouseButtons[button] && _before.MouseButtons[button];

    public bool GetKey(Key key) => _now.Keys[(int)key];
    public bool GetKeyDown(Key key) => _now.Keys[(int)key] && !_before.Keys[(int)key];
    public bool GetKeyUp(Key key) => !_now.Keys[(int)key] && _before.Keys[(int)key];
    /// Pressed this frame, or repeating while held (for text editing).
    public bool GetKeyDownOrRepeat(Key key) => GetKeyDown(key) || _now.KeyRepeats[(int)key];

    public bool AnyKeyDown
    {
        get
        {
            for (int i = 0; i < KeyLimits.KeyCount; i++) if (_now.Keys[i] && !_before.Keys[i]) return true;
            for (int b = 0; b < 3; b++) if (GetMouseButtonDown(b)) return true;
            return false;
        }
    }

    public bool IsPointerOverUI(int pointerId = -1) => PointerOverUIQuery?.Invoke(pointerId) ?? false;

    /// Reads the next frame's snapshot from the source and derives phases.
    internal void Update(IInputSource source)
    {
        _before.CopyFrom(_now);
        _now.ScrollDelta = 0; _now.TypedText = ""; _now.DroppedFiles = Array.Empty<string>();
        Array.Clear(_now.KeyRepeats);
        source?.Read(_now);

        Array.Copy(_touches, _previousTouches, _touchCount);
        _previousTouchCount = _touchCount;
        _touchCount = 0;

        if (_now.TouchCount > 0 || _previousWereReal)
        {
            for (int i = 0; i < _now.TouchCount; i++) AddTouch(_now.TouchIds[i], _now.TouchPositions[i], true);
            AddEndedTouches();
        }
        else
        {
            // The mouse as touch 0: down while the left button is held, ended on release.
            if (_now.MouseButtons[0]) AddTouch(0, _now.MousePosition, true);
            else if (_before.MouseButtons[0]) AddTouch(0, _now.MousePosition, false);
        }
        _previousWereReal = _now.TouchCount > 0;
    }

    private void AddTouch(int id, Vector2 pos, bool down)
    {
        int prev = FindPrevious(id);
        var t = new Touch { FingerId = id, Position = pos };
        if (!down) t.Phase = TouchPhase.Ended;
        else if (prev < 0 || _previousTouches[prev].Phase is TouchPhase.Ended or TouchPhase.Canceled) t.Phase = TouchPhase.Began;
        else t.Phase = _previousTouches[prev].Position == pos ? TouchPhase.Stationary : TouchPhase.Moved;
        t.DeltaPosition = prev >= 0 && t.Phase != TouchPhase.Began ? pos - _previousTouches[prev].Position : Vector2.Zero;
        _touches[_touchCount++] = t;
    }

    /// Adds an Ended touch for every finger of the last frame that is no longer down.
    private void AddEndedTouches()
    {
        for (int i = 0; i < _previousTouchCount; i++)
        {
            var p = _previousTouches[i];
            if (p.Phase is TouchPhase.Ended or TouchPhase.Canceled || ContainsId(_now.TouchIds, _now.TouchCount, p.FingerId)) continue;
            if (_touchCount < _touches.Length)
                _touches[_touchCount++] = new Touch { FingerId = p.FingerId, Position = p.Position, Phase = TouchPhase.Ended };
        }
    }

    private int FindPrevious(int id)
    {
        for (int i = 0; i < _previousTouchCount; i++) if (_previousTouches[i].FingerId == id) return i;
        return -1;
    }

    private static bool ContainsId(int[] ids, int n, int id)
    {
        for (int i = 0; i < n; i++) if (ids[i] == id) return true;
        return false;
    }
}

/// Static access to the current loop's input, for behaviours.
public static class Input
{
    private static InputState S => GameLoop.Require().Input;
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static Vector2 MousePosition => S.MousePosition;
    public static float MouseScrollDelta => S.ScrollDelta;
    public static string InputString => S.InputString;
    /// Paths of files dropped on the window this frame.
    public static IReadOnlyList<string> DroppedFiles => S.DroppedFiles;
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static bool GetKeyDownOrRepeat(Key key) => S.GetKeyDownOrRepeat(key);
    public static bool AnyKeyDown => S.AnyKeyDown;
    /// The back key (Escape) was pressed this frame.
    public static bool BackKeyDown => S.GetKeyDown(Key.Back);
    public static bool IsPointerOverUI(int pointerId = -1) => S.IsPointerOverUI(pointerId);
}
