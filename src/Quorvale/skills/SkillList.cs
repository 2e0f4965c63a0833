using Quorvale.Platform.Networking;
using Quorvale.Protocol;

namespace Quorvale.Skills;

/// <summary>A replicated list of an entity's skill records.</summary>
public sealed class SkillList : SyncList<Skill>
{
    public SkillList()
        : base(NetworkSerializers.WriteSkill, NetworkSerializers.ReadSkill, NetworkSerializers.SkillSize)
    {
    }
}
