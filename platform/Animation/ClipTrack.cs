// ClipTrack: one animated property of one object (a path below the animated object), as keys.
using System.Text.Json.Serialization;

namespace Engine.Animation;

/// The properties a clip track can drive.
public enum ClipProperty
{
    LocalScale,          // x, y and z together
    LocalScaleX, LocalScaleY, LocalScaleZ,
    LocalPositionX, LocalPositionY, LocalPositionZ,
    LocalRotationZ,      // local Euler angle about z, degrees
    Alpha,               // every IHasAlpha component on the target
    Active,              // the target object's active flag (value above 0.5 is active)
}

public enum ClipInterpolation { Linear, Stepped }

[Serializable]
public sealed class ClipTrack
{
    /// Path from the animated object to the target: "" for the object itself, "Child/Icon" below it.
    public string path = "";
    /// "localScale", "localScale.x", "localPosition.y", "localEulerAngles.z", "alpha", "active"...
    public string property = "";
    /// "linear" (default) or "stepped" (each key holds until the next).
    public string interpolation = "linear";
    public List<Keyframe> keys = new();

    [JsonIgnore] internal ClipProperty Property;
    [JsonIgnore] internal ClipInterpolation Interpolation;

    public ClipTrack() { }

    public ClipTrack(string path, string property, params Keyframe[] keys)
    {
        this.path = path ?? "";
        this.property = property;
        this.keys = new List<Keyframe>(keys);
    }

    /// The track's value at a time in seconds (held before the first and after the last key).
    public float Evaluate(float time)
    {
        var k = keys;
        if (k.Count == 0) return 0;
        if (time <= k[0].time) return k[0].value;
        if (time >= k[^1].time) return k[^1].value;
        int hi = 1;
        while (hi < k.Count - 1 && k[hi].time < time) hi++;
        var a = k[hi - 1]; var b = k[hi];
        if (Interpolation == ClipInterpolation.Stepped) return time >= b.time ? b.value : a.value;
        float span = b.time - a.time;
        return span <= 0 ? b.value : a.value + (b.value - a.value) * ((time - a.time) / span);
    }

    internal static bool TryParseProperty(string text, out ClipProperty p)
    {
        switch ((text ?? "").Trim())
        {
            case "localScale": case "scale": p = ClipProperty.LocalScale; return true;
            case "localScale.x": case "scale.x": p = ClipProperty.LocalScaleX; return true;
            case "localScale.y": case "scale.y": p = ClipProperty.LocalScaleY; return true;
            case "localScale.z": case "scale.z": p = ClipProperty.LocalScaleZ; return true;
            case "localPosition.x": case "position.x": p = ClipProperty.LocalPositionX; return true;
            case "localPosition.y": case "position.y": p = ClipProperty.LocalPositionY; return true;
            case "localPosition.z": case "position.z": p = ClipProperty.LocalPositionZ; return true;
            case "localEulerAngles.z": case "rotation": case "rotation.z": p = ClipProperty.LocalRotationZ; return true;
            case "alpha": p = ClipProperty.Alpha; return true;
            case "active": p = ClipProperty.Active; return true;
            default: p = default; return false;
        }
    }

    internal static bool TryParseInterpolation(string text, out ClipInterpolation i)
    {
        switch ((text ?? "").Trim().ToLowerInvariant())
        {
            case "": case "linear": i = ClipInterpolation.Linear; return true;
            case "stepped": case "constant": case "step": i = ClipInterpolation.Stepped; return true;
            default: i = default; return false;
        }
    }
}

/// A value at a time. In JSON either {"time": 0.5, "value": 1} or the pair [0.5, 1].
[Serializable]
[JsonConverter(typeof(KeyframeJsonConverter))]
public struct Keyframe
{
    public float time;
    public float value;
    public Keyframe(float time, float value) { this.time = time; this.value = value; }
}
