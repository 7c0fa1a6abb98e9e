// AnimationDataLoader: reads animator controllers and skeleton data from JSON text or files
// (designer data under content/). Failures are logged and give null.
using System.Text.Json;

namespace Engine.Animation;

public static class AnimationDataLoader
{
    internal static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// Parses and checks a controller; logs the reason and returns null when it is not usable.
    public static AnimatorController FromJson(string json, string source = "animator controller")
    {
        AnimatorController c;
        try { c = JsonSerializer.Deserialize<AnimatorController>(json ?? "", Options); }
        catch (Exception e) { Log.Error($"Could not read {source}: {e.Message}"); return null; }
        if (c == null) { Log.Error($"Could not read {source}: it is empty"); return null; }
        var err = c.Validate();
        if (err != null) { Log.Error($"Could not use {source}: {err}"); return null; }
        return c;
    }

    public static AnimatorController LoadFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) { Log.Error($"Could not read animator controller \"{path}\": {e.Message}"); return null; }
        return FromJson(text, $"animator controller \"{path}\"");
    }

    /// Parses and checks skeleton animation data; null (logged) when it is not usable.
    public static SkeletonData SkeletonFromJson(string json, string source = "skeleton data")
    {
        SkeletonData d;
        try { d = JsonSerializer.Deserialize<SkeletonData>(json ?? "", Options); }
        catch (Exception e) { Log.Error($"Could not read {source}: {e.Message}"); return null; }
        if (d == null) { Log.Error($"Could not read {source}: it is empty"); return null; }
        var err = d.Validate();
        if (err != null) { Log.Error($"Could not use {source}: {err}"); return null; }
        return d;
    }

    public static SkeletonData LoadSkeletonFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) { Log.Error($"Could not read skeleton data \"{path}\": {e.Message}"); return null; }
        return SkeletonFromJson(text, $"skeleton data \"{path}\"");
    }
}
