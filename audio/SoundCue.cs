// SoundCue: a sound that chooses among or combines other sounds: at random by weight while
// avoiding recent picks, in sequence, or all at once, optionally re-triggering continuously.
// It limits how soon it starts again (minimum repeat time) and how many of its plays sound at
// once (throttling).
using System.Collections;
using System.Numerics;
using Engine;
using Velomar.Common;

namespace Velomar.Audio;

/// <summary>
/// Each play passes through PlayInternal: repeat-time check, throttling, choice of elements, then
/// PlayElement for each chosen one. A play has a SoundPlaybackContext of its own, kept in
/// m_playingInstances for the throttle count and handed to the caller, or made a child of the outer
/// cue's context. Elements may be cues themselves, so the calls nest and properties pass down
/// combined. LastPlayTime, m_lastPlayedIndex and the random history live on the asset, so
/// everything that plays this cue shares them.
/// </summary>
public class SoundCue : ISound
{
    public enum PlaybackType { Random = 0, Sequential = 1, SequentialRepeatLast = 2, PlayAll = 3 }
    public enum PlaybackMode { Step = 0, Continuous = 1 }

    [Serializable]
    public class SoundCueElement
    {
        public ISound m_sound;
        public int m_weighting = 1;
        [RangedNumberRange(0f, 1f)] public float m_chanceToPlay = 1f;
        public bool m_ignoreParentProperties;
        public RangedFloat m_delay = new(0f, 0f);
    }

    public SoundProperties m_soundProperties = new();
    public PlaybackType m_playbackType = PlaybackType.Random;
    public int m_randomHistoryLength;
    public float m_sequenceResetDelay;
    public PlaybackMode m_playbackMode = PlaybackMode.Step;
    public List<SoundCueElement> m_elements = new();

    [NonSerialized] public float LastPlayTime = float.MinValue;
    [NonSerialized] public int m_lastPlayedIndex = -1;
    [NonSerialized] public int[] m_randomPicks;
    [NonSerialized] public int[] m_randomHistory;
    [NonSerialized] public int m_randomHistoryCursor;
    [NonSerialized] public LinkedList<SoundPlaybackContext> m_playingInstances = new();

    /// Unscaled seconds since start.
    public static float CurrentTime => GameLoop.Current?.Time.UnscaledTime ?? 0f;

    public override void OnEnable() => ResetState();

    /// Forgets the last start time.
    public void ResetState() => LastPlayTime = float.MinValue;

    public override SoundPlaybackContext Play(IAudioSourceProvider audioSourceProvider, Vector3 position)
    {
        SoundPlaybackContext context = null;
        PlayInternal(audioSourceProvider, position, ref context, null, 0f);
        // Only a cue played directly is initialised here; a nested one enters through
        // PlayInternal. The context is null when the repeat time, the throttle or an empty element
        // list refused the play.
        context?.Initialise(m_soundProperties);
        return context;
    }

    protected internal override void PlayInternal(IAudioSourceProvider audioSourceProvider, Vector3 position,
        ref SoundPlaybackContext context, SoundProperties parentSoundProperties, float delay)
    {
        float now = CurrentTime;
        // With a repeat time of 0.1 and a last start at 5.0, a play at 5.05 returns here and
        // leaves context as it was.
        if (now < LastPlayTime + m_soundProperties.m_minRepeatTime) return;

        // Finished plays leave the list on every play, so it cannot grow without bound.
        PruneFinishedInstances();
        int throttle = m_soundProperties.m_throttle;
        // A throttle of 0 sets no limit. With 2 and two plays sounding, DoNotPlay drops the new
        // one; otherwise the first in the list, which is the oldest because plays are added at the
        // end, is stopped.
        if (throttle > 0 && m_playingInstances.Count >= throttle)
        {
            if (m_soundProperties.m_throttleType == SoundProperties.ThrottleType.DoNotPlay) return;
            var oldest = m_playingInstances.First.Value;
            m_playingInstances.RemoveFirst();
            oldest.StopPlayback();
        }

        if (m_elements == null || m_elements.Count == 0)
        {
            Log.Warning($"No elements to play ({this})");
            return;
        }

        var newContext = new SoundPlaybackContext(audioSourceProvider);
        switch (m_playbackType)
        {
            case PlaybackType.Sequential:
            case PlaybackType.SequentialRepeatLast:
                PlayElement(NextSequenceIndex(now), audioSourceProvider, position, newContext, parentSoundProperties, delay);
                break;
            case PlaybackType.PlayAll:
                for (int i = 0; i < m_elements.Count; i++) PlayElement(i, audioSourceProvider, position, newContext, parentSoundProperties, delay);
                break;
            default:
                PlayElement(NextRandomIndex(), audioSourceProvider, position, newContext, parentSoundProperties, delay);
                break;
        }

        m_playingInstances.AddLast(newContext);
        if (context != null) context.AddChildContext(newContext);
        else context = newContext;
        // Set last, because NextSequenceIndex measures the gap since the previous start.
        LastPlayTime = now;
    }

    private void PruneFinishedInstances()
    {
        var node = m_playingInstances.First;
        while (node != null)
        {
            // Read before the removal, which clears the node's links.
            var next = node.Next;
            if (!node.Value.IsPlaying()) m_playingInstances.Remove(node);
            node = next;
        }
    }

    private int NextSequenceIndex(float now)
    {
        int index;
        // After a long enough gap the sequence starts over. Otherwise it steps on: with three
        // elements and last index 2, the next is 3, which becomes 0 for Sequential and 2 for
        // SequentialRepeatLast.
        if (m_sequenceResetDelay > 0f && now - LastPlayTime > m_sequenceResetDelay) index = 0;
        else
        {
            index = m_lastPlayedIndex + 1;
            if (index >= m_elements.Count) index = m_playbackType == PlaybackType.SequentialRepeatLast ? m_elements.Count - 1 : 0;
        }
        m_lastPlayedIndex = index;
        return index;
    }

