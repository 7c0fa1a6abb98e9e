// AnimationDataLoader: reads animator controllers and skeleton data from JSON text or files
// (designer data under content/). Failures are logged and give null. Field names as in the
// records; keys are [time, value] pairs or {"time", "value"} objects; comments are allowed.
//
// An animator controller:
//   { "name": "Veil",
//     "parameters": [ { "name": "in", "type": "trigger" }, { "name": "open", "type": "bool", "default": false } ],
//     "clips": [ { "name": "fade", "length": 0.5,
//                  "tracks": [ { "path": "", "property": "alpha", "keys": [[0, 1], [0.5, 0]] },
//                              { "path": "Panel/Icon", "property": "localScale", "interpolation": "stepped", "keys": [[0, 0], [0.25, 1]] } ],
//                  "events": [ { "time": 0.5, "name": "faded" } ] } ],
//     "layers": [ { "name": "Base", "defaultState": "Shown",
//                   "states": [ { "name": "Shown" }, { "name": "Fading", "clip": "fade", "speed": 1, "loop": false } ],
//                   "transitions": [ { "from": "*", "to": "Fading", "conditions": [ { "parameter": "in", "mode": "if" } ] },
//                                    { "from": "Fading", "to": "Shown", "exitTime": 1 } ] } ] }
// Properties: localScale (all axes), localScale.x/.y/.z, localPosition.x/.y/.z, localEulerAngles.z,
// alpha, active. Condition modes: "if" (trigger set, bool true) and "ifNot" (bool false).
//
// Skeleton data:
//   { "name": "cannon", "animations": [ { "name": "shoot", "duration": 0.6,
//                                         "events": [ { "name": "fire", "time": 0.4 } ] } ] }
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
