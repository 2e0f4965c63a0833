namespace Quorvale.Protocol;

/// <summary>The player's party: its id (above 0 while in a party), member names and sharing flags.</summary>
public partial struct Party
{
    public int partyId;
    public string?[]? members;
    public bool shareExperience;
    public bool shareGold;
}
