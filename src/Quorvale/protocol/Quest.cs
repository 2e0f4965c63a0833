namespace Quorvale.Protocol;

/// <summary>A quest of the player: its definition (by name hash) and progress.</summary>
public partial struct Quest
{
    public int hash;
    public int progress;
    public bool completed;
}
