// AudioMixer: groups in a tree under "Master", volume parameters exposed by name (decibels)
// and snapshots with timed transitions. An exposed parameter that was set overrides the
// snapshots for its group until it is cleared. Transitions advance in real time (they go on
// while the game is paused), driven once per frame by the audio system.
using System.Text.Json;

namespace Engine.Audio;

public sealed class AudioMixer
{
    /// Volumes at or below this many decibels are silence.
    public const float SILENCE_DB = -80f;

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new();
    private readonly Dictionary<string, float> _overrides = new();
    private readonly List<AudioMixerSnapshot> _snapshots = new();
    private readonly Dictionary<AudioMixerGroup, float> _from = new(), _to = new();
    private float _transitionTime, _transitionStart;
    private bool _transitioning;

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;
    public IReadOnlyList<AudioMixerSnapshot> Snapshots => _snapshots;
    /// The snapshot last transitioned to (the first one at creation).
    public AudioMixerSnapshot CurrentSnapshot { get; private set; }
    public bool IsTransitioning => _transitioning;

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null, 0f);
        _groups.Add(Master);
    }

    public static float DecibelToLinear(float db) => db <= SILENCE_DB ? 0f : MathF.Pow(10f, db / 20f);
    public static float LinearToDecibel(float gain) => gain <= 0.0001f ? SILENCE_DB : 20f * MathF.Log10(gain);

    // ---- building ----------------------------------------------------------------------

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup parent = null, float volume = 0f)
    {
        var g = new AudioMixerGroup(this, name, parent ?? Master, volume);
        _groups.Add(g);
        return g;
    }

    /// Exposes the volume of `group` under `parameter`.
    public void ExposeVolume(string parameter, AudioMixerGroup group) { if (group != null) _exposed[parameter] = group; }

    public AudioMixerSnapshot AddSnapshot(string name)
    {
        var s = new AudioMixerSnapshot(this, name);
        _snapshots.Add(s);
        CurrentSnapshot ??= s;
        return s;
    }

    // ---- look-up -----------------------------------------------------------------------

    public AudioMixerSnapshot FindSnapshot(string name) => _snapshots.Find(s => s.Name == name);

    /// Groups whose path ("Master/SFX") or name starts with `subPath`; "" gives every group.
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        subPath ??= "";
        return _groups.Where(g => g.Name.StartsWith(subPath, StringComparison.Ordinal) || g.Path.StartsWith(subPath, StringComparison.Ordinal)).ToArray();
    }

    public AudioMixerGroup FindGroup(string name) => _groups.Find(g => g.Name == name || g.Path == name);

    // ---- exposed parameters ------------------------------------------------------------

    /// Sets an exposed volume (decibels); false when no parameter has that name.
    public bool SetFloat(string name, float value)
    {
        if (name == null || !_exposed.TryGetValue(name, out var g)) return false;
        _overrides[name] = value;
        g.SetVolumeRaw(value);
        return true;
    }

    /// Reads an exposed volume (decibels); false when no parameter has that name.
    public bool GetFloat(string name, out float value)
    {
        value = 0f;
        if (name == null || !_exposed.TryGetValue(name, out var g)) return false;
        value = g.Volume;
        return true;
    }

    /// Gives an exposed parameter back to the snapshots.
    public bool ClearFloat(string name)
    {
        if (name == null || !_exposed.TryGetValue(name, out var g)) return false;
        _overrides.Remove(name);
        g.SetVolumeRaw(CurrentSnapshot?.GetVolume(g) ?? 0f);
        return true;
    }

    private bool IsOverridden(AudioMixerGroup g)
    {
        foreach (var kv in _exposed) if (kv.Value == g && _overrides.ContainsKey(kv.Key)) return true;
        return false;
    }

    // ---- snapshots ---------------------------------------------------------------------

    internal void TransitionToSnapshot(AudioMixerSnapshot target, float time)
    {
        if (target == null || target.AudioMixer != this) return;
        Refresh();
        CurrentSnapshot = target;
        _from.Clear(); _to.Clear();
        foreach (var g in _groups)
        {
            _from[g] = g.RawVolume;
            _to[g] = target.GetVolume(g);
        }
        _transitionTime = Math.Max(0f, time);
        _transitionStart = Now;
        _transitioning = true;
        Refresh();
    }

    /// Blends to a weighted mix of snapshots (weights are normalised).
    public void TransitionToSnapshots(AudioMixerSnapshot[] snapshots, float[] weights, float timeToReach)
    {
        if (snapshots == null || weights == null || snapshots.Length == 0 || snapshots.Length != weights.Length) return;
        float total = weights.Sum();
        if (total <= 0f) return;
        int best = Array.IndexOf(weights, weights.Max());
        TransitionToSnapshot(snapshots[best], timeToReach);
        foreach (var g in _groups)
        {
            float gain = 0f;
            for (int i = 0; i < snapshots.Length; i++) gain += weights[i] / total * snapshots[i].GetVolume(g);
            _to[g] = gain;
        }
        _transitioning = true;
        Refresh();
    }

    private static float Now => GameLoop.Current?.Time.UnscaledTime ?? 0f;

    /// Brings the group volumes up to date with a running transition.
    internal void Refresh()
    {
        if (!_transitioning) return;
        float t = _transitionTime <= 0f ? 1f : Math.Clamp((Now - _transitionStart) / _transitionTime, 0f, 1f);
        foreach (var g in _groups)
        {
            if (IsOverridden(g)) continue;
            g.SetVolumeRaw(_from[g] + (_to[g] - _from[g]) * t);
        }
        if (t >= 1f) _transitioning = false;
    }

    // ---- data --------------------------------------------------------------------------

    /// Reads a mixer from JSON:
    /// { "name": "...", "groups": [ { "name": "Music", "parent": "Master", "volume": 0 } ],
    ///   "exposed": { "MusicVolume": "Music" }, "snapshots": [ { "name": "Standard", "volumes": { "Music": 0 } } ] }
    /// Returns null (logged) when the file cannot be read.
    public static AudioMixer Load(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            var mixer = new AudioMixer(root.TryGetProperty("name", out var n) ? n.GetString() : System.IO.Path.GetFileNameWithoutExtension(path));
            if (root.TryGetProperty("groups", out var groups))
                foreach (var g in groups.EnumerateArray())
                {
                    var parent = g.TryGetProperty("parent", out var p) ? mixer.FindGroup(p.GetString()) : null;
                    mixer.AddGroup(g.GetProperty("name").GetString(), parent, g.TryGetProperty("volume", out var v) ? v.GetSingle() : 0f);
                }
            if (root.TryGetProperty("exposed", out var exposed))
                foreach (var e in exposed.EnumerateObject())
                {
                    var g = mixer.FindGroup(e.Value.GetString());
                    if (g == null) Log.Warning($"Audio mixer \"{mixer.Name}\": exposed parameter \"{e.Name}\" names no group.");
                    else mixer.ExposeVolume(e.Name, g);
                }
            if (root.TryGetProperty("snapshots", out var snapshots))
                foreach (var s in snapshots.EnumerateArray())
                {
                    var snap = mixer.AddSnapshot(s.GetProperty("name").GetString());
                    foreach (var g in mixer._groups) snap.SetVolume(g, g.BaseVolume);
                    if (s.TryGetProperty("volumes", out var vols))
                        foreach (var v in vols.EnumerateObject()) snap.SetVolume(mixer.FindGroup(v.Name), v.Value.GetSingle());
                }
            if (mixer.CurrentSnapshot != null) mixer.TransitionToSnapshot(mixer.CurrentSnapshot, 0f);
            return mixer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Log.Error($"Audio mixer could not be read from \"{path}\": {e.Message}");
            return null;
        }
    }

    public override string ToString() => $"AudioMixer \"{Name}\"";
}
