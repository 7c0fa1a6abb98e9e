// GradientState: one end of a stroke's alpha gradient: whether the end is cut, which of the four
// alpha keys mark the end and its inner neighbour, and the animation moving them.
using Engine;

namespace Game.Gameplay;

public sealed class GradientState
{
    public bool erased;
    /// The alpha key that marks the end.
    public int endIndex;
    /// The alpha key next to it, one node inwards.
    public int endBufferIndex;
    /// The running key-time animation of this end, or null.
    public Coroutine updateTimeTask;

    public GradientState(int endIndex, int endBufferIndex, bool erased = false)
    {
        this.endIndex = endIndex;
        this.endBufferIndex = endBufferIndex;
        this.erased = erased;
    }

    /// A fresh head state: keys 0 (end) and 1 (buffer).
    public static GradientState Head(bool erased = false) => new(0, 1, erased);
    /// A fresh tail state: keys 3 (end) and 2 (buffer).
    public static GradientState Tail(bool erased = false) => new(3, 2, erased);
}
