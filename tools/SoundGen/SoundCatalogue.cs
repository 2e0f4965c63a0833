/*
 * Builds the game's clips as sample arrays by layering tones on a Synth. Short effects are written
 * out in All, while Arpeggio and Tune compute start times for note lists and get their pitches
 * from Hz. All is an iterator, so a clip is rendered only when the caller reaches it. Nothing is
 * kept between clips: each one has its own Synth, and the two melodies are only read.
 */
using W = Quorvale.SoundGen.Synth.Wavefunction;

namespace Quorvale.SoundGen;

/// <summary>Every sound of the game by its clip name (content/sounds/NAME.wav).</summary>
public static class SoundCatalogue
{
    /// <summary>
    /// The Synth's argument is the clip's length in seconds, and each layer written out here ends
    /// within it: the last one of "critical" starts at 0.05 and lasts 0.22, ending at 0.27 of 0.3.
    /// Keep that when changing a start or a length.
    /// </summary>
    public static IEnumerable<(string Name, float[] Samples)> All()
    {
        yield return ("hit", new Synth(0.16f)
            .Tone(W.Noise, 0f, 0.12f, 0f, 0f, 0.55f, decay: 28f, lowPass: 0.35f)
            .Tone(W.Square, 0f, 0.14f, 220f, 90f, 0.35f, decay: 20f).Samples);
        yield return ("critical", new Synth(0.3f)
            .Tone(W.Noise, 0f, 0.16f, 0f, 0f, 0.6f, decay: 18f, lowPass: 0.5f)
            .Tone(W.Square, 0f, 0.18f, 330f, 110f, 0.35f, decay: 14f)
            .Tone(W.Triangle, 0.05f, 0.22f, 880f, 1320f, 0.3f, decay: 10f).Samples);
        yield return ("miss", new Synth(0.18f)
            .Tone(W.Noise, 0f, 0.16f, 0f, 0f, 0.3f, attack: 0.04f, decay: 20f, lowPass: 0.15f).Samples);
        // Two notes, the second starting at 0.09 while the first still rings. Each is doubled an
        // octave higher at lower volume: 1318.5 with 2637, 1760 with 3520.
        yield return ("coins", new Synth(0.4f)
            .Tone(W.Sine, 0f, 0.2f, 1318.5f, 1318.5f, 0.35f, decay: 14f)
            .Tone(W.Sine, 0f, 0.2f, 2637f, 2637f, 0.1f, decay: 20f)
            .Tone(W.Sine, 0.09f, 0.3f, 1760f, 1760f, 0.35f, decay: 10f)
            .Tone(W.Sine, 0.09f, 0.3f, 3520f, 3520f, 0.1f, decay: 16f).Samples);
        // Four notes of a major chord going up. The clip lasts 4 * 0.09 + 0.5 = 0.86 seconds.
        yield return ("levelup", Arpeggio([72, 76, 79, 84], 0.09f, 0.5f, W.Square, 0.25f, 1.0f));
        yield return ("button", new Synth(0.06f)
            .Tone(W.Square, 0f, 0.04f, 1000f, 800f, 0.25f, attack: 0.002f, decay: 60f).Samples);
        yield return ("button_hover", new Synth(0.05f)
            .Tone(W.Sine, 0f, 0.03f, 1500f, 1500f, 0.18f, attack: 0.002f, decay: 80f).Samples);
        yield return ("button2", new Synth(0.07f)
            .Tone(W.Triangle, 0f, 0.05f, 660f, 520f, 0.35f, attack: 0.002f, decay: 50f).Samples);
        yield return ("button2_hover", new Synth(0.05f)
            .Tone(W.Triangle, 0f, 0.03f, 990f, 990f, 0.2f, attack: 0.002f, decay: 70f).Samples);
        yield return ("footstep", new Synth(0.1f)
            .Tone(W.Noise, 0f, 0.08f, 0f, 0f, 0.4f, attack: 0.003f, decay: 40f, lowPass: 0.08f).Samples);
        yield return ("loot", new Synth(0.3f)
            .Tone(W.Sine, 0f, 0.12f, 880f, 880f, 0.3f, decay: 12f)
            .Tone(W.Sine, 0.1f, 0.2f, 1318.5f, 1318.5f, 0.3f, decay: 10f).Samples);
        yield return ("death", new Synth(0.7f)
            .Tone(W.Saw, 0f, 0.65f, 400f, 70f, 0.3f, attack: 0.01f, decay: 4f, lowPass: 0.3f).Samples);
        yield return ("cast", new Synth(0.35f)
            .Tone(W.Triangle, 0f, 0.3f, 440f, 990f, 0.22f, attack: 0.05f, decay: 5f, vibratoHz: 12f)
            .Tone(W.Noise, 0f, 0.3f, 0f, 0f, 0.08f, attack: 0.1f, decay: 6f, lowPass: 0.6f).Samples);
        yield return ("cast_finish", new Synth(0.25f)
            .Tone(W.Noise, 0f, 0.22f, 0f, 0f, 0.35f, attack: 0.02f, decay: 14f, lowPass: 0.4f)
            .Tone(W.Sine, 0f, 0.2f, 990f, 660f, 0.2f, decay: 12f).Samples);
        yield return ("trumpet", Arpeggio([67, 72, 76, 79], 0.12f, 0.7f, W.Saw, 0.2f, 0.25f, vibrato: 6f));
        // The seasonal greeting: three low, round "ho"s.
        yield return ("hohoho", new Synth(0.95f)
            .Tone(W.Triangle, 0f, 0.22f, 196f, 174.6f, 0.35f, attack: 0.02f, decay: 6f, lowPass: 0.25f, vibratoHz: 7f)
            .Tone(W.Triangle, 0.3f, 0.22f, 196f, 174.6f, 0.35f, attack: 0.02f, decay: 6f, lowPass: 0.25f, vibratoHz: 7f)
            .Tone(W.Triangle, 0.6f, 0.3f, 174.6f, 146.8f, 0.38f, attack: 0.02f, decay: 5f, lowPass: 0.25f, vibratoHz: 7f).Samples);
        // The theme has 32 beats of 60 / 100 = 0.6 seconds, so this clip lasts 19.2 seconds.
        yield return ("login", Tune(s_theme, 100f));
        yield return ("ingame", Tune(s_field, 112f));
    }

