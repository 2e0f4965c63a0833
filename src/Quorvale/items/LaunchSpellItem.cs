using Quorvale.Entities;
using Quorvale.Platform.Networking;
using Quorvale.Players;
using Quorvale.Skills;

namespace Quorvale.Items;

/// <summary>
/// A scroll that casts a skill and gives buffs: directly (the skill applied to the reader, the
/// buff to the reader, to every player online, to the reader's guild) or, without
/// <see cref="ApplySkillDirectly"/>, by making the reader cast its own skill of that name.
/// </summary>
public sealed class LaunchSpellItem : UsableItem
{
    public const string MurderersText = "Murderers can't use this";

    public bool ApplySkillDirectly = true;

    /// <summary>Skill definition names; empty = none.</summary>
    public string skill = "";
    public string buff = "";
    public string BuffOnEveryOneServer = "";
    public string buffOnGuild = "";

    /// <summary>Shown white after the reader's name to those who receive the server-wide or guild buff; empty = nothing.</summary>
    public string messageOnUse = "";

    /// <summary>The scroll is not used up.</summary>
    public bool unconsume;

    /// <summary>Murderers may not read it.</summary>
    public bool notMurderers;

    public override void Use(Player player, int inventoryIndex)
    {
        if (notMurderers && player.IsMurderer())
        {
            player.SoftPopup(255, 255, 255, MurderersText);
            return;
        }
        base.Use(player, inventoryIndex);
        if (ApplySkillDirectly)
        {
            ScriptableSkill.Find(skill)?.Apply(player, 1, player);
            if (ScriptableSkill.Find(buff) is BuffSkill own)
            {
                GiveBuff(own, player);
            }
            if (ScriptableSkill.Find(BuffOnEveryOneServer) is BuffSkill everyone)
            {
                foreach (Player online in Player.onlinePlayers.Values.ToArray())
                {
                    GiveBuff(everyone, online);
                    Announce(online, player);
                }
            }
            if (ScriptableSkill.Find(buffOnGuild) is BuffSkill guildBuff && !string.IsNullOrEmpty(player.guild.name))
            {
                foreach (var member in player.guild.members ?? [])
                {
                    if (member.name != null && Player.onlinePlayers.TryGetValue(member.name, out Player? online))
                    {
                        Announce(online, player);
                        GiveBuff(guildBuff, online);
                    }
                }
            }
        }
        else
        {
            int index = player.GetSkillIndexByName(skill);
            if (index == -1)
            {
                // The cooldown has started; nothing is used up.
                return;
            }
            player.currentSkill = index;
        }
        if (!unconsume)
        {
            ConsumeOne(player, inventoryIndex);
        }
    }

    private static void GiveBuff(BuffSkill definition, Player receiver) =>
        receiver.AddOrRefreshBuff(new Buff(0, definition, 1, NetworkTime.Time));

    private void Announce(Player receiver, Player reader)
    {
        if (messageOnUse.Length > 0)
        {
            receiver.SoftPopup(255, 255, 255, reader.name + messageOnUse);
        }
    }
}
