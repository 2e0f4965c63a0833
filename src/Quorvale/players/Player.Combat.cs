using Quorvale.Platform.Networking;

namespace Quorvale.Players;

// The player's side of the combat rules: statuses held by buffs, the interruptions of a hit and
// what a revive restores.
public sealed partial class Player
{
    /// <summary>Peace tonics keep the player from attacking: both definitions set and either buff on.</summary>
    public bool IsPeaceAttack() =>
        peaceTonic.Length > 0 && peaceTonicSuper.Length > 0
        && (GetBuffIndexByName(peaceTonic) != -1 || GetBuffIndexByName(peaceTonicSuper) != -1);

    /// <summary>Peace keeps others from attacking the player: all three definitions set and any of the buffs on.</summary>
    public bool IsPeaceDefense() =>
        peaceTonic.Length > 0 && peaceTonicSuper.Length > 0 && peaceRespawn.Length > 0
        && (GetBuffIndexByName(peaceTonic) != -1 || GetBuffIndexByName(peaceTonicSuper) != -1 || GetBuffIndexByName(peaceRespawn) != -1);

    /// <summary>Any hit interrupts opening a chest or taking a flag.</summary>
    internal void InterruptOnHit()
    {
        if (state != CASTING)
        {
            return;
        }
        int skill = currentSkill;
        if (skill >= 0 && (skill == GetSkillIndexByName(OpenChestSkill) || skill == GetSkillIndexByName(GetFlagSkill)))
        {
            AddCancelAction();
        }
    }

    /// <summary>A revived warrior starts without mana (its mana is rage); the others with full mana.</summary>
    protected override void OnRevived() => mana = className == "Warrior" ? 0 : manaMax;

    partial void OnTargetSoftPopup(byte red, byte green, byte blue, string? message)
    {
        if (!NetworkClient.Active)
        {
            return;
        }
        ShowSoftPopup(red, green, blue, message ?? "");
    }
}