    private int NextRandomIndex()
    {
        int count = m_elements.Count;
        int historyLength = Math.Max(0, m_randomHistoryLength);
        // Empty slots hold -1, which matches no element; zeros would shut out element 0. A changed
        // history length starts the history afresh.
        if (m_randomHistory == null || m_randomHistory.Length != historyLength)
        {
            m_randomHistory = new int[historyLength];
            Array.Fill(m_randomHistory, -1);
        }
        if (m_randomPicks == null || m_randomPicks.Length != count) m_randomPicks = new int[count];

        int candidates = 0;
        for (int i = 0; i < count; i++)
            if (Array.IndexOf(m_randomHistory, i) < 0) m_randomPicks[candidates++] = i;
        // The history covers each element, as a length of 3 does with three elements after three
        // picks, so it is cleared and all may be drawn again.
        if (candidates == 0)
        {
            Array.Fill(m_randomHistory, -1);
            for (int i = 0; i < count; i++) m_randomPicks[i] = i;
            candidates = count;
        }

        int total = 0;
        for (int c = 0; c < candidates; c++) total += Math.Max(0, m_elements[m_randomPicks[c]]?.m_weighting ?? 0);
        if (total == 0)
        {
            Log.Warning($"Total weight of all SoundCue elements is 0 ({this})");
            return RandomSource.Range(0, count);
        }

        // Walks the weights until r drops below zero. For candidates weighing 1 and 3 the total is
        // 4: r = 0 takes the first, 1 to 3 the second. Negative weights and null elements count as
        // 0.
        int r = RandomSource.Range(0, total);
        int chosen = m_randomPicks[candidates - 1];
        for (int c = 0; c < candidates; c++)
        {
            r -= Math.Max(0, m_elements[m_randomPicks[c]]?.m_weighting ?? 0);
            if (r < 0) { chosen = m_randomPicks[c]; break; }
        }
        if (historyLength > 0)
        {
            // A ring: the newest pick overwrites the oldest. The remainder is taken here too,
            // since the cursor may date from a longer history.
            m_randomHistory[m_randomHistoryCursor % historyLength] = chosen;
            m_randomHistoryCursor = (m_randomHistoryCursor + 1) % historyLength;
        }
        return chosen;
    }

    private void PlayElement(int index, IAudioSourceProvider provider, Vector3 position, SoundPlaybackContext context,
        SoundProperties parentSoundProperties, float delay)
    {
        if (index < 0 || index >= m_elements.Count) return;
        PlayElement(m_elements[index], provider, position, context, parentSoundProperties, delay);
    }

    private void PlayElement(SoundCueElement element, IAudioSourceProvider provider, Vector3 position, SoundPlaybackContext context,
        SoundProperties parentSoundProperties, float delay)
    {
        if (element?.m_sound == null) return;
        if (element.m_chanceToPlay <= 0f || element.m_chanceToPlay < RandomSource.Value) return;

        // Stays null for an element that ignores its parents: it gets neither the outer properties
        // nor this cue's, and a clip then leaves the volume, pitch and similar settings of the
        // source as they are.
        SoundProperties props = null;
        if (!element.m_ignoreParentProperties)
        {
            if (parentSoundProperties == null || m_soundProperties == null) props = parentSoundProperties ?? m_soundProperties;
            else
            {
                props = new SoundProperties(m_soundProperties);
                props.InheritProperties(parentSoundProperties);
            }
        }

        float d = element.m_delay.GetRandomValue();
        var ctx = context;
        element.m_sound.PlayInternal(provider, position, ref ctx, props, d + delay);

        // An element that loops or re-triggers by itself needs no routine. The routine is handed
        // to the context, so it belongs to this play.
        if (IsLoopOrContinuous() && !element.m_sound.IsLoopOrContinuous() && EngineObjects.Exists(provider))
            context.AddRetriggerCoroutine(provider.StartCoroutine(Retrigger(element, provider, position, context, props, d + delay)));
    }

    /// Plays a non-looping element again after its length plus a fresh delay, for ever.
    private static IEnumerator Retrigger(SoundCueElement element, IAudioSourceProvider provider, Vector3 position,
        SoundPlaybackContext context, SoundProperties props, float startDelay)
    {
        if (startDelay > 0f) yield return new WaitForSeconds(startDelay);
        float playTime = element.m_sound.GetType() == typeof(SoundClip) && ((SoundClip)element.m_sound).m_audioClip != null
            ? ((SoundClip)element.m_sound).m_audioClip.Length : 0f;
        while (true)
        {
            // With a clip of 2 s, a first delay of 0.5 and a fresh one of 0.3, the starts fall at
            // 0.5 and 2.8. Sounds other than a plain SoundClip count as length 0, so m_delay alone
            // spaces them. The chance to play is not drawn again.
            yield return new WaitForSeconds(playTime + element.m_delay.GetRandomValue());
            var ctx = context;
            element.m_sound.PlayInternal(provider, position, ref ctx, props, 0f);
        }
    }

    protected internal override bool IsLoopOrContinuous()
        => m_playbackType == PlaybackType.PlayAll && m_playbackMode == PlaybackMode.Continuous;

    public override bool PlaysIn3DSpace => m_soundProperties != null && m_soundProperties.m_spatialBlend > 0f;

    /// <summary>
    /// Goes down through nested cues, so it ends only if no cue contains itself.
    /// </summary>
    public override void Load() { foreach (var e in m_elements) e?.m_sound?.Load(); }

    public override void Unload() { foreach (var e in m_elements) e?.m_sound?.Unload(); }
}
