// LineRenderer: a polyline through a list of points with a width and a colour gradient along
// its length; the loop flag closes the shape. Points are in world space unless UseWorldSpace is off.
// Every change of what it draws bumps Version, so that the window's copy of its triangles is
// rebuilt only when the line changed.
using System.Numerics;

namespace Engine.Rendering;

public class LineRenderer : Renderer
{
    private Vector3[] _points = new Vector3[16];
    private int _count;
    private Gradient _gradient = new();
    private bool _loop, _useWorldSpace = true;
    private int _numCapVertices;
    private float _startWidth = 0.1f, _endWidth = 0.1f, _widthMultiplier = 1f;
    private Color _tint = Color.White;
    // The points' bounds, for the version they were measured at.
    private Vector2 _boundsMin, _boundsMax;
    private int _boundsVersion = -1;

    /// The window's copy of the triangles (null until drawn in a window; never shared by copies).
    internal StrokeMesh Mesh;

    /// Counts changes of the points, widths, tint, caps and flags (the gradient counts its own).
    public int Version { get; private set; }

    public bool Loop { get => _loop; set => Set(ref _loop, value); }
    /// Points are world positions (the default); when false they are local to the transform.
    public bool UseWorldSpace { get => _useWorldSpace; set => Set(ref _useWorldSpace, value); }
    /// Triangles of each round end cap (0 gives square ends).
    public int NumCapVertices { get => _numCapVertices; set => Set(ref _numCapVertices, value); }
    public float StartWidth { get => _startWidth; set => Set(ref _startWidth, value); }
    public float EndWidth { get => _endWidth; set => Set(ref _endWidth, value); }
    public float WidthMultiplier { get => _widthMultiplier; set => Set(ref _widthMultiplier, value); }
    /// Tint multiplied with the gradient.
    public Color Tint { get => _tint; set => Set(ref _tint, value); }

    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        Version++;
    }

    public int PositionCount
    {
        get => _count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            if (value == _count) return;
            if (value > _points.Length) Array.Resize(ref _points, Math.Max(value, _points.Length * 2));
            for (int i = _count; i < value; i++) _points[i] = default;
            _count = value;
            Version++;
        }
    }

    public void SetPosition(int index, Vector3 p)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        if (_points[index] == p) return;
        _points[index] = p;
        Version++;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _points[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// Takes the points; handing it the points it already has changes nothing.
    public void SetPositions(IReadOnlyList<Vector3> points)
    {
        PositionCount = points.Count;
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (_points[i] == p) continue;
            _points[i] = p;
            Version++;
        }
    }

    /// The points as a read-only span (no copy).
    public ReadOnlySpan<Vector3> Positions => new(_points, 0, _count);

    /// The colour gradient. As with common engines, the getter returns a copy: change it and assign it back.
    public Gradient ColorGradient { get => _gradient.Copy(); set { _gradient = value?.Copy() ?? new Gradient(); Version++; } }

    /// Sets the gradient's alpha keys (copied) without copying the whole gradient.
    public void SetAlphaKeys(GradientAlphaKey[] keys) => _gradient.CopyAlphaKeysFrom(keys);

    /// The live gradient, for renderers (no copy).
    public Gradient GradientForDrawing => _gradient;

    public float WidthAt(float t) => (StartWidth + (EndWidth - StartWidth) * t) * WidthMultiplier;

    /// The smallest rectangle around the points (x and y as given, before any transform); false
    /// without points. Measured again only after the points change.
    public bool TryPointBounds(out Vector2 min, out Vector2 max)
    {
        if (_boundsVersion != Version)
        {
            _boundsMin = new Vector2(float.MaxValue); _boundsMax = new Vector2(float.MinValue);
            for (int i = 0; i < _count; i++)
            {
                var p = new Vector2(_points[i].X, _points[i].Y);
                _boundsMin = Vector2.Min(_boundsMin, p); _boundsMax = Vector2.Max(_boundsMax, p);
            }
            _boundsVersion = Version;
        }
        min = _boundsMin; max = _boundsMax;
        return _count > 0;
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        Mesh = null;   // the original's buffers stay the original's
    }

    protected override void OnDestroy()
    {
        Mesh?.Release();
        Mesh = null;
    }
}
