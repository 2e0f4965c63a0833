/*
 * Builds a whole WAV file in memory, a 44-byte header followed by the samples; Synth times its
 * buffers with the same rate the header declares, so pitch and length hold on playback.
 */
using System.Buffers.Binary;

namespace Quorvale.SoundGen;

/// <summary>Mono 16-bit PCM in a RIFF/WAVE container, the one format every audio backend reads.</summary>
public static class Wave
{
    public const int SampleRate = 22050;

    /// <summary>The file bytes of <paramref name="samples"/> (-1..1, clipped).</summary>
    public static byte[] Encode(float[] samples)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        Span<byte> s = bytes;
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        // Bytes per second: 22050 frames of 2 bytes give 44100.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            float v = Math.Clamp(samples[i], -1f, 1f);
            // Scaling by 32767 keeps 1 inside the range of short; -1 becomes -32767.
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + (i * 2))..], (short)MathF.Round(v * 32767f));
        }
        return bytes;
    }
}
