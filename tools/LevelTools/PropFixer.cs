// PropFixer: an authoring command run on a level file (never during play). It gives the water
// tiles their standard look and place and puts hills on the parallax sorting layer, then drops
// any "PropFixer" component entry from the file. Usage: propfix LEVEL.json [--dog]
// (with --dog the water sits 2.47 below the object named "Dog", else at (0, -6.5)).
// A malformed file is reported and left as it was; the fixed file replaces the old one only
// once it is completely written (a full disk keeps the old file).
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;


namespace LevelTools;

public static class PropFixer
{
    public static readonly (float X, float Y) DEFAULT_WATER_POSITION = (0f, -6.5f);
    public const float DOG_WATER_DROP = 2.47f;
    public static readonly (float X, float Y) BACK_TILE_OFFSET = (2.37f, 0.29f);

    /// Runs the command; returns 0 on success, 1 when the file could not be fixed, 2 on bad usage.
    public static int Run(string[] args)
    {
        var files = args.Where(a => !a.StartsWith("--")).ToList();
        bool dog = args.Contains("--dog");
        if (files.Count != 1 || args.Any(a => a.StartsWith("--") && a != "--dog"))
        {
            Console.Error.WriteLine("usage: propfix LEVEL.json [--dog]");
            return ExitCode.USAGE;
        }
        string path = files[0];
        JsonNode root;
        try { root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Error($"PropFixer: cannot read \"{path}\": {e.Message}");
            return ExitCode.FAILURE;
        }
        bool ok;
        try { ok = dog ? FixPropsDog(root) : FixPropsDefault(root); }
        catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException)
        {
            Log.Error($"PropFixer: \"{path}\" is not a level file it can fix: {e.Message}");
            return ExitCode.FAILURE;
        }
        if (!ok) return ExitCode.FAILURE;
        try { WriteReplacing(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + Environment.NewLine); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"PropFixer: cannot write \"{path}\" (the file is unchanged): {e.Message}");
            return ExitCode.FAILURE;
        }
        Log.Info($"PropFixer: fixed \"{path}\".");
        return ExitCode.OK;
    }

    /// Writes the text beside the file, makes it durable, then renames it over the file.
    private static void WriteReplacing(string path, string text)
    {
        string temp = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(System.Text.Encoding.UTF8.GetBytes(text));
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { }
        }
    }

    /// Fixes the props with the water at (0, -6.5).
    public static bool FixPropsDefault(JsonNode level) => FixProps(level, DEFAULT_WATER_POSITION);

    /// Fixes the props with the water 2.47 below the object named "Dog".
    public static bool FixPropsDog(JsonNode level)
    {
        if (level is not JsonObject) { Log.Error("PropFixer: the file is not a level (no JSON object at the top)."); return false; }
        var dog = AllObjects(level).FirstOrDefault(o => Text(o["name"]) == "Dog");
        if (dog?["position"] is not JsonArray p || p.Count < 2 || p[1] is not JsonValue y || !y.TryGetValue(out float dogY))
        {
            Log.Error("PropFixer: the level has no object named \"Dog\" with a position.");
            return false;
        }
        return FixProps(level, (0f, dogY - DOG_WATER_DROP));
    }

    private static bool FixProps(JsonNode level, (float X, float Y) water)
    {
        if (level is not JsonObject || level["objects"] is not JsonArray)
        {
            Log.Error("PropFixer: the file has no \"objects\" list.");
            return false;
        }
        foreach (var o in AllObjects(level))
        {
            string name = Text(o["name"]) ?? "";
            if (name == "WaterTile_01") Water(o, "elements", 5, "#4B83ABFF", water);
            else if (name == "WaterTile") Water(o, "background", -1, "#06C9F8FF", (water.X + BACK_TILE_OFFSET.X, water.Y + BACK_TILE_OFFSET.Y));
            else if (name.Contains("Hill_")) Sprite(o)["SortingLayerName"] = "parallax_background";
            if (o["components"] is JsonArray comps)
                for (int i = comps.Count - 1; i >= 0; i--)
                    if (comps[i] is JsonObject c && Text(c["type"]) == nameof(PropFixer)) comps.RemoveAt(i);
        }
        return true;
    }

    private static void Water(JsonObject o, string layer, int order, string color, (float X, float Y) position)
    {
        var sr = Sprite(o);
        sr["SortingLayerName"] = layer;
        sr["SortingOrder"] = order;
        sr["Color"] = color;
        sr["Size"] = new JsonArray(50, 2.55);
        o["position"] = new JsonArray(Math.Round(position.X, 4), Math.Round(position.Y, 4));
        o["scale"] = new JsonArray(1, 1);
    }

    /// The object's SpriteRenderer entry, added when missing.
    private static JsonObject Sprite(JsonObject o)
    {
        if (o["components"] is not JsonArray comps) { comps = new JsonArray(); o["components"] = comps; }
        var sr = comps.OfType<JsonObject>().FirstOrDefault(c => Text(c["type"]) == "SpriteRenderer");
        if (sr == null) { sr = new JsonObject { ["type"] = "SpriteRenderer" }; comps.Add(sr); }
        return sr;
    }

    /// Every object entry of the level, children included; entries that are not JSON objects are skipped.
    private static IEnumerable<JsonObject> AllObjects(JsonNode level)
    {
        var stack = new Stack<JsonObject>();
        if (level is JsonObject { } root && root["objects"] is JsonArray top) foreach (var o in top.Reverse()) if (o is JsonObject obj) stack.Push(obj);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            if (o["children"] is JsonArray children) foreach (var c in children.Reverse()) if (c is JsonObject child) stack.Push(child);
        }
    }

    /// The node's text when it is a JSON string, else null.
    private static string Text(JsonNode node) => node is JsonValue v && v.TryGetValue(out string s) ? s : null;
}
