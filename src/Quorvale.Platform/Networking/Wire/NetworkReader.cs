using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Quorvale.Platform.Networking.Wire;

/// <summary>
/// Consumes values in the game's wire form from received bytes. The bytes come from a peer and
/// are hostile: every read checks what is left first, counts are checked against the limits and
/// the bytes left before anything is allocated, and every fault surfaces as
/// <see cref="WireFormatException"/>. One reader can be pointed at each new message with
/// <see cref="SetBuffer(ArraySegment{byte})"/>.
/// </summary>
public sealed class NetworkReader
{
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private byte[] _array = [];
    private int _offset;
    private int _count;
    private int _position;

    public NetworkReader()
    {
    }

    public NetworkReader(ArraySegment<byte> segment) => SetBuffer(segment);

    public NetworkReader(byte[] bytes) => SetBuffer(bytes);

    /// <summary>Bytes consumed from the current buffer.</summary>
    public int Position => _position;

    /// <summary>Bytes of the current buffer not yet consumed.</summary>
    public int Remaining => _count - _position;

    /// <summary>Starts reading a new message; the reader keeps no reference to the previous one.</summary>
    public void SetBuffer(ArraySegment<byte> segment)
    {
        _array = segment.Array ?? [];
        _offset = segment.Offset;
        _count = segment.Count;
        _position = 0;
    }

    public void SetBuffer(byte[] bytes) => SetBuffer(new ArraySegment<byte>(bytes));

    /// <summary>Any non-zero byte reads as true.</summary>
    public bool ReadBool() => ReadByte() != 0;

    public byte ReadByte()
    {
        Require(1, "byte");
        return _array[_offset + _position++];
    }

    public sbyte ReadSByte() => unchecked((sbyte)ReadByte());

    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(sizeof(short), "16-bit number"));

    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(sizeof(ushort), "16-bit number"));

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(sizeof(int), "32-bit number"));

    public uint ReadUInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(sizeof(uint), "32-bit number"));

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(sizeof(long), "64-bit number"));

    public ulong ReadULong() => BinaryPrimitives.ReadUInt64LittleEndian(Take(sizeof(ulong), "64-bit number"));

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(sizeof(float), "float"));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(sizeof(double), "double"));

    public Vector2 ReadVector2()
    {
        ReadOnlySpan<byte> span = Take(2 * sizeof(float), "2D vector");
        return new Vector2(
            BinaryPrimitives.ReadSingleLittleEndian(span),
            BinaryPrimitives.ReadSingleLittleEndian(span[sizeof(float)..]));
    }

    /// <summary>A reference to a networked object: its network id, 0 for none.</summary>
    public uint ReadNetId() => ReadUInt();

    /// <summary>The next <paramref name="count"/> raw bytes, without copying; valid while the buffer is.</summary>
    public ReadOnlySpan<byte> ReadBytes(int count)
    {
        if (count < 0)
        {
            throw new WireFormatException($"Negative byte count {count}.");
        }
        return Take(count, "bytes");
    }

    /// <summary>
    /// Count 0 is null, count 1 the empty text; otherwise count - 1 bytes of strict UTF-8.
    /// The count is checked against the limit and the bytes left before the text is built.
    /// </summary>
    public string? ReadString()
    {
        ushort count = ReadUShort();
        if (count == 0)
        {
            return null;
        }
        if (count > WireLimits.MaxStringCount)
        {
            throw new WireFormatException($"String too long: count {count}, the limit is {WireLimits.MaxStringCount}.");
        }
        int byteCount = count - 1;
        if (byteCount == 0)
        {
            return string.Empty;
        }
        ReadOnlySpan<byte> bytes = Take(byteCount, "string");
        try
        {
            return s_strictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            throw new WireFormatException("String is not valid UTF-8.", e);
        }
    }

    /// <summary>
    /// Reads a 32-bit count and that many elements. -1 is null; any other negative count, or a
    /// count whose elements cannot fit into the bytes left (each takes at least
    /// <paramref name="minElementSize"/> bytes), is refused before the array is allocated.
    /// </summary>
    public T[]? ReadArray<T>(WireReader<T> readElement, int minElementSize = 1)
    {
        int count = ReadArrayCount(minElementSize);
        if (count < 0)
        {
            return null;
        }
        if (count == 0)
        {
            return [];
        }
        var values = new T[count];
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = readElement(this);
        }
        return values;
    }

    /// <summary>
    /// Reads and checks an array count as <see cref="ReadArray{T}"/> does, for callers that fill
    /// a collection of their own; returns -1 for null.
    /// </summary>
    public int ReadArrayCount(int minElementSize = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(minElementSize);
        int count = ReadInt();
        if (count == WireLimits.NullArrayCount)
        {
            return WireLimits.NullArrayCount;
        }
        if (count < 0)
        {
            throw new WireFormatException($"Negative array count {count}.");
        }
        if (count > Remaining / minElementSize)
        {
            throw new WireFormatException(
                $"Array too large: {count} elements of at least {minElementSize} bytes with {Remaining} bytes left.");
        }
        return count;
    }

    private void Require(int size, string what)
    {
        if (size > _count - _position)
        {
            throw new WireFormatException(
                $"Truncated data: a {what} needs {size} bytes at offset {_position}, {_count - _position} left.");
        }
    }

    private ReadOnlySpan<byte> Take(int size, string what)
    {
        Require(size, what);
        var span = new ReadOnlySpan<byte>(_array, _offset + _position, size);
        _position += size;
        return span;
    }
}
