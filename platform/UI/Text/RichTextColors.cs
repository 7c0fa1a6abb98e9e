// RichTextColors: the colour values the rich-text markup accepts: "#RGB", "#RGBA", "#RRGGBB",
// "#RRGGBBAA" and a small set of colour names.
using Engine.Rendering;

namespace Engine.UI;

public static class RichTextColors
{
    private static readonly Dictionary<string, string> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = "#000000", ["white"] = "#ffffff", ["red"] = "#ff0000", ["green"] = "#008000",
        ["lime"] = "#00ff00", ["blue"] = "#0000ff", ["yellow"] = "#ffff00", ["orange"] = "#ffa500",
        ["purple"] = "#800080", ["grey"] = "#808080", ["gray"] = "#808080", ["silver"] = "#c0c0c0",
        ["maroon"] = "#800000", ["olive"] = "#808000", ["navy"] = "#000080", ["teal"] = "#008080",
        ["aqua"] = "#00ffff", ["cyan"] = "#00ffff", ["fuchsia"] = "#ff00ff", ["magenta"] = "#ff00ff",
        ["lightblue"] = "#add8e6", ["pink"] = "#ffc0cb", ["brown"] = "#a52a2a",
    };

    /// The colour names accepted, lower case.
    public static IEnumerable<string> Names => Named.Keys;

    /// Parses a hexadecimal form (with "#") or a colour name; quotes around the value are allowed.
    public static bool TryParse(string text, out Color color)
    {
        color = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim().Trim('"', '\'');
        if (s.StartsWith('#')) return Color.TryParseHex(s, out color);
        return Named.TryGetValue(s, out var hex) && Color.TryParseHex(hex, out color);
    }
}
