// LineRenderer: a polyline through a list of points with a width and a colour gradient along
// its length; the loop flag closes the shape. Points are in world space unless UseWorldSpace is off.
using System.Numerics;

namespace Engine.Rendering;

public class LineRenderer : Renderer
{
    private Vector3[] _points = new Vector3[16];
    private int _count;
    private Gradient _gradient = new();

    public bool Loop;
    /// Points are world positions (the default); when false they are local to the transform.
    public bool UseWorldSpace = true;
    /// Triangles of each round end cap (0 gives square ends).
    public int NumCapVertices;
    public float StartWidth = 0.1f, EndWidth = 0.1f, WidthMultiplier = 1f;
    /// Tint multiplied with the gradient.
    public Color Tint = Color.White;

    public int PositionCount
    {
        get => _count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            if (value > _points.Length) Array.Resize(ref _points, Math.Max(value, _points.Length * 2));
            for (int i = _count; i < value; i++) _points[i] = default;
            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 p)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        _points[index] = p;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _points[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetPositions(IReadOnlyList<Vector3> points)
    {
        PositionCount = points.Count;
        for (int i = 0; i < points.Count; i++) _points[i] = points[i];
    }

    /// The points as a read-only span (no copy).
    public ReadOnlySpan<Vector3> Positions => new(_points, 0, _count);

    /// The colour gradient. As with common engines, the getter returns a copy: change it and assign it back.
    public Gradient ColorGradient { get => _gradient.Copy(); set => _gradient = value?.Copy() ?? new Gradient(); }

    /// Sets the gradient's alpha keys (copied) without copying the whole gradient.
    public void SetAlphaKeys(GradientAlphaKey[] keys) => _gradient.CopyAlphaKeysFrom(keys);

    /// The live gradient, for renderers (no copy).
    public Gradient GradientForDrawing => _gradient;

    public float WidthAt(float t) => (StartWidth + (EndWidth - StartWidth) * t) * WidthMultiplier;
}
