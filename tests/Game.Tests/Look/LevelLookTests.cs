// The levels in the shared look: every renderer of every level prefab shows a generated picture
// or a palette colour, grounds get their own earth picture from their top line, and a loaded level
// draws no plain placeholder rectangles.
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Art;
using Game.Art;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Game.Gameplay.Prefabs;
using Game.Tests.Levels;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Look;

/// <summary>
/// Checks the look at three depths: prefabs created one by one, whole levels through the renderer's
/// last draw list, and single pixels or textures of the ground pictures. Colours are judged against
/// the fields of Palette, read by reflection. Tests that need ground pictures in loaded levels hold
/// a GroundPainting, which has to exist before the level loads because it sets a static switch.
/// Faults in the prefab test are gathered first and reported together.
/// </summary>
public class LevelLookTests
{
    private readonly ITestOutputHelper _out;
    public LevelLookTests(ITestOutputHelper output) { _out = output; }

    /// <summary>
    /// Names passed to the catalog's Create. A prefab missing from this list is not checked by the
    /// prefab test, so a new one has to be added here.
    /// </summary>
    private static readonly string[] Prefabs =
    {
        "DrawManager", "StarterLine", "LevelCamera", "Ball", "Dog", "Cannon", "Portal", "Bone", "DangerZone",
        "Sign", "Background", "Ground", "WaterTile", "ParallaxLayer", "Butterflies",
    };

    /// <summary>
    /// Collects the public static Color fields of Palette as 8-bit RGB triples; fields of other
    /// types are skipped. Alpha is left out, so a translucent palette colour still matches.
    /// </summary>
    private static HashSet<(byte, byte, byte)> PaletteColours()
    {
        var set = new HashSet<(byte, byte, byte)>();
        foreach (var f in typeof(Palette).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (f.GetValue(null) is Color c) set.Add((c.R8, c.G8, c.B8));
        return set;
    }

    /// <summary>
    /// Tries an exact match first, then shades each palette colour from -0.5 to 0.5 in steps of
    /// 0.05 (i / 20 for i from -10 to 10). One unit of difference per channel is allowed for
    /// rounding, and alpha is not compared.
    /// </summary>
    private static bool InPalette(HashSet<(byte, byte, byte)> palette, Color c)
    {
        if (palette.Contains((c.R8, c.G8, c.B8))) return true;
        // Shades of palette colours (Palette.Shade) count too.
        foreach (var f in typeof(Palette).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is not Color p) continue;
            for (int i = -10; i <= 10; i++)
            {
                var s = Palette.Shade(p, i / 20f);
                if (Math.Abs(s.R8 - c.R8) <= 1 && Math.Abs(s.G8 - c.G8) <= 1 && Math.Abs(s.B8 - c.B8) <= 1) return true;
            }
        }
        return false;
    }

