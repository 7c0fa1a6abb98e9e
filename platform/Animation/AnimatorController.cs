// AnimatorController: the data of an animator: parameters (triggers and booleans), clips, and
// layers of states with transitions. Built in code or read from a JSON file (AnimationDataLoader).
using System.Text.Json.Serialization;

namespace Engine.Animation;

[Serializable]
public sealed class AnimatorController
{
    public string name = "";
    public List<AnimatorParameter> parameters = new();
    public List<AnimationClip> clips = new();
    public List<AnimatorLayer> layers = new();

    /// The state name that marks a transition as taken from any state of its layer.
    public const string ANY_STATE = "*";

    /// Checks references between the parts; returns an error text or null. Sorts clip keys.
    public string Validate()
    {
        if (layers.Count == 0) return $"animator controller \"{name}\" has no layers";
        var clipNames = new HashSet<string>();
        foreach (var c in clips)
        {
            if (c == null) return $"animator controller \"{name}\" has an empty clip";
            var err = c.Validate();
            if (err != null) return err;
            if (!clipNames.Add(c.name)) return $"clip \"{c.name}\" is defined twice";
        }
        var paramNames = new HashSet<string>();
        foreach (var p in parameters)
        {
            if (p == null || string.IsNullOrEmpty(p.name)) return "a parameter has no name";
            if (!AnimatorParameter.TryParseType(p.type, out p.Type)) return $"parameter \"{p.name}\" has an unknown type \"{p.type}\"";
            if (!paramNames.Add(p.name)) return $"parameter \"{p.name}\" is defined twice";
        }
        foreach (var layer in layers)
        {
            if (layer == null || layer.states.Count == 0) return "a layer has no states";
            var stateNames = new HashSet<string>();
            foreach (var s in layer.states)
            {
                if (s == null || string.IsNullOrEmpty(s.name)) return $"layer \"{layer?.name}\" has a state without a name";
                if (!stateNames.Add(s.name)) return $"state \"{s.name}\" is defined twice in layer \"{layer.name}\"";
                if (!string.IsNullOrEmpty(s.clip) && !clipNames.Contains(s.clip)) return $"state \"{s.name}\" plays an unknown clip \"{s.clip}\"";
            }
            if (!string.IsNullOrEmpty(layer.defaultState) && !stateNames.Contains(layer.defaultState))
                return $"layer \"{layer.name}\" starts in an unknown state \"{layer.defaultState}\"";
            foreach (var t in layer.transitions)
            {
                if (t == null) return $"layer \"{layer.name}\" has an empty transition";
                if (t.from != ANY_STATE && !stateNames.Contains(t.from ?? "")) return $"a transition leaves an unknown state \"{t.from}\"";
                if (!stateNames.Contains(t.to ?? "")) return $"a transition enters an unknown state \"{t.to}\"";
                foreach (var c in t.conditions)
                {
                    if (c == null || !paramNames.Contains(c.parameter ?? "")) return $"a transition tests an unknown parameter \"{c?.parameter}\"";
                    if (!AnimatorCondition.TryParseMode(c.mode, out c.Mode)) return $"a condition on \"{c.parameter}\" has an unknown mode \"{c.mode}\"";
                }
            }
        }
        return null;
    }
}

public enum AnimatorParameterType { Trigger, Bool }

[Serializable]
public sealed class AnimatorParameter
{
    public string name = "";
    /// "trigger" or "bool".
    public string type = "trigger";
    /// The starting value of a boolean.
    [JsonPropertyName("default")] public bool defaultValue;

    [JsonIgnore] internal AnimatorParameterType Type;

    public AnimatorParameter() { }
    public AnimatorParameter(string name, string type, bool defaultValue = false) { this.name = name; this.type = type; this.defaultValue = defaultValue; }

    internal static bool TryParseType(string text, out AnimatorParameterType t)
    {
        switch ((text ?? "").Trim().ToLowerInvariant())
        {
            case "trigger": t = AnimatorParameterType.Trigger; return true;
            case "bool": case "boolean": t = AnimatorParameterType.Bool; return true;
            default: t = default; return false;
        }
    }
}

[Serializable]
public sealed class AnimatorLayer
{
    public string name = "Base";
    /// The state the layer starts in; the first state when empty.
    public string defaultState = "";
    public List<AnimatorState> states = new();
    public List<AnimatorTransition> transitions = new();
}

[Serializable]
public sealed class AnimatorState
{
    public string name = "";
    /// The clip it plays (by name); a state without a clip lasts one second and changes nothing.
    public string clip = "";
    public float speed = 1f;
    public bool loop;

    public AnimatorState() { }
    public AnimatorState(string name, string clip = "", bool loop = false, float speed = 1f) { this.name = name; this.clip = clip ?? ""; this.loop = loop; this.speed = speed; }
}

[Serializable]
public sealed class AnimatorTransition
{
    /// The state it leaves, or "*" for any state.
    public string from = "";
    public string to = "";
    /// All must hold; the triggers among them are consumed when the transition is taken.
    public List<AnimatorCondition> conditions = new();
    /// When set, the transition waits until the state's normalised time reaches it
    /// (for looping states: each time a loop passes that point).
    public float? exitTime;
    /// Whether a transition from any state may re-enter the current state.
    public bool canTransitionToSelf;
}

public enum AnimatorConditionMode { If, IfNot }

[Serializable]
public sealed class AnimatorCondition
{
    public string parameter = "";
    /// "if" (trigger set or bool true) or "ifNot" (bool false).
    public string mode = "if";

    [JsonIgnore] internal AnimatorConditionMode Mode;

    public AnimatorCondition() { }
    public AnimatorCondition(string parameter, string mode = "if") { this.parameter = parameter; this.mode = mode; }

    internal static bool TryParseMode(string text, out AnimatorConditionMode m)
    {
        switch ((text ?? "").Trim().ToLowerInvariant())
        {
            case "": case "if": case "true": m = AnimatorConditionMode.If; return true;
            case "ifnot": case "false": m = AnimatorConditionMode.IfNot; return true;
            default: m = default; return false;
        }
    }
}
