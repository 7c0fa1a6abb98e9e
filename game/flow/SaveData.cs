// SaveData: the player's progress and audio settings, stored as compact JSON under "SaveData":
// {"sfx":true,"music":true,"worlds":[{"levels":[{"bones":0},...]}]}. WorldData and LevelData are
// its parts; `bones` is -1 (locked), 0 (unlocked) or 1 to 3 (best bones of a run).
// Reading is lenient: a stored record with missing keys, wrong value types or too few worlds or
// levels is repaired (see Repair) with a warning; whole numbers may be written 3, 3.0 or "3";
// text that is not a JSON record gives null.
using System.Text.Json;
using Engine;

namespace Game.Flow;

[Serializable]
public sealed class SaveData
{
    public bool sfx = true;
    public bool music = true;
    public List<WorldData> worlds = new();

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// A fresh record: every level locked except the first level of the first world.
    public static SaveData CreateDefault(int worldCount, int levelsPerWorld)
    {
        var d = new SaveData();
        for (int w = 0; w < worldCount; w++) d.worlds.Add(WorldData.Locked(levelsPerWorld));
        if (worldCount > 0 && levelsPerWorld > 0) d.worlds[0].levels[0].bones = 0;
        return d;
    }

    /// Records the result of a run of a level (zero-based world and level; bones -1 to 3, the
    /// caller checks the range): the best bones are kept, and a run with bones (0 to 3) unlocks
    /// the next level; after a world's last level, the next world's first level, but only while
    /// the rules for more worlds stand as they do (w + 2 < worldCount; one world has no next).
    /// The record is brought to shape first (Repair).
    public void RecordResult(int world, int level, int bones, int worldCount, int levelsPerWorld)
    {
        Repair(worldCount, levelsPerWorld);
        var levels = worlds[world].levels;
        if (levels[level].bones < bones) levels[level].bones = bones;
        if (bones < 0) return;
        if (level + 1 < levelsPerWorld)
        {
            if (levels[level + 1].bones == -1) levels[level + 1].bones = 0;
        }
        else if (world + 2 < worldCount && worlds[world + 1].levels[0].bones == -1)
            worlds[world + 1].levels[0].bones = 0;
    }

    /// The compact stored form: keys sfx, music, worlds in this order, no white space.
    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// Parses a stored record, taking defaults for what is missing; null when the text is not
    /// a JSON object (`problems` then says why). `problems` lists what had to be defaulted.
    public static SaveData FromJson(string json, List<string> problems = null)
    {
        problems ??= new List<string>();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json ?? ""); }
        catch (JsonException e) { problems.Add($"not valid JSON: {e.Message}"); return null; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problems.Add($"not a record but {root.ValueKind}"); return null; }
            var d = new SaveData { sfx = ReadBool(root, "sfx", problems), music = ReadBool(root, "music", problems) };
            if (!root.TryGetProperty("worlds", out var worlds) || worlds.ValueKind != JsonValueKind.Array) { problems.Add("no worlds list"); return d; }
            int wi = 0;
            foreach (var w in worlds.EnumerateArray())
            {
                var world = new WorldData();
                d.worlds.Add(world);
                if (w.ValueKind != JsonValueKind.Object || !w.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Array)
                { problems.Add($"world {wi} has no levels list"); wi++; continue; }
                int li = 0;
                foreach (var l in levels.EnumerateArray())
                {
                    int bones = -1;
                    if (l.ValueKind == JsonValueKind.Object && l.TryGetProperty("bones", out var b) && TryReadWholeNumber(b, out int v)) bones = v;
                    else problems.Add($"level {wi}-{li} has no bones value");
                    world.levels.Add(new LevelData { bones = bones });
                    li++;
                }
                wi++;
            }
            return d;
        }
    }

    /// A whole number, also when written as 3.0 or "3" (as other writers of the record may).
    private static bool TryReadWholeNumber(JsonElement v, out int value)
    {
        value = 0;
        double d;
        if (v.ValueKind == JsonValueKind.Number) { if (v.TryGetInt32(out value)) return true; d = v.GetDouble(); }
        else if (v.ValueKind != JsonValueKind.String || !double.TryParse(v.GetString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out d)) return false;
        if (d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) return false;
        value = (int)d;
        return true;
    }

    private static bool ReadBool(JsonElement root, string key, List<string> problems)
    {
        if (root.TryGetProperty(key, out var v) && (v.ValueKind == JsonValueKind.True || v.ValueKind == JsonValueKind.False)) return v.GetBoolean();
        problems.Add($"no \"{key}\" flag");
        return true;
    }

    /// Brings the record to the expected shape without losing a stored result: missing worlds
    /// and levels are added locked, bones outside -1..3 are clamped into it, the first level of
    /// the first world is unlocked, and a level after one won with bones (1 to 3) is unlocked.
    /// Extra worlds or levels are kept. Returns what was changed (empty when nothing).
    public List<string> Repair(int worldCount, int levelsPerWorld)
    {
        var changes = new List<string>();
        worlds ??= new List<WorldData>();
        for (int i = 0; i < worlds.Count; i++) if (worlds[i] == null) { worlds[i] = new WorldData(); changes.Add($"world {i} was empty"); }
        if (worlds.Count < worldCount) { changes.Add($"{worldCount - worlds.Count} world(s) missing"); while (worlds.Count < worldCount) worlds.Add(new WorldData()); }
        for (int w = 0; w < worlds.Count; w++)
        {
            var levels = worlds[w].levels ??= new List<LevelData>();
            for (int i = 0; i < levels.Count; i++) if (levels[i] == null) levels[i] = new LevelData { bones = -1 };
            if (w < worldCount && levels.Count < levelsPerWorld)
            {
                changes.Add($"world {w} has {levels.Count} of {levelsPerWorld} levels");
                while (levels.Count < levelsPerWorld) levels.Add(new LevelData { bones = -1 });
            }
            for (int l = 0; l < levels.Count; l++)
            {
                int b = levels[l].bones;
                if (b < -1 || b > 3) { levels[l].bones = Math.Clamp(b, -1, 3); changes.Add($"level {w}-{l} had bones {b}"); }
            }
            // A completed level always leaves the next one open.
            for (int l = 0; l + 1 < levels.Count; l++)
                if (levels[l].bones > 0 && levels[l + 1].bones < 0) { levels[l + 1].bones = 0; changes.Add($"level {w}-{l + 1} unlocked after a completed level"); }
        }
        if (worldCount > 0 && levelsPerWorld > 0 && worlds[0].levels[0].bones < 0) { worlds[0].levels[0].bones = 0; changes.Add("first level unlocked"); }
        return changes;
    }
}

[Serializable]
public sealed class WorldData
{
    public List<LevelData> levels = new();

    internal static WorldData Locked(int levelsPerWorld)
    {
        var w = new WorldData();
        for (int l = 0; l < levelsPerWorld; l++) w.levels.Add(new LevelData { bones = -1 });
        return w;
    }
}

[Serializable]
public sealed class LevelData
{
    public int bones;
}
