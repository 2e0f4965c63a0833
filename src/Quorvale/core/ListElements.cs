using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Core;

/// <summary>Wire forms of the plain elements of the game's replicated lists.</summary>
internal static class ListElements
{
    public static readonly WireWriter<string> WriteText = static (NetworkWriter w, in string v) => w.WriteString(v);

    // A missing text arrives as the empty text: list elements are never none.
    public static readonly WireReader<string> ReadText = static r => r.ReadString() ?? string.Empty;

    public static readonly WireWriter<ushort> WriteUShort = static (NetworkWriter w, in ushort v) => w.WriteUShort(v);

    public static readonly WireReader<ushort> ReadUShort = static r => r.ReadUShort();

    public static readonly WireWriter<int> WriteInt = static (NetworkWriter w, in int v) => w.WriteInt(v);

    public static readonly WireReader<int> ReadInt = static r => r.ReadInt();

    public static readonly WireWriter<long> WriteLong = static (NetworkWriter w, in long v) => w.WriteLong(v);

    public static readonly WireReader<long> ReadLong = static r => r.ReadLong();

    public static readonly WireWriter<byte> WriteByte = static (NetworkWriter w, in byte v) => w.WriteByte(v);

    public static readonly WireReader<byte> ReadByte = static r => r.ReadByte();
}
