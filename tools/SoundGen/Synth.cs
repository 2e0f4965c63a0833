namespace Quorvale.SoundGen;

/// <summary>
/// A tiny deterministic synthesiser: oscillators with a pitch sweep, an attack/decay envelope,
/// seeded noise and a one-pole low-pass, mixed into a float buffer. The same code gives the same
/// bytes on every run, so the committed sounds can be checked against a fresh generation.
/// </summary>
public sealed class Synth
{
    public enum Wavefunction { Sine, Square, Triangle, Saw, Noise }

    private readonly float[] _buffer;
    private uint _noise = 0x9E3779B9u;

    public Synth(float seconds)
    {
        _buffer = new float[(int)(seconds * Wave.SampleRate)];
    }

    public float[] Samples => _buffer;

    /// <summary>
    /// Adds a tone from <paramref name="start"/> for <paramref name="length"/> seconds whose
    /// frequency glides from <paramref name="fromHz"/> to <paramref name="toHz"/>; the envelope
    /// rises for <paramref name="attack"/> seconds and then decays exponentially.
    /// </summary>
    public Synth Tone(Wavefunction shape, float start, float length, float fromHz, float toHz, float volume,
        float attack = 0.005f, float decay = 6f, float vibratoHz = 0f, float lowPass = 1f)
    {
        int first = (int)(start * Wave.SampleRate);
        int count = (int)(length * Wave.SampleRate);
        double phase = 0;
        float filtered = 0f;
        for (int i = 0; i < count && first + i < _buffer.Length; i++)
        {
            float t = i / (float)Wave.SampleRate;
            float f = fromHz + ((toHz - fromHz) * (i / (float)count));
            if (vibratoHz > 0f)
            {
                f *= 1f + (0.02f * MathF.Sin(2f * MathF.PI * vibratoHz * t));
            }
            phase += f / Wave.SampleRate;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            float v = shape switch
            {
                Wavefunction.Sine => MathF.Sin(2f * MathF.PI * p),
                Wavefunction.Square => p < 0.5f ? 0.6f : -0.6f,
                Wavefunction.Triangle => p < 0.5f ? (4f * p) - 1f : 3f - (4f * p),
                Wavefunction.Saw => (2f * p) - 1f,
                _ => NextNoise(),
            };
            filtered += lowPass * (v - filtered);
            float envelope = t < attack ? t / attack : MathF.Exp(-decay * (t - attack));
            float fadeOut = MathF.Min(1f, (count - i) / (0.004f * Wave.SampleRate));
            _buffer[first + i] += filtered * envelope * fadeOut * volume;
        }
        return this;
    }

    private float NextNoise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise / (float)uint.MaxValue * 2f) - 1f;
    }
}
