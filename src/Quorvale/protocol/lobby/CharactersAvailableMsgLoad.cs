using Quorvale.Common;
using Quorvale.Players;


namespace Quorvale.Protocol.Lobby;

public partial struct CharactersAvailableMsg
{
    public const string HookLoad = "Load_";

    /// <summary>One preview per player, in list order (name, level, class, a copy of the equipment), then the "Load_" hooks.</summary>
    public void Load(List<Player> players)
    {
        var previews = new CharacterPreview[players.Count];
        for (int i = 0; i < players.Count; i++)
        {
            Player p = players[i];
            previews[i] = new CharacterPreview { name = p.name, level = p.level, className = p.className, equipment = [.. p.equipment] };
        }
        characters = previews;
        Hooks.InvokeMany(typeof(CharactersAvailableMsg), this, HookLoad, players);
    }
}
