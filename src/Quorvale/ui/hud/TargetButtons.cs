using Quorvale.Entities;
using Quorvale.Platform.Engine;
using Quorvale.Players;

namespace Quorvale.UI.Hud;

/// <summary>What the target panel's three buttons show and allow for a target.</summary>
public readonly record struct TargetButtonState(bool TradeShown, bool TradeEnabled, bool GuildShown, bool GuildEnabled, bool PartyShown, bool PartyEnabled);

/// <summary>
/// The rules of the target panel's trade, guild-invite and party-invite buttons. The questions
/// that belong to trade, guilds and parties are asked through the slots below, a system of the
/// local player's scene that those features fill; until a feature has filled its slot (or in a
/// scene without the system), its button shows by the rules but stays disabled, so nothing
/// offers what does not exist yet.
/// </summary>
public sealed class TargetButtons : EngineSystem
{
    /// <summary>Trade: whether the local player may start a trade with that player.</summary>
    public Func<Player, Player, bool>? CanStartTradeWith { get; set; }

    /// <summary>Guilds: whether the local player's guild lets it (its own name) invite that name.</summary>
    public Func<Player, string, bool>? GuildCanInvite { get; set; }

    /// <summary>Parties: whether a party is full.</summary>
    public Func<Player, bool>? PartyIsFull { get; set; }

    /// <summary>The scene's slots, added empty at the first ask.</summary>
    public static TargetButtons In(Scene scene) => scene.GetSystem<TargetButtons>() ?? scene.AddSystem(new TargetButtons());

    public static bool InParty(Player p) => p.party.partyId > 0;

    public static TargetButtonState For(Player self, Entity target, double now, float distance)
    {
        if (target is not Player other)
        {
            return default;
        }
        TargetButtons? slots = self.Scene.GetSystem<TargetButtons>();
        bool risky = now >= self.nextRiskyActionTime && distance <= self.interactionRange;
        bool trade = slots?.CanStartTradeWith?.Invoke(self, other) == true;
        bool guildShown = self.InGuild();
        bool guild = guildShown && !other.InGuild() && slots?.GuildCanInvite?.Invoke(self, other.name) == true && risky;
        bool party = slots?.PartyIsFull is { } full && (!InParty(self) || !full(self)) && !InParty(other) && risky;
        return new TargetButtonState(true, trade, guildShown, guild, true, party);
    }
}
