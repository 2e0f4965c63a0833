using Quorvale.Entities;
using Quorvale.Platform.Networking.Wire;

namespace Quorvale.Login;

/// <summary>
/// Replicates its object's name: the spawn state and every full state carry it as one string; it
/// never marks itself changed, so no update carries it.
/// </summary>
public sealed class NetworkName : NetComponent
{
    public override void SerializeReplicatedFields(NetworkWriter writer, bool initialState)
    {
        if (initialState)
        {
            writer.WriteString(name);
        }
    }

    public override void DeserializeReplicatedFields(NetworkReader reader, bool initialState)
    {
        if (initialState)
        {
            name = reader.ReadString() ?? "";
        }
    }
}
