using Quorvale.Net;
using Quorvale.Platform.Networking;

namespace Quorvale.Core;

/// <summary>A replicated list of an entity's skill records.</summary>
public sealed class SkillList : SyncList<Skill>
{
    public SkillList()
        : base(NetworkSerializers.WriteSkill, NetworkSerializers.ReadSkill, NetworkSerializers.SkillSize)
    {
    }
}
