// MusicPlaylist: music tracks with a play order (in sequence or shuffled), a loop type, a
// transition type and the fades between tracks.
using Velomar.Common;

namespace Velomar.Audio;

public class MusicPlaylist
{
    public enum PlayOrder { Sequential = 0, Shuffled = 1 }
    public enum LoopType { None = 0, LoopCue = 1, LoopPlaylist = 2 }
    public enum TransitionType { NewClipFromBeginning = 0, SynchroniseClips = 1 }

    public string name = "";
    public float m_fadeInTime = 3f;
    public float m_fadeOutTime = 3f;
    public bool m_crossfade = true;
    public PlayOrder m_playOrder = PlayOrder.Sequential;
    public LoopType m_loopType = LoopType.None;
    public TransitionType m_transitionType = TransitionType.NewClipFromBeginning;
    public List<MusicCue> m_tracks = new();
    public List<int> m_order = new();

    /// Position in the play order of the current track; -1 = before the first.
    public int CurrentTrackIndex { get; set; } = -1;

    public void OnEnable() => ResetState();

    public void ResetState()
    {
        CurrentTrackIndex = -1;
        CreateTrackOrder();
        ReShuffle();
    }

    public void CreateTrackOrder()
    {
        m_order.Clear();
        for (int i = 0; i < m_tracks.Count; i++) m_order.Add(i);
    }

    /// A new random order (shuffled playlists only).
    public void ReShuffle()
    {
        if (m_playOrder != PlayOrder.Shuffled) return;
        // An order made for another track list is rebuilt, so it names every track once.
        if (m_order.Count == 0 || m_order.Count != m_tracks.Count) CreateTrackOrder();
        var old = new List<int>(m_order);
        m_order.Clear();
        while (old.Count > 0)
        {
            int i = RandomSource.Range(0, old.Count);
            m_order.Add(old[i]);
            old.RemoveAt(i);
        }
    }

    /// The track at a position of the play order; -1 asks for the next one by the loop type.
    /// The position is stored. Null past the end and for positions below -1.
    public MusicCue GetClip(int index)
    {
        int count = m_tracks.Count;
        if (index == -1)
        {
            index = m_loopType switch
            {
                LoopType.LoopPlaylist => count > 0 ? (CurrentTrackIndex + 1) % count : CurrentTrackIndex + 1,
                LoopType.LoopCue => CurrentTrackIndex < 0 ? 0 : CurrentTrackIndex,
                _ => CurrentTrackIndex + 1,
            };
        }
        else if (index < -1) return null;
        CurrentTrackIndex = index;
        if (index >= count) return null;
        if (m_playOrder == PlayOrder.Shuffled)
        {
            if (m_order.Count != count) ReShuffle();
            return m_tracks[m_order[index]];
        }
        return m_tracks[index];
    }

    /// Same tracks in the same order (by reference).
    public bool ContainsSameTracks(MusicPlaylist playlist)
    {
        if (playlist == null || playlist.m_tracks.Count != m_tracks.Count) return false;
        for (int i = 0; i < m_tracks.Count; i++) if (!ReferenceEquals(m_tracks[i], playlist.m_tracks[i])) return false;
        return true;
    }

    public override string ToString() => $"MusicPlaylist \"{name}\"";
}
