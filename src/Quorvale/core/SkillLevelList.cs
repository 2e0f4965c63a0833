using Quorvale.Platform.Networking;

namespace Quorvale.Core;

/// <summary>A replicated list of trained-skill levels, one entry per experience type.</summary>
public sealed class SkillLevelList : SyncList<byte>
{
    public SkillLevelList()
        : base(ListElements.WriteByte, ListElements.ReadByte, sizeof(byte))
    {
    }
}
