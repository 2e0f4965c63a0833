using Quorvale.Items;


namespace Quorvale.Protocol;

/// <summary>
/// Field-by-field comparisons and copies of the records that players hold as replicated values.
/// Item equality is the stacking rule (it ignores dye, enchantment and the like), which is wrong
/// for deciding whether a stored value changed; these compare everything that travels.
/// </summary>
public static class RecordContent
{
    /// <summary>Every field of both slots (amount and each item field) is the same.</summary>
    public static bool SameSlot(in ItemSlot a, in ItemSlot b) => a.amount == b.amount && SameItem(a.item, b.item);

    public static bool SameItem(in Item a, in Item b) =>
        a.hash == b.hash
        && a.summoned == b.summoned
        && string.Equals(a.summonedName, b.summonedName, StringComparison.Ordinal)
        && a.summonedCP.Equals(b.summonedCP)
        && a.summonedHealth == b.summonedHealth
        && a.summonedLevel == b.summonedLevel
        && a.summonedExperience == b.summonedExperience
        && a.shiny == b.shiny
        && a.rarety == b.rarety
        && a.mode == b.mode
        && a.linked == b.linked
        && a.dye == b.dye
        && a.enchant == b.enchant;

    public static bool SameGuild(in Guild a, in Guild b)
    {
        if (!string.Equals(a.name, b.name, StringComparison.Ordinal)
            || !string.Equals(a.notice, b.notice, StringComparison.Ordinal)
            || a.experience != b.experience
            || a.level != b.level)
        {
            return false;
        }
        return SameElements(a.members, b.members, static (x, y) =>
            string.Equals(x.name, y.name, StringComparison.Ordinal)
            && x.level == y.level
            && x.online == y.online
            && string.Equals(x.lastSaveDiff, y.lastSaveDiff, StringComparison.Ordinal)
            && x.rank == y.rank);
    }

    public static bool SameParty(in Party a, in Party b)
    {
        if (a.partyId != b.partyId || a.shareExperience != b.shareExperience || a.shareGold != b.shareGold)
        {
            return false;
        }
        return SameElements(a.members, b.members, static (x, y) => string.Equals(x, y, StringComparison.Ordinal));
    }

    // Both arrays missing, or both of one length with every pair of elements the same.
    private static bool SameElements<T>(T[]? a, T[]? b, Func<T, T, bool> same)
    {
        if (a == null || b == null)
        {
            return a == null && b == null;
        }
        if (a.Length != b.Length)
        {
            return false;
        }
        for (int i = 0; i < a.Length; i++)
        {
            if (!same(a[i], b[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>A copy that shares no array with the original.</summary>
    public static Guild Copy(in Guild g)
    {
        Guild copy = g;
        copy.members = g.members == null ? null : (GuildMember[])g.members.Clone();
        return copy;
    }

    /// <summary>A copy that shares no array with the original.</summary>
    public static Party Copy(in Party p)
    {
        Party copy = p;
        copy.members = p.members == null ? null : (string?[])p.members.Clone();
        return copy;
    }
}
