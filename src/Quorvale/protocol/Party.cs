namespace Quorvale.Protocol;

/// <summary>The player's party: its id (above 0 while in a party), member names and sharing flags.</summary>
public partial struct Party
{
    public int partyId;
    public string?[]? members;
    public bool shareExperience;
    public bool shareGold;

    /// <summary>The name is among the members (false without members).</summary>
    public readonly bool Contains(string? memberName)
    {
        if (members == null || memberName == null)
        {
            return false;
        }
        foreach (string? m in members)
        {
            if (m == memberName)
            {
                return true;
            }
        }
        return false;
    }
}
