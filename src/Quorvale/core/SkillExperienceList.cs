using Quorvale.Platform.Networking;

namespace Quorvale.Core;

/// <summary>A replicated list of trained-skill experience, one entry per experience type.</summary>
public sealed class SkillExperienceList : SyncList<long>
{
    public SkillExperienceList()
        : base(ListElements.WriteLong, ListElements.ReadLong, sizeof(long))
    {
    }
}
