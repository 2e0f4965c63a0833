namespace Quorvale.Platform.Networking.Wire;

/// <summary>
/// A packing of bytes that are mostly runs of zeros (a full state's empty slots, unset numbers,
/// absent strings): every byte other than 0 stands for itself; a 0 is followed by one byte n
/// (1 to 255) and stands for n zeros. Unpacking checks every run and the length it must reach.
/// </summary>
public static class ZeroRuns
{
    /// <summary>Appends the packed form of <paramref name="source"/> to <paramref name="packed"/>.</summary>
    public static void Pack(ReadOnlySpan<byte> source, NetworkWriter packed)
    {
        int i = 0;
        while (i < source.Length)
        {
            int next = source[i..].IndexOf((byte)0);
            if (next < 0)
            {
                packed.WriteBytes(source[i..]);
                return;
            }
            packed.WriteBytes(source.Slice(i, next));
            i += next;
            int run = 0;
            while (i < source.Length && source[i] == 0 && run < byte.MaxValue)
            {
                run++;
                i++;
            }
            packed.WriteByte(0);
            packed.WriteByte((byte)run);
        }
    }

    /// <summary>
    /// Appends the bytes <paramref name="packed"/> stands for to <paramref name="unpacked"/>;
    /// they must come to exactly <paramref name="length"/> bytes.
    /// </summary>
    /// <exception cref="WireFormatException">A run of 0, a run cut off at the end, or another length.</exception>
    public static void Unpack(ReadOnlySpan<byte> packed, int length, NetworkWriter unpacked)
    {
        int start = unpacked.Position;
        int i = 0;
        while (i < packed.Length)
        {
            int next = packed[i..].IndexOf((byte)0);
            int literal = next < 0 ? packed.Length - i : next;
            if (unpacked.Position - start + literal > length)
            {
                throw new WireFormatException($"Packed bytes run past their length {length}.");
            }
            unpacked.WriteBytes(packed.Slice(i, literal));
            i += literal;
            if (next < 0)
            {
                break;
            }
            if (i + 1 >= packed.Length || packed[i + 1] == 0)
            {
                throw new WireFormatException("A packed run of zeros without its count.");
            }
            int run = packed[i + 1];
            if (unpacked.Position - start + run > length)
            {
                throw new WireFormatException($"Packed bytes run past their length {length}.");
            }
            unpacked.WriteZeros(run);
            i += 2;
        }
        if (unpacked.Position - start != length)
        {
            throw new WireFormatException($"Packed bytes make {unpacked.Position - start} bytes, not {length}.");
        }
    }
}
