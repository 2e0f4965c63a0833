namespace Quorvale.Protocol;

/// <summary>
/// The player's guild. A player outside any guild holds a record with a blank name. The member
/// array is shared between copies of the record.
/// </summary>
public partial struct Guild
{
    public string? name;
    public string? notice;
    public GuildMember[]? members;
    private long _experience;
    public int level;

    public long experience
    {
        readonly get => _experience;
        set => _experience = value;
    }
}
