using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Bench.Networking;

/// <summary>A latest-wins movement record as the player's replicator writes it: position and speed, 12 bytes.</summary>
public sealed class BenchMover : NetworkBehaviour
{
    private float _x;
    private float _y;
    private float _speed = 3;

    /// <summary>Puts the record at the object's place and marks it, as a movement report does.</summary>
    public void Report()
    {
        _x = Transform.Position.X;
        _y = Transform.Position.Y;
        SetDirty();
    }

    public override void SerializeReplicatedFields(NetworkWriter writer, bool initialState)
    {
        writer.WriteFloat(_x);
        writer.WriteFloat(_y);
        writer.WriteFloat(_speed);
    }

    public override void DeserializeReplicatedFields(NetworkReader reader, bool initialState)
    {
        _x = reader.ReadFloat();
        _y = reader.ReadFloat();
        _speed = reader.ReadFloat();
    }
}
