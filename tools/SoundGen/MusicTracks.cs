// MusicTracks: the menu and level music, four bars each. Every note is written modulo the
// track length, so a note that rings past the end sounds at the start: the tracks loop
// without a seam.
namespace SoundGen;

/// <summary>
/// Renders two looping tracks over one shared four-chord progression. Menu and Level each allocate
/// exactly 16 beats, mix their voices in by addition, then let Finish scale the sum to a 0.7 peak,
/// so the amplitudes matter only relative to each other. The seeded Synth supplies pad phases and
/// hat noise in call order, so reordering those calls changes the output.
/// </summary>
public static class MusicTracks
{
    /// <summary>
    /// Equal temperament around note 69 at 440 Hz; 12 notes lower halves the frequency, so 57 gives
    /// 220 Hz.
    /// </summary>
    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    // A minor, F, C, G: one chord per bar (root notes as MIDI numbers).
    private static readonly int[][] Chords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };

    public static SoundSet.Sound Menu()
    {
        const float bpm = 90f;
        float beat = 60f / bpm;
        var s = new Synth(SoundSet.Stable("menu"));
        var b = new float[Synth.Frames(beat * 16)];
        // One entry per beat; -1 is a rest, skipped by the > 0 test below.
        int[] melody = { 76, 74, 72, 74, 76, 76, 72, -1, 77, 76, 74, 72, 71, 72, 74, -1 };
        for (int bar = 0; bar < 4; bar++)
        {
            int at = Synth.Frames(bar * 4 * beat);
            // AddPad rings 0.25 s beyond this length, so each chord overlaps the next by 0.2 s and
            // the last wraps into bar one.
            foreach (int n in Chords[bar]) s.AddPad(b, at, Synth.Frames(4 * beat - 0.05f), Hz(n), 0.12f, wrap: true);
            Synth.AddPluck(b, at, Synth.Frames(2 * beat), Hz(Chords[bar][0] - 12), 0.35f, wrap: true);
            Synth.AddPluck(b, at + Synth.Frames(2 * beat), Synth.Frames(2 * beat), Hz(Chords[bar][0] - 12), 0.3f, wrap: true);
        }
        for (int i = 0; i < melody.Length; i++)
            if (melody[i] > 0) Synth.AddBell(b, Synth.Frames(i * beat), Hz(melody[i]), 0.25f, 2.5f, wrap: true, seconds: 1.6f);
        Synth.LowPass(b, 6000f);
        return new SoundSet.Sound("music/music_menu", true, Synth.Finish(b, 0.7f, loop: true));
    }

    public static SoundSet.Sound Level()
    {
        const float bpm = 120f;
        float beat = 60f / bpm;
        var s = new Synth(SoundSet.Stable("level"));
        var b = new float[Synth.Frames(beat * 16)];
        for (int bar = 0; bar < 4; bar++)
        {
            int at = Synth.Frames(bar * 4 * beat);
            foreach (int n in Chords[bar]) s.AddPad(b, at, Synth.Frames(4 * beat - 0.05f), Hz(n + 12), 0.07f, wrap: true);
            for (int k = 0; k < 8; k++)
            {
                int step = at + Synth.Frames(k * beat / 2);
                // Even steps play the root; steps 1, 3, 5, 7 take chord indices 0, 1, 2, 0. Bar 0
                // gives 45, 45, 45, 48, 45, 52, 45, 45.
                int note = Chords[bar][k % 2 == 0 ? 0 : (k / 2) % 3] - 12;
                Synth.AddPluck(b, step, Synth.Frames(beat / 2 - 0.01f), Hz(note), 0.3f, wrap: true);
                s.AddHat(b, step + Synth.Frames(beat / 4), 0.12f, wrap: true);
            }
            for (int k = 0; k < 4; k++) Synth.AddKick(b, at + Synth.Frames(k * beat), 0.5f, wrap: true);
        }
        int[] hook = { 81, 79, 76, 79, 77, 76, 72, 74 };
        // Bells start at 0.5 s, 1.5 s and so on to 7.5 s; the last wraps 0.5 s past the 8 s end.
        for (int i = 0; i < hook.Length; i++) Synth.AddBell(b, Synth.Frames(i * 2 * beat + beat), Hz(hook[i]), 0.15f, 4f, wrap: true, seconds: 1f);
        return new SoundSet.Sound("music/music_level", true, Synth.Finish(b, 0.7f, loop: true));
    }
}
