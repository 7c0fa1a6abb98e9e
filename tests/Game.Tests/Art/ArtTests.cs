using System.Numerics;
using Engine.Art;
using Game.Art;
using Engine.Rendering;
using Xunit;

namespace Game.Tests.Art;

public class ArtTests
{
    private static IEnumerable<(string Name, Texture Texture)> All()
    {
        foreach (ArtIcon icon in Enum.GetValues<ArtIcon>()) yield return ("icon " + icon, ArtTextures.Icon(icon));
        yield return ("ball", ArtTextures.Ball());
        yield return ("dog", ArtTextures.Dog());
        yield return ("cannon", ArtTextures.Cannon());
        yield return ("portal", ArtTextures.Portal());
        yield return ("cloud", ArtTextures.Cloud());
        yield return ("grass", ArtTextures.GrassTile());
        yield return ("ground", ArtTextures.GroundTile());
        yield return ("water", ArtTextures.WaterTile());
        yield return ("danger", ArtTextures.DangerZone());
        yield return ("button", ArtTextures.Button(160, 64, Palette.ButtonGreen));
        yield return ("panel", ArtTextures.Panel(200, 120));
        yield return ("rrect", ArtTextures.RoundedRect(96, 48, 12, Palette.ButtonBlue));
        yield return ("circle", ArtTextures.Circle(64));
    }

    [Fact]
    public void Pictures_are_cached_and_shapes_have_clear_surroundings_ink_outlines_and_coloured_faces()
    {
        Assert.Same(ArtTextures.Icon(ArtIcon.Pencil), ArtTextures.Icon(ArtIcon.Pencil));
        Assert.NotSame(ArtTextures.Icon(ArtIcon.Pencil, 64), ArtTextures.Icon(ArtIcon.Pencil));
        Assert.Equal(64, ArtTextures.Icon(ArtIcon.Pencil, 64).Width);

        var ink = Palette.Ink;
        foreach (var (name, tex) in All())
        {
            if (name is "grass" or "ground" or "water" or "danger") continue;   // tiles fill their square
            Assert.True(tex.GetPixel(0, 0).A < 0.05f, $"{name}: corner should be clear");
            int opaque = 0, inky = 0;
            for (int i = 0; i < tex.Pixels.Length; i += 4)
            {
                if (tex.Pixels[i + 3] > 250) opaque++;
                if (tex.Pixels[i + 3] > 250 && Math.Abs(tex.Pixels[i] - ink.R8) < 4 && Math.Abs(tex.Pixels[i + 1] - ink.G8) < 4 && Math.Abs(tex.Pixels[i + 2] - ink.B8) < 4) inky++;
            }
            Assert.True(opaque > tex.Width * tex.Height / 10, $"{name}: too little drawn ({opaque} px)");
            if (name is not ("cloud" or "circle" or "ball" or "portal")) Assert.True(inky > 50, $"{name}: no ink outline");
        }
        // Faces are in the palette's colours: the start button's centre is its green (shaded).
        var button = ArtTextures.Button(160, 64, Palette.ButtonGreen);
        var mid = button.GetPixel(button.Width / 2, button.Height / 2);
        Assert.True(mid.G > mid.R && mid.G > mid.B, $"button face {mid}");
        // The lock's body is gold, its keyhole ink.
        var lockTex = ArtTextures.Icon(ArtIcon.Lock);
        var body = lockTex.GetPixel(40, 128 - 46);
        Assert.True(body.R > 0.9f && body.G > 0.7f && body.B < 0.4f, $"lock body {body}");
    }

    [Theory]
    [InlineData("grass")]
    [InlineData("ground")]
    [InlineData("water")]
    [InlineData("danger")]
    public void Tiles_join_without_a_seam(string name)
    {
        var tex = All().First(t => t.Name == name).Texture;
        // Across the seam (last column to first) the picture changes no more than between neighbours inside.
        double seam = ColumnDifference(tex, tex.Width - 1, 0), inside = 0;
        for (int x = 0; x + 1 < tex.Width; x++) inside = Math.Max(inside, ColumnDifference(tex, x, x + 1));
        Assert.True(seam <= inside + 1e-3, $"{name}: seam {seam:0.000} > inside {inside:0.000}");
        // Ground tiles are solid; the hazard strip is solid along its base and open between its thorns.
        if (name == "danger") Assert.Equal(1f, tex.GetPixel(0, tex.Height - 1).A, 2);
        else Assert.All(Enumerable.Range(0, tex.Height), y => Assert.Equal(1f, tex.GetPixel(0, y).A, 2));
    }

    private static double ColumnDifference(Texture t, int a, int b)
    {
        double sum = 0;
        for (int y = 0; y < t.Height; y++)
        {
            var p = t.GetPixel(a, y); var q = t.GetPixel(b, y);
            sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
        }
        return sum / t.Height;
    }

