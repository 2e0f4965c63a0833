using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Quorvale.Platform.Networking.Wire;

/// <summary>
/// A growable byte buffer that appends values in the game's wire form: fixed-width
/// little-endian numbers with no tags or alignment, counted strings and arrays. Reuse one
/// writer (<see cref="Reset"/>, or <see cref="NetworkWriterPool"/>) so steady-state writing
/// allocates nothing once the buffer has grown to the largest message.
/// </summary>
public sealed class NetworkWriter
{
    private const int DefaultCapacity = 1500;

    // Strict so that a text with a lone surrogate is our own bug made visible, not a silent '?'.
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private byte[] _buffer;
    private int _position;

    public NetworkWriter()
        : this(DefaultCapacity)
    {
    }

    public NetworkWriter(int initialCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(initialCapacity);
        _buffer = new byte[initialCapacity];
    }

    /// <summary>Number of bytes written since the last <see cref="Reset"/>.</summary>
    public int Position => _position;

    /// <summary>Forgets the content but keeps the buffer for the next message.</summary>
    public void Reset() => _position = 0;

    /// <summary>The bytes written so far; valid until the next write or reset.</summary>
    public ArraySegment<byte> ToArraySegment() => new(_buffer, 0, _position);

    /// <summary>The bytes written so far; valid until the next write or reset.</summary>
    public ReadOnlySpan<byte> AsSpan() => new(_buffer, 0, _position);

    /// <summary>A copy of the bytes written so far (allocates; for tests and one-off use).</summary>
    public byte[] ToArray() => AsSpan().ToArray();

    /// <summary>Overwrites two bytes already written (a length that is known only at the end).</summary>
    internal void PatchUShort(int offset, ushort value)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset + sizeof(ushort), _position);
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(offset, sizeof(ushort)), value);
    }

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteByte(byte value)
    {
        EnsureCapacity(1);
        _buffer[_position++] = value;
    }

    public void WriteSByte(sbyte value) => WriteByte(unchecked((byte)value));

    public void WriteShort(short value)
    {
        BinaryPrimitives.WriteInt16LittleEndian(Reserve(sizeof(short)), value);
    }

    public void WriteUShort(ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(Reserve(sizeof(ushort)), value);
    }

    public void WriteInt(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(Reserve(sizeof(int)), value);
    }

    public void WriteUInt(uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(Reserve(sizeof(uint)), value);
    }

    public void WriteLong(long value)
    {
        BinaryPrimitives.WriteInt64LittleEndian(Reserve(sizeof(long)), value);
    }

    public void WriteULong(ulong value)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(Reserve(sizeof(ulong)), value);
    }

    public void WriteFloat(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(Reserve(sizeof(float)), value);
    }

    public void WriteDouble(double value)
    {
        BinaryPrimitives.WriteDoubleLittleEndian(Reserve(sizeof(double)), value);
    }

    /// <summary>Two floats, x then y.</summary>
    public void WriteVector2(Vector2 value)
    {
        Span<byte> span = Reserve(2 * sizeof(float));
        BinaryPrimitives.WriteSingleLittleEndian(span, value.X);
        BinaryPrimitives.WriteSingleLittleEndian(span[sizeof(float)..], value.Y);
    }

    /// <summary>A reference to a networked object: its network id, 0 for none.</summary>
    public void WriteNetId(uint netId) => WriteUInt(netId);

    /// <summary>Raw bytes with no count in front (the caller's format gives the length).</summary>
    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(Reserve(bytes.Length));
    }

    /// <summary>Forgets what was written after <paramref name="position"/>.</summary>
    public void Truncate(int position)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(position, _position);
        ArgumentOutOfRangeException.ThrowIfNegative(position);
        _position = position;
    }

    /// <summary>Raw zero bytes.</summary>
    public void WriteZeros(int count) => Reserve(count).Clear();

    /// <summary>
    /// A 16-bit count (0 for null, else the UTF-8 byte length plus one) and the UTF-8 bytes,
    /// encoded straight into the buffer. A text longer than <see cref="WireLimits.MaxStringBytes"/>
    /// bytes is refused and nothing is written: only our own code produces the strings we send.
    /// </summary>
    public void WriteString(string? value)
    {
        if (value is null)
        {
            WriteUShort(0);
            return;
        }
        // Every char takes at least one UTF-8 byte, so this bounds the buffer growth below.
        if (value.Length > WireLimits.MaxStringBytes)
        {
            throw TooLong(s_utf8.GetByteCount(value));
        }
        EnsureCapacity(sizeof(ushort) + s_utf8.GetMaxByteCount(value.Length));
        int byteCount = s_utf8.GetBytes(value, _buffer.AsSpan(_position + sizeof(ushort)));
        if (byteCount > WireLimits.MaxStringBytes)
        {
            throw TooLong(byteCount);
        }
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(_position), (ushort)(byteCount + 1));
        _position += sizeof(ushort) + byteCount;
    }

    /// <summary>A 32-bit count (-1 for null) and each element through <paramref name="writeElement"/>.</summary>
    public void WriteArray<T>(T[]? values, WireWriter<T> writeElement)
    {
        if (values is null)
        {
            WriteInt(WireLimits.NullArrayCount);
            return;
        }
        WriteSpan(values, writeElement);
    }

    /// <summary>The array form of a span's elements (never null on the wire).</summary>
    public void WriteSpan<T>(ReadOnlySpan<T> values, WireWriter<T> writeElement)
    {
        WriteInt(values.Length);
        foreach (ref readonly T value in values)
        {
            writeElement(this, in value);
        }
    }

    private static InvalidOperationException TooLong(int byteCount) =>
        new($"String too long: {byteCount} UTF-8 bytes, the wire allows fewer than {WireLimits.MaxStringCount}.");

    private Span<byte> Reserve(int count)
    {
        EnsureCapacity(count);
        Span<byte> span = _buffer.AsSpan(_position, count);
        _position += count;
        return span;
    }

    private void EnsureCapacity(int extra)
    {
        int needed = _position + extra;
        if (needed <= _buffer.Length)
        {
            return;
        }
        int newSize = Math.Max(needed, _buffer.Length * 2);
        Array.Resize(ref _buffer, newSize);
    }
}
