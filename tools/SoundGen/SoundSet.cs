// SoundSet: the game's sound effects, each a small recipe over Synth. Loops are made longer
// than needed and seamed; one-shots end in silence.
namespace SoundGen;

/// <summary>
/// Defines the sound effects as recipes that mix Synth voices into a zeroed buffer. All is a lazy
/// iterator, so a sound is rendered only when the caller reaches it. OneShot and Loop do the shared
/// work: seed a Synth from the file name, allocate the buffer, run the recipe and normalise the
/// result. Since the seed depends on the name alone, adding or reordering sounds leaves the others
/// unchanged, while renaming one changes its noise.
/// </summary>
public static class SoundSet
{
    /// <summary>
    /// File is a relative path without extension; Program joins it to the output root and appends
    /// .wav. Samples are mono at Synth.RATE.
    /// </summary>
    public sealed record Sound(string File, bool Loop, float[] Samples);

    public static IEnumerable<Sound> All()
    {
        yield return OneShot("sfx/ball_bounce_floor", 0.30f, 0.8f, (s, b) =>
        {
            // In sweep and noise lambdas t is progress from 0 towards 1 through the voice, not
            // seconds, so a longer voice stretches its envelope. Bell decay, by contrast, is per
            // second.
            Synth.AddSweep(b, 0, b.Length, 140f, 55f, 1f, t => MathF.Exp(-t * 9f));
            s.AddFilteredNoise(b, 0, Synth.Frames(0.05f), t => 900f, 1.2f, 0.6f, t => 1 - t);
        });
        yield return OneShot("sfx/ball_bounce_stroke", 0.22f, 0.75f, (s, b) =>
        {
            Synth.AddSweep(b, 0, b.Length, 520f, 300f, 1f, t => MathF.Exp(-t * 12f));
            s.AddFilteredNoise(b, 0, Synth.Frames(0.03f), t => 2500f, 2f, 0.5f, t => 1 - t);
        });
        yield return Loop("sfx/ball_roll_loop", 2.0f, 0.5f, (s, b) =>
        {
            // b.Length includes the 0.25 s overhang that Loop adds, so t spans 2.25 s and Sin(t *
            // 40f) makes about 6.4 wobbles in that time.
            s.AddFilteredNoise(b, 0, b.Length, t => 180f + 40f * MathF.Sin(t * 40f), 1.5f, 1f, t => 0.8f + 0.2f * MathF.Sin(t * 90f));
        });
        yield return Loop("sfx/pencil_loop", 1.5f, 0.45f, (s, b) =>
        {
            s.AddFilteredNoise(b, 0, b.Length, t => 3200f, 3f, 1f, t => 0.6f + 0.4f * MathF.Abs(MathF.Sin(t * 60f)));
        });
        yield return Loop("sfx/eraser_loop", 1.5f, 0.45f, (s, b) =>
        {
            s.AddFilteredNoise(b, 0, b.Length, t => 900f, 1.5f, 1f, t => 0.7f + 0.3f * MathF.Sin(t * 35f));
        });
        float[] bones = { 1046.5f, 1318.5f, 1568f };   // C6, E6, G6: the three pick-ups rise
        for (int i = 0; i < 3; i++)
        {
            float f = bones[i];
            yield return OneShot($"sfx/bone_pickup_{i + 1}", 0.6f, 0.7f, (s, b) =>
            {
                Synth.AddBell(b, 0, f, 1f, 7f, seconds: 0.6f);
                Synth.AddBell(b, Synth.Frames(0.06f), f * 1.5f, 0.5f, 9f, seconds: 0.5f);
            });
        }
        yield return OneShot("sfx/cannon_load", 0.5f, 0.6f, (s, b) =>
        {
            for (int k = 0; k < 4; k++)
                s.AddFilteredNoise(b, Synth.Frames(0.1f * k), Synth.Frames(0.04f), t => 1500f + 300f * k, 4f, 1f, t => 1 - t);
            Synth.AddSweep(b, 0, b.Length, 200f, 420f, 0.3f, t => MathF.Sin(MathF.PI * t));
        });
        yield return OneShot("sfx/cannon_shot", 0.7f, 0.85f, (s, b) =>
        {
            Synth.AddSweep(b, 0, b.Length, 110f, 35f, 1f, t => MathF.Exp(-t * 6f));
            s.AddFilteredNoise(b, 0, b.Length, t => 1200f * MathF.Exp(-t * 3f) + 150f, 0.8f, 1.2f, t => MathF.Exp(-t * 8f));
        });
        yield return OneShot("sfx/portal", 0.9f, 0.6f, (s, b) =>
        {
            Synth.AddSweep(b, 0, b.Length, 300f, 1200f, 0.6f, t => MathF.Sin(MathF.PI * t));
            Synth.AddSweep(b, 0, b.Length, 450f, 1800f, 0.3f, t => MathF.Sin(MathF.PI * t) * (0.5f + 0.5f * MathF.Sin(t * 80f)));
            s.AddFilteredNoise(b, 0, b.Length, t => 600f + 3000f * t, 2f, 0.4f, t => MathF.Sin(MathF.PI * t));
        });
        // With seam off the buffer is exactly 2 s, so the end meets the start only if each sine
        // completes whole cycles: 110, 165, 330 and 8 for the pulse. A 1 s loop would break this,
        // with 82.5 cycles of the second tone.
        yield return Loop("sfx/danger_loop", 2.0f, 0.5f, (s, b) =>
        {
            // 55 Hz and 82.5 Hz make whole cycles in 2 s; the pulse is 4 per second.
            for (int i = 0; i < b.Length; i++)
            {
                float t = i / (float)Synth.RATE;
                float pulse = 0.6f + 0.4f * MathF.Sin(2 * MathF.PI * 4f * t);
                b[i] += pulse * (MathF.Sin(2 * MathF.PI * 55f * t) + 0.5f * MathF.Sin(2 * MathF.PI * 82.5f * t) + 0.2f * MathF.Sin(2 * MathF.PI * 165f * t));
            }
        }, seam: false);
        yield return OneShot("sfx/danger_kill", 0.6f, 0.75f, (s, b) =>
        {
            Synth.AddSweep(b, 0, b.Length, 900f, 80f, 1f, t => MathF.Exp(-t * 3f));
            s.AddFilteredNoise(b, 0, b.Length, t => 2000f * (1 - t) + 100f, 1.5f, 0.5f, t => MathF.Exp(-t * 4f));
        });
        yield return OneShot("sfx/goal_reached", 1.4f, 0.75f, (s, b) =>
        {
            float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
            // Each bell is shortened by its own delay so that all end with the buffer: the fourth
            // starts at 0.36 s and lasts 1.04 s.
            for (int k = 0; k < notes.Length; k++) Synth.AddBell(b, Synth.Frames(0.12f * k), notes[k], 0.8f, 3.5f, seconds: 1.4f - 0.12f * k);
        });
        yield return Loop("sfx/stroke_crackle_loop", 2.0f, 0.5f, (s, b) =>
        {
            // AddFilteredNoise caps the centre at RATE / 6, so this hiss sits at 3675 Hz.
            s.AddFilteredNoise(b, 0, b.Length, t => 5000f, 1f, 0.15f, t => 1f);
            for (int k = 0; k < 60; k++)
            {
                // Keeping starts 20 ms clear of the end lets every 12 ms burst fit whole. Position
                // and noise draw from the same generator, so changing the burst count or length
                // alters the later ones.
                int at = (int)(s.Next() * (b.Length - Synth.Frames(0.02f)));
                s.AddFilteredNoise(b, at, Synth.Frames(0.012f), t => 2500f, 2f, 1f, t => 1 - t);
            }
        });
        yield return OneShot("sfx/ui_click", 0.07f, 0.6f, (s, b) =>
        {
            Synth.AddSweep(b, 0, b.Length, 1800f, 1200f, 1f, t => MathF.Exp(-t * 6f));
        });
        yield return OneShot("sfx/ui_toggle_on", 0.16f, 0.6f, (s, b) =>
        {
            int h = b.Length / 2;
            Synth.AddSweep(b, 0, h, 880f, 880f, 1f, t => MathF.Exp(-t * 4f));
            // Equal start and end frequencies give a steady tone. The second half takes b.Length -
            // h frames, which covers the odd frame when the length is odd.
            Synth.AddSweep(b, h, b.Length - h, 1320f, 1320f, 1f, t => MathF.Exp(-t * 4f));
        });
        yield return OneShot("sfx/ui_toggle_off", 0.16f, 0.6f, (s, b) =>
        {
            int h = b.Length / 2;
            Synth.AddSweep(b, 0, h, 1320f, 1320f, 1f, t => MathF.Exp(-t * 4f));
            Synth.AddSweep(b, h, b.Length - h, 880f, 880f, 1f, t => MathF.Exp(-t * 4f));
        });
        yield return OneShot("sfx/transition_swoosh", 0.65f, 0.6f, (s, b) =>
        {
            s.AddFilteredNoise(b, 0, b.Length, t => 300f + 4000f * t * t, 1.2f, 1f, t => MathF.Sin(MathF.PI * t) * MathF.Sin(MathF.PI * t));
        });
    }