    [Fact]
    public void Interface_sprites_carry_nine_slice_borders_past_the_corners()
    {
        var s = ArtSprites.Button(160, 64, Palette.ButtonBlue);
        Assert.Equal(160 + 2 * UiArt.MARGIN, s.Texture.Width);
        float radius = UiArt.CornerRadius(160, 64);
        Assert.True(s.Border.X >= UiArt.MARGIN + radius && s.Border.X < s.Texture.Height / 2f);
        Assert.Equal(1f, ArtSprites.Icon(ArtIcon.Star).WorldSize.X);

        // Written out for a look when asked (RENDER_SHOTS_DIR).
        var dir = Environment.GetEnvironmentVariable("RENDER_SHOTS_DIR");
        if (string.IsNullOrEmpty(dir)) return;
        var all = All().ToList();
        int cell = 200, cols = 6, rows = (all.Count + cols - 1) / cols;
        var sheet = new Texture(cell * cols, cell * rows);
        for (int i = 0; i < sheet.Pixels.Length; i += 4) { sheet.Pixels[i] = 214; sheet.Pixels[i + 1] = 241; sheet.Pixels[i + 2] = 255; sheet.Pixels[i + 3] = 255; }
        for (int k = 0; k < all.Count; k++)
        {
            var t = all[k].Texture;
            int ox = (k % cols) * cell + 4, oy = (k / cols) * cell + 4;
            for (int y = 0; y < Math.Min(t.Height, cell - 8); y++)
                for (int x = 0; x < Math.Min(t.Width, cell - 8); x++)
                {
                    var c = t.GetPixel(x, y); var d = sheet.GetPixel(ox + x, oy + y);
                    sheet.SetPixel(ox + x, oy + y, new Color(c.R * c.A + d.R * (1 - c.A), c.G * c.A + d.G * (1 - c.A), c.B * c.A + d.B * (1 - c.A), 1));
                }
        }
        unsafe
        {
            fixed (byte* p = sheet.Pixels)
            {
                var img = new Raylib_cs.Image { Data = p, Width = sheet.Width, Height = sheet.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
                Raylib_cs.Raylib.ExportImage(img, Path.Combine(dir, "art-sheet.png"));
            }
        }
    }

    /// Painted on the worker (a level opening behind its closed screen), a picture is the same,
    /// to the byte, as one painted at once; asked for again outside that mode before the worker
    /// got to it, it comes back painted.
    [Fact]
    public void A_picture_painted_in_the_background_is_the_one_painted_at_once()
    {
        const int size = 77;   // a size no other check asks for, so the picture is new here
        Texture queued;
        try
        {
            ArtTextures.PaintInBackground = true;
            queued = ArtTextures.Icon(ArtIcon.Bone, size);
        }
        finally { ArtTextures.PaintInBackground = false; }
        Assert.Same(queued, ArtTextures.Icon(ArtIcon.Bone, size));

        using var canvas = new ArtCanvas(size, size, size / ArtStyle.DESIGN_SIZE);
        Icons.Paint(canvas, ArtIcon.Bone);
        var atOnce = canvas.ToTexture("Bone");
        Assert.Contains(queued.Pixels.Where((_, i) => i % 4 == 3), a => a == 255);
        Assert.Equal(atOnce.Pixels, queued.Pixels);
    }

    /// A large picture painted band after band (every operation the canvas has, the ground
    /// itself, and bands of one row, an odd size and more rows than the picture) is the picture
    /// painted on one whole canvas, to the byte.
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(500)]
    public void A_picture_painted_in_bands_is_the_one_painted_whole(int bandRows)
    {
        var top = new[] { new Vector2(0, 1.2f), new Vector2(1.5f, 1.6f), new Vector2(2.2f, 2.9f), new Vector2(3.4f, 1.0f) };
        var (min, max) = GroundArt.Frame(top, -0.4f);
        const float ppu = 24f;
        int w = (int)MathF.Ceiling((max.X - min.X) * ppu), h = (int)MathF.Ceiling((max.Y - min.Y) * ppu);
        var tile = ArtTextures.GroundTile(32);
        void Paint(ArtCanvas c)
        {
            GroundArt.Paint(c, top, -0.4f, min, tile);
            c.SoftShadow(Shapes.Circle(new Vector2(0.8f, 2.4f), 0.3f), new Vector2(0.1f, -0.1f), 0.1f, Palette.Shadow);
            c.Erase(Shapes.Circle(new Vector2(2.0f, 0.5f), 0.25f));
        }
        using var whole = new ArtCanvas(w, h, ppu);
        Paint(whole);
        var expected = whole.ToTexture("whole");

        var banded = ArtCanvas.PaintInBands(w, h, ppu, bandRows, parallel: true, Paint, "banded");
        Assert.Equal(expected.Pixels, banded.Pixels);
    }

    /// A fully clear pixel takes the colour of painted ones up to two pixels away (two passes),
    /// the same way up and down (each pass reads the rows as they were before it), and stays clear.
    [Fact]
    public void Clear_pixels_take_the_colour_of_painted_ones_two_pixels_round()
    {
        using var canvas = new ArtCanvas(9, 9, 1f);
        canvas.Fill(Shapes.RoundedBox(new Vector2(4.5f, 4.5f), new Vector2(0.5f, 0.5f), 0f), new Color(1f, 0f, 0f));
        var tex = canvas.ToTexture("dot");
        for (int y = 0; y < 9; y++)
            for (int x = 0; x < 9; x++)
            {
                int i = (y * 9 + x) * 4;
                int reach = Math.Max(Math.Abs(x - 4), Math.Abs(y - 4));
                if (reach > 0) Assert.Equal(0, tex.Pixels[i + 3]);
                Assert.True(reach <= 2 ? tex.Pixels[i] == 255 : tex.Pixels[i] == 0, $"red at ({x}, {y}) reach {reach}: {tex.Pixels[i]}");
            }
    }
}
