namespace Quorvale.Protocol;

/// <summary>A collected season-pass reward: its rank and whether it is the premium track's.</summary>
public partial struct ItemSeasonSlot
{
    public int rank;
    public bool prenium;
}
