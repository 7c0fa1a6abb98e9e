// InputSnapshot: the raw input state of one frame, as a host reads it from the window or a
// script sets it. Input turns consecutive snapshots into phases and pressed/released edges.
using System.Numerics;

namespace Engine;

public sealed class InputSnapshot
{
    public const int MaxTouches = 10;

    /// Pointer position in screen pixels from the bottom-left corner.
    public Vector2 MousePosition;
    /// Held state of the mouse buttons: 0 left (primary), 1 right (secondary), 2 middle.
    public readonly bool[] MouseButtons = new bool[3];
    public float ScrollDelta;
    /// Fingers on a touch screen (not the mouse). Ids must be unique within a frame.
    public int TouchCount;
    public readonly int[] TouchIds = new int[MaxTouches];
    public readonly Vector2[] TouchPositions = new Vector2[MaxTouches];
    public readonly bool[] Keys = new bool[KeyLimits.KeyCount];
    /// Characters typed this frame, in order.
    public string TypedText = "";
    /// Keys whose held-key repeat fired this frame (text editing).
    public readonly bool[] KeyRepeats = new bool[KeyLimits.KeyCount];
    /// Paths of files dropped on the window this frame.
    public string[] DroppedFiles = Array.Empty<string>();

    public void CopyFrom(InputSnapshot o)
    {
        MousePosition = o.MousePosition;
        Array.Copy(o.MouseButtons, MouseButtons, MouseButtons.Length);
        ScrollDelta = o.ScrollDelta;
        TouchCount = o.TouchCount;
        Array.Copy(o.TouchIds, TouchIds, MaxTouches);
        Array.Copy(o.TouchPositions, TouchPositions, MaxTouches);
        Array.Copy(o.Keys, Keys, Keys.Length);
        Array.Copy(o.KeyRepeats, KeyRepeats, KeyRepeats.Length);
        TypedText = o.TypedText;
        DroppedFiles = o.DroppedFiles;
    }
}

/// Where a loop gets its input: the window, or a test's script.
public interface IInputSource
{
    /// Fills the snapshot with this frame's state.
    void Read(InputSnapshot snapshot);
}
