// DebugDraw: an immediate-mode list of plain shapes (circles, rectangles, lines, text) in screen
// pixels from the bottom-left corner, for demos and diagnostics. Calls made during a frame are
// drawn by the window host on top of everything and then cleared; without a window host (no
// DebugDraw service on the loop) the calls do nothing. Warm lists allocate nothing per frame.
using System.Numerics;
using Engine.Rendering;

namespace Engine;

public sealed class DebugDraw
{
    public enum ShapeKind { Circle, Rectangle, Line, Text }

    /// One queued shape. Position is the centre of a circle, the bottom-left corner of a
    /// rectangle or text, or the start of a line; Size is the rectangle's size or the line's end.
    public struct Shape
    {
        public ShapeKind Kind;
        public Vector2 Position;
        public Vector2 Size;
        public float Radius;       // circle radius, line thickness, text height in pixels
        public Color Color;
        public string Text;
    }

    private Shape[] _shapes = new Shape[256];

    public int Count { get; private set; }
    public ReadOnlySpan<Shape> Shapes => _shapes.AsSpan(0, Count);

    /// Drops every queued shape (the window host does this after drawing a frame).
    public void Clear()
    {
        // Forget text references so the strings of old frames can be collected.
        for (int i = 0; i < Count; i++) _shapes[i].Text = null;
        Count = 0;
    }

    public void Add(in Shape shape)
    {
        if (Count == _shapes.Length) Array.Resize(ref _shapes, _shapes.Length * 2);
        _shapes[Count++] = shape;
    }

    // ---- static calls on the current loop's list ------------------------------------------

    private static DebugDraw Current => GameLoop.Current?.GetService<DebugDraw>();

    public static void Circle(Vector2 center, float radius, Color color)
        => Current?.Add(new Shape { Kind = ShapeKind.Circle, Position = center, Radius = radius, Color = color });

    public static void Rectangle(Vector2 bottomLeft, Vector2 size, Color color)
        => Current?.Add(new Shape { Kind = ShapeKind.Rectangle, Position = bottomLeft, Size = size, Color = color });

    public static void Line(Vector2 from, Vector2 to, float thickness, Color color)
        => Current?.Add(new Shape { Kind = ShapeKind.Line, Position = from, Size = to, Radius = thickness, Color = color });

    /// Text whose bottom-left corner is at `bottomLeft`, `height` pixels tall.
    public static void Text(string text, Vector2 bottomLeft, float height, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        Current?.Add(new Shape { Kind = ShapeKind.Text, Position = bottomLeft, Radius = height, Color = color, Text = text });
    }
}
