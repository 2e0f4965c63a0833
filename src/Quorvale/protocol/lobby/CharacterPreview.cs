using Quorvale.Items;

namespace Quorvale.Protocol.Lobby;

/// <summary>One character of the account as the lobby shows it.</summary>
public partial struct CharacterPreview
{
    public string? name;
    public int level;
    public string? className;
    public ItemSlot[]? equipment;
}
