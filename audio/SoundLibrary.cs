// SoundLibrary: the designer's sound assets read from a JSON file: clips (WAV files), sound
// cues with their properties and elements, music cues and playlists, all by name, with
// output groups looked up in an audio mixer. Every asset is enabled (its run-time state reset)
// once loaded. A missing reference is logged and left empty.
//
// { "clips":     { "name": { "file": "sfx/a.wav", "m_loop": false } },
//   "cues":      { "name": { "m_soundProperties": { "m_volume": [0.8, 1], "m_audioMixerGroup": "SFX", ... },
//                            "m_playbackType": "Random", "m_elements": [ { "m_sound": "a", "m_weighting": 1 } ] } },
//   "music":     { "name": { "file": "music/a.wav", "m_loop": true, "m_volume": 0.8, "m_audioMixerGroup": "Music" } },
//   "playlists": { "name": { "m_fadeInTime": 1, "m_loopType": "LoopPlaylist", "m_tracks": [ "a" ] } } }
using System.Text.Json;
using Engine;
using Engine.Audio;
using Velomar.Common;

namespace Velomar.Audio;

/// <summary>
/// Load parses the JSON once and builds the assets in the order clips, music, cues, playlists,
/// because a cue or playlist looks up its sounds by name while it is filled. Cues are then walked
/// by BreakCycles, since playing one recurses through its elements, and at the end each asset is
/// enabled. The small readers at the bottom have fallbacks for missing settings, while broken JSON
/// or a failed strict read gives up the whole library and returns null.
/// </summary>
public sealed class SoundLibrary
{
    /// <summary>
    /// Clips, music cues and sound cues share these names, and a later section replaces an earlier
    /// entry. A clip and a cue both called "a" leave only the cue, and an element "a" within it
    /// would then mean the cue itself, which BreakCycles drops.
    /// </summary>
    private readonly Dictionary<string, ISound> _sounds = new();
    private readonly Dictionary<string, MusicPlaylist> _playlists = new();

    public AudioMixer Mixer { get; }
    public IReadOnlyDictionary<string, ISound> Sounds => _sounds;
    public IReadOnlyDictionary<string, MusicPlaylist> Playlists => _playlists;

    private SoundLibrary(AudioMixer mixer) { Mixer = mixer; }

    public ISound Get(string name) => name != null && _sounds.TryGetValue(name, out var s) ? s : null;
    public T Get<T>(string name) where T : ISound => Get(name) as T;
    public MusicPlaylist GetPlaylist(string name) => name != null && _playlists.TryGetValue(name, out var p) ? p : null;

    /// The game's own sounds: content/audio/mixer.json and content/audio/sounds.json under the
    /// content folder. Null (logged) when they cannot be read.
    public static SoundLibrary LoadGameSounds()
    {
        string folder = Path.Combine(Application.ContentPath, "audio");
        var mixer = AudioMixer.Load(Path.Combine(folder, "mixer.json"));
        return Load(Path.Combine(folder, "sounds.json"), mixer);
    }

