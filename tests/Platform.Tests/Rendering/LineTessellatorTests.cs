/*
 * These tests check the triangles built for a line: their count, summed area, vertex colours and
 * position in pixels. Line makes a renderer two units wide, Build turns it into vertices and
 * indices under a view matrix, and Area adds up the resulting triangles. A tessellator is reused
 * between builds and holds only the latest result, so a count needed later is saved before the
 * next Build. The host must exist before Line creates its scene object.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Platform.Tests.Rendering;

public class LineTessellatorTests
{
    private static LineRenderer Line(params Vector2[] pts)
    {
        var l = new SceneObject("line").AddComponent<LineRenderer>();
        l.SetPositions(pts.Select(p => new Vector3(p, 0)).ToList());
        l.StartWidth = l.EndWidth = 2f;
        return l;
    }

    /// <summary>
    /// Half the absolute cross product of two sides, so the winding of a triangle does not matter.
    /// </summary>
    private static float Tri(Vector2 a, Vector2 b, Vector2 c) => MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;

    /// <summary>
    /// Overlapping triangles are counted once each, so this is the sum of the pieces and not the
    /// area of the outline.
    /// </summary>
    private static float Area(LineTessellator t)
    {
        var v = t.Vertices; var tris = t.Triangles;
        float a = 0;
        for (int i = 0; i < tris.Length; i += 3) a += Tri(v[tris[i]], v[tris[i + 1]], v[tris[i + 2]]);
        return a;
    }

    [Fact]
    public void A_straight_line_is_a_band_of_its_width_with_gradient_colours_by_vertex()
    {
        using var host = new HeadlessHost();
        var l = Line(new(0, 0), new(5, 0), new(10, 0));
        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(Color.Red, 0), new GradientColorKey(Color.Red, 1) },
                  new[] { new GradientAlphaKey(0, 1), new GradientAlphaKey(1, 0) });   // out of order
        l.ColorGradient = g;
        var t = new LineTessellator();
        t.Build(l, Matrix3x2.Identity, 1f);
        Assert.Equal(4, t.TriangleCount);                // two segments, two triangles each
        Assert.Equal(6, t.VertexCount);                  // the straight join shares its corners
        Assert.Equal(20f, Area(t), 3);                   // 10 long, 2 wide
        var v = t.Vertices; var c = t.VertexColors;
        for (int i = 0; i < v.Length; i++)
        {
            // The middle of three points sits at 1 / 2, where alpha 0.5 rounds to 128. The switch
            // compares X exactly, so a vertex slightly off 5 would be expected to have alpha 0.
            byte expected = v[i].X switch { 0 => 255, 5 => 128, _ => 0 };   // i / (count - 1)
            Assert.Equal(expected, c[i].A);
            Assert.Equal(255, c[i].R);
            Assert.InRange(v[i].Y, -1.0001f, 1.0001f);
        }
    }

    [Fact]
    public void Loop_adds_the_closing_segment_and_sharp_corners_get_round_joins()
    {
        using var host = new HeadlessHost();
        var square = Line(new(0, 0), new(10, 0), new(10, 10), new(0, 10));
        var t = new LineTessellator();
        t.Build(square, Matrix3x2.Identity, 1f);
        int open = t.TriangleCount;
        square.Loop = true;
        t.Build(square, Matrix3x2.Identity, 1f);
        Assert.Equal(open + 2 + 2 * 3, t.TriangleCount);   // one more segment, two more corners of three slices
        // Right angles are rounded on their outer side: four bands plus four quarter discs.
        float area = Area(t);
        // Each band is 10 x 2, and the overlap inside a corner counts twice, giving 80. A slice is
        // a 30 degree triangle of radius 1 with area 0.25, so twelve add 3 and the total is 83.
        Assert.Equal(80f + 4 * 3 * 0.5f * MathF.Sin(MathF.PI / 6), area, 3);

        // A gentle bend is mitred (no fan), a hairpin gets one.
        var gentle = Line(new(0, 0), new(10, 0), new(20, 2));
        // The direction turns by about 11 degrees here, against about 174 for the hairpin below.
        t.Build(gentle, Matrix3x2.Identity, 1f);
        Assert.Equal(4, t.TriangleCount);
        var hairpin = Line(new(0, 0), new(10, 0), new(0, 1));
        t.Build(hairpin, Matrix3x2.Identity, 1f);
        Assert.True(t.TriangleCount > 4);
    }

    [Fact]
    public void Repeated_points_and_tiny_lines_do_not_produce_broken_geometry()
    {
        using var host = new HeadlessHost();
        var t = new LineTessellator();
        t.Build(Line(new(1, 1), new(1, 1), new(1, 1)), Matrix3x2.Identity, 1f);
        Assert.Equal(0, t.VertexCount);
        // Repeated ends have no direction of their own, and normalising a zero length would give
        // NaN. What remains is one segment, 4 long and 2 wide.
        t.Build(Line(new(0, 0), new(0, 0), new(4, 0), new(4, 0)), Matrix3x2.Identity, 1f);
        foreach (var v in t.Vertices) Assert.False(float.IsNaN(v.X) || float.IsNaN(v.Y));
        Assert.Equal(8f, Area(t), 2);
        t.Build(Line(new Vector2(0, 0)), Matrix3x2.Identity, 1f);
        Assert.Equal(0, t.VertexCount);
    }

    [Fact]
    public void Local_space_points_follow_the_transform_and_the_view_maps_to_pixels()
    {
        using var host = new HeadlessHost();
        var l = Line(new(0, 0), new(1, 0));
        l.UseWorldSpace = false;
        l.Transform.Position = new Vector3(10, 5, 0);
        var t = new LineTessellator();
        // The view doubles and moves by (100, 0): pixels per unit 2, so the band is 4 pixels wide.
        t.Build(l, Matrix3x2.CreateScale(2) * Matrix3x2.CreateTranslation(100, 0), 2f);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var v in t.Vertices) { minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X); minY = MathF.Min(minY, v.Y); maxY = MathF.Max(maxY, v.Y); }
        // The points become (10, 5) and (11, 5) in the world, then (120, 10) and (122, 10) in
        // pixels. Two pixels go to each side in Y and nothing is added beyond the ends in X.
        Assert.Equal((120f, 122f, 8f, 12f), (minX, maxX, minY, maxY));
    }
}