    /// <summary>
    /// The recipe's amplitudes only set the balance between voices; Finish scales the loudest
    /// sample to peak, after fading both edges.
    /// </summary>
    private static Sound OneShot(string file, float seconds, float peak, Action<Synth, float[]> make)
    {
        var s = new Synth(Stable(file));
        var buf = new float[Synth.Frames(seconds)];
        make(s, buf);
        return new Sound(file, false, Synth.Finish(buf, peak, loop: false));
    }

    /// <summary>
    /// With seam on, the recipe fills 0.25 s more than is kept, and Seam cross-fades that overhang
    /// into the start. For 2 s that is 49612 frames in and 44100 out; output frame 0 is input frame
    /// 44100, the natural successor of the last one. Finish runs afterwards so that peak holds for
    /// the blended result.
    /// </summary>
    private static Sound Loop(string file, float seconds, float peak, Action<Synth, float[]> make, bool seam = true)
    {
        var s = new Synth(Stable(file));
        int frames = Synth.Frames(seconds);
        var buf = new float[seam ? frames + Synth.Frames(0.25f) : frames];
        make(s, buf);
        var loop = seam ? Synth.Seam(buf, frames) : buf;
        return new Sound(file, true, Synth.Finish(loop, peak, loop: true));
    }

    /// A seed from the name that does not change between runs.
    public static int Stable(string text)
    {
        // string.GetHashCode would not serve, as .NET randomises it per process. Long names rely
        // on int overflow wrapping, the C# default. "ab" gives (17 * 31 + 97) * 31 + 98 = 19442.
        int h = 17;
        foreach (char c in text) h = h * 31 + c;
        return h;
    }
}