    /// Reads the library file; WAV paths are relative to its folder. Null (logged) when unreadable.
    public static SoundLibrary Load(string path, AudioMixer mixer = null, bool preloadClips = true)
    {
        // Made absolute because LoadClip compares it with the start of a full path.
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var lib = new SoundLibrary(mixer);
            var root = doc.RootElement;
            if (root.TryGetProperty("clips", out var clips))
                foreach (var c in clips.EnumerateObject())
                {
                    var clip = new SoundClip { name = c.Name, m_loop = Bool(c.Value, "m_loop") };
                    clip.m_audioClip = LoadClip(folder, c.Value, c.Name, preloadClips);
                    lib._sounds[c.Name] = clip;
                }
            if (root.TryGetProperty("music", out var music))
                foreach (var m in music.EnumerateObject())
                {
                    var cue = new MusicCue
                    {
                        name = m.Name,
                        m_loop = Bool(m.Value, "m_loop"),
                        m_volume = Float(m.Value, "m_volume", 1f),
                        m_audioMixerGroup = lib.Group(m.Value, "m_audioMixerGroup"),
                        m_firstPlaySampleCountStartPoint = (int)Float(m.Value, "m_firstPlaySampleCountStartPoint", 0f),
                    };
                    // Read strictly, unlike the settings above: an entry that is not a whole
                    // number throws and the load fails.
                    if (m.Value.TryGetProperty("m_possibleSampleCountStartPoints", out var pts))
                        foreach (var p in pts.EnumerateArray()) cue.m_possibleSampleCountStartPoints.Add(p.GetInt32());
                    cue.m_audioClip = LoadClip(folder, m.Value, m.Name, preloadClips);
                    lib._sounds[m.Name] = cue;
                }
            // Cues may name cues defined later: make them all first, then fill them in.
            if (root.TryGetProperty("cues", out var cues))
            {
                foreach (var c in cues.EnumerateObject()) lib._sounds[c.Name] = new SoundCue { name = c.Name };
                // The cast holds because the loop above has just put a SoundCue under each of
                // these names, over any clip or music cue.
                foreach (var c in cues.EnumerateObject()) lib.FillCue((SoundCue)lib._sounds[c.Name], c.Value);
                // Needs all cues filled, since a circle may close only with the last one.
                lib.BreakCycles(cues.EnumerateObject().Select(c => (SoundCue)lib._sounds[c.Name]).ToList());
            }
            if (root.TryGetProperty("playlists", out var playlists))
                foreach (var p in playlists.EnumerateObject())
                {
                    var pl = new MusicPlaylist
                    {
                        name = p.Name,
                        m_fadeInTime = Float(p.Value, "m_fadeInTime", 3f),
                        m_fadeOutTime = Float(p.Value, "m_fadeOutTime", 3f),
                        m_crossfade = Bool(p.Value, "m_crossfade", true),
                        m_playOrder = Enum(p.Value, "m_playOrder", MusicPlaylist.PlayOrder.Sequential),
                        m_loopType = Enum(p.Value, "m_loopType", MusicPlaylist.LoopType.None),
                        m_transitionType = Enum(p.Value, "m_transitionType", MusicPlaylist.TransitionType.NewClipFromBeginning),
                    };
                    if (p.Value.TryGetProperty("m_tracks", out var tracks))
                        foreach (var t in tracks.EnumerateArray())
                        {
                            // A name that is missing or belongs to another kind of sound is
                            // skipped; the other tracks keep their order.
                            if (lib.Get(t.GetString()) is MusicCue mc) pl.m_tracks.Add(mc);
                            else Log.Warning($"Sound library: playlist \"{p.Name}\" names no music cue \"{t.GetString()}\".");
                        }
                    lib._playlists[p.Name] = pl;
                }
            foreach (var s in lib._sounds.Values) s.OnEnable();
            foreach (var p in lib._playlists.Values) p.OnEnable();
            return lib;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            Log.Error($"Sound library could not be read from \"{path}\": {e.Message}");
            return null;
        }
    }

    /// A cue that contains itself (directly or through other cues) would recurse for ever when
    /// played: the element that closes the circle is dropped with an error. A depth-first walk
    /// over all cues in file order, elements last to first, that visits each cue once (a cue
    /// whose walk has finished can no longer close a circle), without recursion so that long
    /// chains of cues do not exhaust the stack.
    private void BreakCycles(IEnumerable<SoundCue> cues)
    {
        // onPath holds the cues still being walked, the same ones that are on the stack; each
        // stack entry keeps the index of the element to look at next.
        var onPath = new HashSet<SoundCue>();
        var finished = new HashSet<SoundCue>();
        var stack = new Stack<(SoundCue Cue, int Next)>();
        foreach (var root in cues)
        {
            if (finished.Contains(root)) continue;
            onPath.Add(root);
            stack.Push((root, root.m_elements.Count - 1));
            while (stack.Count > 0)
            {
                var (cue, next) = stack.Pop();
                if (next < 0) { onPath.Remove(cue); finished.Add(cue); continue; }
                // Pushed back with the next lower index before going down, so the walk resumes
                // here once the inner cue is done.
                stack.Push((cue, next - 1));
                if (cue.m_elements[next].m_sound is not SoundCue inner || finished.Contains(inner)) continue;
                // With A holding [clip, B] and B holding [A]: A's element 1 leads to B, and B's
                // element 0 leads to A, still on the path, so B loses that element. B finishes,
                // then A goes on with its clip. A cue used twice without a circle is kept, being
                // finished by the second visit.
                if (onPath.Contains(inner))
                {
                    Log.Error($"Sound library: cue \"{cue.name}\" contains cue \"{inner.name}\", which contains it again; that element is dropped.");
                    // Leaves the indexes below next as they were, which is why elements are walked
                    // from last to first.
                    cue.m_elements.RemoveAt(next);
                    continue;
                }
                onPath.Add(inner);
                stack.Push((inner, inner.m_elements.Count - 1));
            }
        }
    }

    private void FillCue(SoundCue cue, JsonElement j)
    {
        // Without this key the cue keeps the properties it was created with; with it, settings
        // left out take the fallbacks of ReadProperties.
        if (j.TryGetProperty("m_soundProperties", out var p)) cue.m_soundProperties = ReadProperties(p);
        cue.m_playbackType = Enum(j, "m_playbackType", SoundCue.PlaybackType.Random);
        cue.m_playbackMode = Enum(j, "m_playbackMode", SoundCue.PlaybackMode.Step);
        cue.m_randomHistoryLength = (int)Float(j, "m_randomHistoryLength", 0f);
        cue.m_sequenceResetDelay = Float(j, "m_sequenceResetDelay", 0f);
        if (!j.TryGetProperty("m_elements", out var elements)) return;
        foreach (var e in elements.EnumerateArray())
        {
            string soundName = e.TryGetProperty("m_sound", out var sn) ? sn.GetString() : null;
            var sound = Get(soundName);
            if (sound == null) Log.Warning($"Sound library: cue \"{cue.name}\" names no sound \"{soundName}\".");
            // Added even without a sound, so it keeps its weight and its place in the sequence: it
            // can be chosen, and then plays nothing.
            cue.m_elements.Add(new SoundCue.SoundCueElement
            {
                m_sound = sound,
                m_weighting = (int)Float(e, "m_weighting", 1f),
                m_chanceToPlay = Float(e, "m_chanceToPlay", 1f),
                m_ignoreParentProperties = Bool(e, "m_ignoreParentProperties"),
                m_delay = Range(e, "m_delay", 0f),
            });
        }
    }

    /// <summary>
    /// A cue that gives m_soundProperties without m_minRepeatTime gets 0.1, so at most about ten
    /// starts a second.
    /// </summary>
    private ISound.SoundProperties ReadProperties(JsonElement j) => new()
    {
        m_volume = Range(j, "m_volume", 1f),
        m_pitch = Range(j, "m_pitch", 1f),
        m_priority = (int)Float(j, "m_priority", 128f),
        m_spatialBlend = Float(j, "m_spatialBlend", 0f),
        m_stereoPan = Float(j, "m_stereoPan", 0f),
        m_audioMixerGroup = Group(j, "m_audioMixerGroup"),
        m_minRepeatTime = Float(j, "m_minRepeatTime", 0.1f),
        m_fadeInTime = Float(j, "m_fadeInTime", 0f),
        m_fadeOutTime = Float(j, "m_fadeOutTime", 0f),
        m_throttle = (int)Float(j, "m_throttle", 0f),
        m_throttleType = Enum(j, "m_throttleType", ISound.SoundProperties.ThrottleType.DoNotPlay),
        m_dopplerLevel = Float(j, "m_dopplerLevel", 1f),
        m_spread = Float(j, "m_spread", 0f),
        m_volumeRolloff = Enum(j, "m_volumeRolloff", AudioRolloffMode.Logarithmic),
        m_minDistance = Float(j, "m_minDistance", 1f),
        m_maxDistance = Float(j, "m_maxDistance", 500f),
    };

    private AudioMixerGroup Group(JsonElement j, string key)
    {
        // A missing key passes silently; a name that is unknown, or any name when there is no
        // mixer, is logged and also gives null.
        if (!j.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String) return null;
        var g = Mixer?.FindGroup(v.GetString());
        if (g == null) Log.Warning($"Sound library: no mixer group \"{v.GetString()}\".");
        return g;
    }

    private static AudioClip LoadClip(string folder, JsonElement j, string name, bool preload)
    {
        // The sound is then still listed by name, with no AudioClip.
        if (!j.TryGetProperty("file", out var f)) return null;
        string file = f.GetString() ?? "";
        // Clip files stay inside the library's folder.
        string full = Path.GetFullPath(Path.Combine(folder, file));
        // GetFullPath has resolved any "..", and Combine returns a rooted file unchanged, so both
        // are tested here. With the folder /g/audio, "../x.wav" becomes /g/x.wav and is refused.
        // The separator matters: without it /g/audio2/x.wav would count as inside, since it begins
        // with /g/audio.
        if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Warning($"Sound library: clip \"{name}\" points outside the sound folder.");
            return null;
        }
        return AudioClip.FromFile(full, preload, name);
    }

    private static bool Bool(JsonElement j, string key, bool fallback = false)
        => j.TryGetProperty(key, out var v) && (v.ValueKind == JsonValueKind.True || v.ValueKind == JsonValueKind.False) ? v.GetBoolean() : fallback;

    /// <summary>
    /// Whole-number settings are read with this too and cast, so 2.9 becomes 2.
    /// </summary>
    private static float Float(JsonElement j, string key, float fallback)
        => j.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    /// <summary>
    /// Takes one number or a pair: 0.5 gives 0.5 to 0.5, and [0.8, 1] gives 0.8 to 1. An array of
    /// another length falls back, but a pair holding something other than numbers throws.
    /// </summary>
    private static RangedFloat Range(JsonElement j, string key, float fallback)
    {
        if (!j.TryGetProperty(key, out var v)) return new RangedFloat(fallback, fallback);
        if (v.ValueKind == JsonValueKind.Number) return new RangedFloat(v.GetSingle(), v.GetSingle());
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2) return new RangedFloat(v[0].GetSingle(), v[1].GetSingle());
        return new RangedFloat(fallback, fallback);
    }

    /// <summary>
    /// The name must match in case: "random" is not Random and silently gives the fallback. A
    /// number in quotes also parses, so "3" gives PlayAll for m_playbackType.
    /// </summary>
    private static T Enum<T>(JsonElement j, string key, T fallback) where T : struct, System.Enum
        => j.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(v.GetString(), out var e) ? e : fallback;
}
