// LevelName: the names players give their levels. A name becomes a file name in the user's level
// folder, so it may not reach outside it or make a name the system treats specially.
namespace Game.Editor;

public static class LevelName
{
    public const int MAX_LENGTH = 40;

    private static readonly HashSet<string> Reserved = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// Why the name cannot name a level, or null when it can.
    public static string Problem(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "Give the level a name.";
        if (name.Length > MAX_LENGTH) return $"A level name has at most {MAX_LENGTH} characters.";
        if (name != name.Trim()) return "A level name does not start or end with a space.";
        foreach (char c in name)
        {
            if (char.IsControl(c)) return "A level name has no control characters.";
            if (c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|')
                return "A level name has none of / \\ : * ? \" < > |.";
        }
        if (name.StartsWith('.') || name.EndsWith('.')) return "A level name does not start or end with a dot.";
        if (name.Contains("..")) return "A level name has no \"..\".";
        if (Reserved.Contains(name.Split('.')[0])) return $"\"{name}\" is a name the system keeps for itself.";
        if (name.EndsWith(".solution", StringComparison.OrdinalIgnoreCase)) return "A level name does not end with \".solution\".";
        return null;
    }

    public static bool IsValid(string name) => Problem(name) == null;
}