    [Fact]
    public void Every_prefab_renderer_shows_a_picture_or_a_palette_colour()
    {
        using var host = new LevelTestHost();
        var prefabs = new LevelPrefabs(null).Catalog(() => Game.Flow.Screens.HudScreen.Build());
        var palette = PaletteColours();
        var faults = new List<string>();
        foreach (var name in Prefabs)
        {
            var o = prefabs.Create(name);
            Assert.NotNull(o);
            var objects = new List<SceneObject>();
            // Adds the object itself and then all its descendants, depth first.
            void Walk(SceneObject s) { objects.Add(s); foreach (var c in s.Transform.GetChildren()) Walk(c.SceneObject); }
            Walk(o);
            // The line template hangs on a field of DrawManager and need not be in the prefab's
            // own tree, so it is walked separately.
            if (name == "DrawManager") { var t = o.GetComponent<Game.Gameplay.DrawManager>().m_lineTemplate; if (t != null) Walk(t.SceneObject); }
            foreach (var so in objects)
                foreach (var r in so.Components.OfType<Renderer>())
                {
                    string where = $"{name}/{so.Name}: {r.GetType().Name}";
                    // Renderers of a type not named here match no case and pass unchecked.
                    switch (r)
                    {
                        case SpriteRenderer s:
                            // A renderer whose picture is chosen when the level wakes may start empty, but switched off.
                            if (s.Sprite == null && s.Enabled && so.GetComponent<SignIcon>() == null) faults.Add(where + " draws a plain rectangle");
                            // White leaves a picture's own colours as they are, so it is accepted
                            // without being in the palette.
                            if (s.Sprite != null && s.Color != Color.White && !InPalette(palette, s.Color)) faults.Add($"{where} tint {s.Color} is not from the palette");
                            break;
                        case LineRenderer l:
                            if (!InPalette(palette, l.Tint)) faults.Add($"{where} tint {l.Tint} is not from the palette");
                            break;
                        case ParticleSystem p:
                            if (!InPalette(palette, p.StartColor)) faults.Add($"{where} colour {p.StartColor} is not from the palette");
                            break;
                    }
                }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void A_loaded_level_draws_pictures_only_and_each_ground_gets_its_own_earth()
    {
        // Must come before the hosts in the loop: grounds loaded without the switch would have no
        // picture to check when headless.
        using var painting = new GroundPainting();
        foreach (var (level, _) in Game.Gameplay.Levels.LevelScenes.Files())
        {
            using var host = new LevelTestHost();
            host.LoadAndWait(level);
            var wr = WorldRenderer.Of(host.Host.Loop);
            // With culling off, the draw list also holds renderers outside the camera's view. It
            // has to be set before the step, which builds the list read below.
            wr.CullingEnabled = false;
            host.Host.Step();
            var plain = wr.LastDrawList.OfType<SpriteRenderer>().Where(s => s.Sprite == null).Select(s => s.SceneObject.Name).ToList();
            Assert.True(plain.Count == 0, $"{level}: plain rectangles on {string.Join(", ", plain)}");
            foreach (var g in EngineObject.FindObjectsOfType<GroundSurface>())
            {
                Assert.True(g.m_surface.Enabled && g.m_surface.Sprite != null, $"{level}/{g.Name}: no earth picture");
                // The picture covers the collider's whole top line.
                var edge = g.GetComponent<EdgeCollider2D>();
                Assert.True(WorldRenderer.TryBounds(g.m_surface, out var min, out var max));
                foreach (var p in edge.Points)
                {
                    // Collider points are local and exclude the collider's offset, so the offset
                    // is added before the transform to world space. The picture's bounds are in
                    // world space too, and 1e-3 absorbs float error.
                    var w = g.Transform.TransformPoint(new Vector3(p + edge.Offset, 0));
                    Assert.True(w.X >= min.X - 1e-3f && w.X <= max.X + 1e-3f && w.Y >= min.Y - 1e-3f && w.Y <= max.Y + 1e-3f, $"{level}/{g.Name}: point {w} outside {min}..{max}");
                }
            }
            _out.WriteLine($"{level}: {wr.LastDrawList.Count} renderers");
        }
    }

    [Fact]
    public void A_ground_picture_has_earth_under_its_line_grass_on_top_and_sky_above()
    {
        // A hill whose line ends straight down on the bottom, as level floors often do.
        var top = new[] { new Vector2(-4, 6), new Vector2(1, 2), new Vector2(5, 2), new Vector2(5, -2.5f) };
        // Returns the texture with the world rectangle it covers, which At needs to turn a world
        // point into a pixel.
        var (tex, min, max) = WorldTextures.Ground(top, -2.5f);
        Color At(Vector2 world)
        {
            int x = (int)((world.X - min.X) / (max.X - min.X) * tex.Width);
            // Rows count downwards from max.Y while world Y grows upwards, so this axis is
            // flipped. A point exactly on the far edge would give Width or Height, one past the
            // last pixel, hence the clamp below.
            int y = (int)((max.Y - world.Y) / (max.Y - min.Y) * tex.Height);
            return tex.GetPixel(Math.Clamp(x, 0, tex.Width - 1), Math.Clamp(y, 0, tex.Height - 1));
        }
        // At x = 2 the top line is flat at height 2, so -1 lies in the earth, while 5 lies in the
        // air although the hill reaches 6 at its left end.
        Assert.True(At(new Vector2(2, -1)).A > 0.99f, "earth below the line");
        Assert.True(At(new Vector2(2, 5)).A < 0.01f, "clear above the line");
        // Half of GRASS_DEPTH under the flat top is the middle of the grass band, away from the
        // blended edges; green must be the strongest channel there.
        var grass = At(new Vector2(3, 2 - WorldStyle.GRASS_DEPTH * 0.5f));
        Assert.True(grass.G > grass.R && grass.G > grass.B, $"grass just under the flat top, read {grass}");
        // Two units under the top is meant to be below the grass, where red over green over blue
        // reads as brown.
        var soil = At(new Vector2(3, 0));
        Assert.True(soil.R > soil.G && soil.G > soil.B, $"soil deeper down, read {soil}");
    }

    [Fact]
    public void Ground_pictures_are_shared_on_replay_and_freed_once_spare_ones_pile_up()
    {
        using var painting = new GroundPainting();
        using var host = new LevelTestHost();
        host.LoadAndWait("L1_02");
        var first = EngineObject.FindObjectsOfType<GroundSurface>().Select(g => g.m_surface.Sprite.Texture).ToHashSet();
        Assert.NotEmpty(first);
        // Gathers each texture met in any load, so that those no longer on a ground can still be
        // asked whether they were disposed.
        var seen = new HashSet<Texture>(first);
        // Looks at the level loaded at the time of the call, and needs each ground to have a
        // picture, which the painting switch above provides.
        HashSet<Texture> InUse() => EngineObject.FindObjectsOfType<GroundSurface>().Select(g => g.m_surface.Sprite.Texture).ToHashSet();
        host.LoadAndWait("L1_01");
        seen.UnionWith(InUse());
        host.LoadAndWait("L1_02");   // played again: the same pictures, not painted anew
        Assert.True(first.SetEquals(InUse()));
        Assert.All(first, t => Assert.False(t.IsDisposed));
        for (int i = 0; i < 2 * GroundSurface.MAX_SPARE; i++) { host.LoadAndWait(i % 2 == 0 ? "L1_01" : "L1_02"); seen.UnionWith(InUse()); }
        // Pictures not in use are kept only up to the spare limit; the rest are freed.
        var inUse = InUse();
        // Textures still on a ground do not count against the limit; only undisposed ones that no
        // ground shows do.
        Assert.True(seen.Count(t => !inUse.Contains(t) && !t.IsDisposed) <= GroundSurface.MAX_SPARE);
    }

    /// Grounds are painted only for a window; these checks want the pictures headless.
    private sealed class GroundPainting : IDisposable
    {
        /// <summary>
        /// The switch is static and Dispose sets it to false whatever it was before, so these must
        /// not be nested.
        /// </summary>
        public GroundPainting() { GroundSurface.PaintWithoutWindow = true; }
        public void Dispose() => GroundSurface.PaintWithoutWindow = false;
    }
}
