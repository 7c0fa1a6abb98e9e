// Palette: every colour of the game's look, in one place. Warm, soft colours on a light sky,
// with one dark plum ink for outlines and text so that every screen reads the same way.
using Engine.Art;
using Engine.Rendering;

namespace Game.Art;

public static class Palette
{
    private static Color Hex(string hex) { Color.TryParseHex(hex, out var c); return c; }

    // Ink and light
    public static readonly Color Ink = Hex("#3B2F4A");          // outlines, icons' dark parts, text
    public static readonly Color InkSoft = Hex("#6B5E7A");      // secondary text, disabled outlines
    public static readonly Color Cream = Hex("#FFF8EC");        // panels, icon faces
    public static readonly Color White = Hex("#FFFFFF");
    public static readonly Color Shadow = Hex("#3B2F4A59");     // ink at 35 % alpha

    // Sky and scenery
    public static readonly Color SkyTop = Hex("#8FD3F4");
    public static readonly Color SkyBottom = Hex("#D6F1FF");
    public static readonly Color Cloud = Hex("#FFFFFF");
    public static readonly Color CloudShade = Hex("#CFE6F5");
    public static readonly Color Grass = Hex("#7BC950");
    public static readonly Color GrassLight = Hex("#A6E07A");
    public static readonly Color GrassDark = Hex("#5AA33A");
    public static readonly Color Soil = Hex("#B9835A");
    public static readonly Color SoilDark = Hex("#8F6040");
    public static readonly Color Pebble = Hex("#D9B48F");
    public static readonly Color Water = Hex("#4BA3D9");
    public static readonly Color WaterDeep = Hex("#2F7FB8");
    public static readonly Color Foam = Hex("#DDF4FF");

    // Actors and level elements
    public static readonly Color Ball = Hex("#FF8C42");
    public static readonly Color BallLight = Hex("#FFB37A");
    public static readonly Color Bone = Hex("#FFF1D6");
    public static readonly Color Dog = Hex("#E0A96D");
    public static readonly Color DogDark = Hex("#8B5A3C");
    public static readonly Color Tongue = Hex("#FF7A93");
    public static readonly Color Cannon = Hex("#5C6B7A");
    public static readonly Color CannonLight = Hex("#8796A6");
    public static readonly Color Wood = Hex("#A86B3C");
    public static readonly Color Portal = Hex("#9B6BFF");
    public static readonly Color PortalDeep = Hex("#4B2A99");
    public static readonly Color Danger = Hex("#FF5A5F");
    public static readonly Color DangerStripe = Hex("#FFD23F");
    public static readonly Color Star = Hex("#FFC93C");
    public static readonly Color Stroke = Hex("#3B2F4A");        // the pencil's line

    // Buttons and tools
    public static readonly Color ButtonGreen = Hex("#6BCB77");   // start, confirm
    public static readonly Color ButtonBlue = Hex("#4D96FF");    // neutral actions
    public static readonly Color ButtonOrange = Hex("#FF9F45");  // pause, back
    public static readonly Color ButtonRed = Hex("#FF6B6B");     // reset, destructive
    public static readonly Color ButtonGrey = Hex("#B8B0C2");    // disabled, locked
    public static readonly Color Pencil = Hex("#FFC93C");
    public static readonly Color PencilWood = Hex("#F2C48D");
    public static readonly Color EraserPink = Hex("#FF9EB5");
    public static readonly Color EraserSleeve = Hex("#4D96FF");
    public static readonly Color Metal = Hex("#C9CED6");
    public static readonly Color Gold = Hex("#FFC93C");

    /// A lighter (t > 0, towards white) or darker (t < 0, towards ink) shade of a colour.
    public static Color Shade(Color c, float t)
        => t >= 0 ? Color.Lerp(c, White.WithAlpha(c.A), t) : Color.Lerp(c, Ink.WithAlpha(c.A), -t);
}
