/*
 * Fills the WireSerializer<T> table by pairing each NetworkWriter method with the NetworkReader
 * method that consumes the same bytes. Until a type is registered, its Write and Read lookups
 * throw.
 */
using System.Numerics;

namespace Quorvale.Platform.Networking.Wire;

/// <summary>Writers and readers of the primitive wire types, for the per-type table.</summary>
public static class WirePrimitives
{
    /// <summary>
    /// Calling this again is harmless: each static lambda yields the same cached delegate, which
    /// WireSerializer accepts as the pair already installed.
    /// </summary>
    public static void Register()
    {
        WireSerializer<bool>.Register(static (w, in v) => w.WriteBool(v), static r => r.ReadBool());
        WireSerializer<byte>.Register(static (w, in v) => w.WriteByte(v), static r => r.ReadByte());
        WireSerializer<sbyte>.Register(static (w, in v) => w.WriteSByte(v), static r => r.ReadSByte());
        WireSerializer<short>.Register(static (w, in v) => w.WriteShort(v), static r => r.ReadShort());
        WireSerializer<ushort>.Register(static (w, in v) => w.WriteUShort(v), static r => r.ReadUShort());
        WireSerializer<int>.Register(static (w, in v) => w.WriteInt(v), static r => r.ReadInt());
        WireSerializer<uint>.Register(static (w, in v) => w.WriteUInt(v), static r => r.ReadUInt());
        WireSerializer<long>.Register(static (w, in v) => w.WriteLong(v), static r => r.ReadLong());
        WireSerializer<ulong>.Register(static (w, in v) => w.WriteULong(v), static r => r.ReadULong());
        WireSerializer<float>.Register(static (w, in v) => w.WriteFloat(v), static r => r.ReadFloat());
        WireSerializer<double>.Register(static (w, in v) => w.WriteDouble(v), static r => r.ReadDouble());
        WireSerializer<Vector2>.Register(static (w, in v) => w.WriteVector2(v), static r => r.ReadVector2());
        // Nullable annotations vanish at run time, so this entry also serves
        // WireSerializer<string>. Null goes out as count 0 and empty text as count 1, so both
        // survive.
        WireSerializer<string?>.Register(static (w, in v) => w.WriteString(v), static r => r.ReadString());
    }
}
