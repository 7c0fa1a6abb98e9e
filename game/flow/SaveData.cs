// SaveData: the player's progress and audio settings, stored as compact JSON under "SaveData".
// WorldData and LevelData are its parts; `bones` is -1 (locked), 0 (unlocked) or 1 to 3.
using System.Text.Json;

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
        for (int w = 0; w < worldCount; w++)
        {
            var world = new WorldData();
            for (int l = 0; l < levelsPerWorld; l++) world.levels.Add(new LevelData { bones = w == 0 && l == 0 ? 0 : -1 });
            d.worlds.Add(world);
        }
        return d;
    }

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// Parses a stored record; null (with a warning) when the text is not a record.
    public static SaveData FromJson(string json)
    {
        try { return JsonSerializer.Deserialize<SaveData>(json, Options); }
        catch (JsonException e) { Engine.Log.Warning($"Stored progress could not be read: {e.Message}"); return null; }
    }
}

[Serializable]
public sealed class WorldData
{
    public List<LevelData> levels = new();
}

[Serializable]
public sealed class LevelData
{
    public int bones;
}