    /// <summary>Notes (MIDI numbers) started one after another, each ringing out.</summary>
    private static float[] Arpeggio(int[] notes, float step, float ring, W shape, float volume, float lowPass, float vibrato = 0f)
    {
        // The last note starts at (Length - 1) * step, so it ends one step before the clip does.
        var s = new Synth((step * notes.Length) + ring);
        for (int i = 0; i < notes.Length; i++)
        {
            float hz = Hz(notes[i]);
            // Passing the same frequency twice holds the pitch. Both callers use a ring longer
            // than the step, so neighbouring notes overlap.
            s.Tone(shape, i * step, ring, hz, hz, volume, decay: 5f, lowPass: lowPass, vibratoHz: vibrato);
        }
        return s.Samples;
    }

    // A bar is four beats; each entry is (melody note or 0 for rest, beats) and the bass root per bar.
    private static readonly (int Note, float Beats)[] s_theme =
    [
        (69, 1), (72, 1), (76, 2), (74, 1), (72, 1), (71, 2), (69, 1), (71, 1), (72, 1), (74, 1), (76, 4),
        (77, 1), (76, 1), (74, 2), (72, 1), (71, 1), (69, 2), (71, 1), (72, 1), (71, 1), (67, 1), (69, 4),
    ];

    /// <summary>
    /// Lengths are in beats, so the tempo passed to Tune alone decides the seconds: a half beat at
    /// 112 beats a minute lasts about 0.27.
    /// </summary>
    private static readonly (int Note, float Beats)[] s_field =
    [
        (67, 0.5f), (71, 0.5f), (74, 1), (72, 0.5f), (71, 0.5f), (69, 1), (67, 0.5f), (69, 0.5f), (71, 1), (74, 2),
        (76, 0.5f), (74, 0.5f), (72, 1), (71, 0.5f), (69, 0.5f), (67, 1), (66, 0.5f), (67, 0.5f), (69, 1), (67, 2),
        (67, 0.5f), (71, 0.5f), (74, 1), (79, 1), (78, 0.5f), (76, 0.5f), (74, 2), (72, 0.5f), (71, 0.5f),
        (69, 1), (71, 0.5f), (69, 0.5f), (67, 1), (62, 1), (67, 2),
    ];

    /// <summary>A loop: the melody on a triangle wave over a square bass that follows it an octave and a fifth below.</summary>
    private static float[] Tune((int Note, float Beats)[] melody, float bpm)
    {
        float beat = 60f / bpm;
        float total = melody.Sum(n => n.Beats) * beat;
        var s = new Synth(total);
        float at = 0f;
        foreach ((int note, float beats) in melody)
        {
            float length = beats * beat;
            // A rest adds no tone, but the time below still advances, so later notes stay on the
            // beat.
            if (note > 0)
            {
                float hz = Hz(note);
                s.Tone(W.Triangle, at, length, hz, hz, 0.28f, attack: 0.01f, decay: 1.5f, vibratoHz: 5f);
            }
            at += length;
        }
        // Bass: one note per two beats, the melody's note at that moment dropped to the bass octave.
        float t = 0f;
        // The melody entry sounding at time t; noteEnd is the moment that entry ends. Both only
        // move forward along with t.
        int index = 0;
        float noteEnd = melody[0].Beats * beat;
        // Repeated float additions may leave t just short of total; the margin prevents an extra
        // bass note at the very end.
        while (t < total - 0.001f)
        {
            // May pass several entries in one step: in the theme at t = 1.2 it skips 69 and 72 and
            // stops at 76. The margin makes a bass note that falls on a boundary take the new
            // entry, and the index check stops at the last one.
            while (t >= noteEnd - 0.0001f && index < melody.Length - 1)
            {
                index++;
                noteEnd += melody[index].Beats * beat;
            }
            // 24 semitones are two octaves, a quarter of the frequency: 69 (440 Hz) becomes 45
            // (110 Hz).
            int root = melody[index].Note - 24;
            s.Tone(W.Square, t, 2f * beat, Hz(root), Hz(root), 0.09f, attack: 0.01f, decay: 2.5f, lowPass: 0.12f);
            t += 2f * beat;
        }
        return s.Samples;
    }

    /// <summary>
    /// Equal temperament from note 69 at 440 Hz: 12 steps up double the frequency, so 81 gives 880.
    /// The divisor must stay a float, as integer division would drop the semitones within an
    /// octave.
    /// </summary>
    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
}
