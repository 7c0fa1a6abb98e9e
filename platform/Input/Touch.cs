// Touch: one finger (or the mouse as finger 0) in one frame. Positions are screen pixels
// from the bottom-left corner, y up.
using System.Numerics;

namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int FingerId;
    public TouchPhase Phase;
    public Vector2 Position;
    public Vector2 DeltaPosition;
}
