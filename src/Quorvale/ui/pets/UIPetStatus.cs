/*
 * Draws two views of the local player's summoned pet, both read afresh from
 * Player.localPlayer.activePet on every update, so neither keeps a reference to a pet that may be
 * gone. UIPetStatus rewrites its widgets each time and turns clicks into Cmd calls on the player
 * or the pet; what it draws comes from the pet's own fields, not from the click. UIExperiencePet
 * remembers the last fraction it drew and leaves its texts and bar alone while that stays the
 * same. Widget fields left null are skipped.
 */
using System.Globalization;
using Quorvale.Entities.Summons;
using Quorvale.Platform.UI;
using Quorvale.Players;

namespace Quorvale.UI.Pets;

/// <summary>
/// The summoned pet's status panel: health and experience with their tooltips, name and level,
/// the auto-attack and defend-owner switches (bold while on), a click on the panel targets the
/// pet, and unsummon (only while the player and the pet may). Shown exactly while a pet is out.
/// </summary>
public sealed class UIPetStatus : UiComponent
{
    public UiNode? panel;
    public UiButton? backgroundButton;
    public UiProgressBar? healthSlider;
    public UiProgressBar? experienceSlider;
    public UIShowToolTip? healthTooltip;
    public UIShowToolTip? experienceTooltip;
    public UiText? nameText;
    public UiText? levelText;
    public UiButton? autoAttackButton;
    public UiButton? defendOwnerButton;
    public UiText? autoAttackText;
    public UiText? defendOwnerText;
    public UiButton? unsummonButton;

    /// <summary>
    /// Null without a local player, without an active pet, or when the active summon is not a Pet;
    /// the methods below treat all three as no pet being out.
    /// </summary>
    private Pet? Shown => Player.localPlayer?.activePet as Pet;

    public void TargetPet()
    {
        if (Player.localPlayer is { } p && Shown is { } pet)
        {
            p.CmdSetTarget(pet.Identity);
        }
    }

    /// <summary>
    /// Asks for the opposite of the flag the pet holds now and changes nothing here; the label
    /// turns bold or plain in Update once pet.autoAttack itself differs. Without a pet the call is
    /// skipped along with its argument, so the second Shown is not read.
    /// </summary>
    public void SwitchAutoAttack() => Shown?.CmdSetAutoAttack(!Shown.autoAttack);

    public void SwitchDefendOwner() => Shown?.CmdSetDefendOwner(!Shown.defendOwner);

    public void Unsummon()
    {
        if (Player.localPlayer is { } p && p.CanUnsummonPet())
        {
            p.CmdPetUnsummon();
        }
    }

    protected override void Update()
    {
        Pet? pet = Shown;
        // Runs before the early return, so the panel also goes away on the first update after the
        // pet does.
        panel?.SetActive(pet != null);
        if (pet == null)
        {
            return;
        }
        if (healthSlider?.Slider != null)
        {
            healthSlider.Slider.Value = pet.HealthPercent();
        }
        // The text is built only while the tooltip is open, which spares the string work on other
        // updates and keeps the numbers current while the player reads them.
        if (healthTooltip != null && healthTooltip.IsVisible())
        {
            healthTooltip.text = "Health: " + pet.health.ToString(CultureInfo.InvariantCulture) + " / " + pet.healthMax.ToString(CultureInfo.InvariantCulture);
        }
        if (experienceSlider?.Slider != null)
        {
            experienceSlider.Slider.Value = pet.ExperiencePercent();
        }
        if (experienceTooltip != null && experienceTooltip.IsVisible())
        {
            experienceTooltip.text = "Experience: " + pet.experience.ToString(CultureInfo.InvariantCulture) + " / " + pet.experienceMax.ToString(CultureInfo.InvariantCulture);
        }
        if (nameText != null)
        {
            nameText.Value = pet.name;
        }
        if (levelText != null)
        {
            levelText.Value = "Lv." + pet.level.ToString(CultureInfo.InvariantCulture);
        }
        if (autoAttackText != null)
        {
            autoAttackText.Bold = pet.autoAttack;
        }
        if (defendOwnerText != null)
        {
            defendOwnerText.Bold = pet.defendOwner;
        }
    }
}

/// <summary>The small experience bar of the summoned pet; it redraws only when the fraction changes.</summary>
public sealed class UIExperiencePet : UiComponent
{
    public UiNode? panel;
    public UiText? level;
    public UiProgressBar? slider;
    public UiText? statusText;
    /// <summary>
    /// The fraction last drawn. It starts at -1, which no fraction from 0 up can equal, so the
    /// first update with a pet draws even at zero experience.
    /// </summary>
    public float m_CacheXp = -1;

    /// <summary>Sends the unsummon whenever a pet is out (the server decides).</summary>
    public void Unsummon()
    {
        // Checks only that some summon is active; unlike UIPetStatus.Unsummon it does not ask
        // CanUnsummonPet first.
        if (Player.localPlayer is { activePet: not null } p)
        {
            p.CmdPetUnsummon();
        }
    }

    protected override void Update()
    {
        Pet? pet = Player.localPlayer?.activePet as Pet;
        panel?.SetActive(pet != null);
        if (pet == null)
        {
            return;
        }
        float fraction = pet.ExperiencePercent();
        // Exact comparison is enough here, because the cache holds a value this same call returned
        // earlier, not one computed another way.
        if (fraction == m_CacheXp)
        {
            return;
        }
        if (level != null)
        {
            level.Value = pet.level.ToString(CultureInfo.InvariantCulture);
        }
        if (slider?.Slider != null)
        {
            slider.Slider.Value = fraction;
        }
        if (statusText != null)
        {
            // The fraction is scaled to a percentage with two decimals: 0.256 becomes "25.60%".
            statusText.Value = (fraction * 100f).ToString("F2", CultureInfo.InvariantCulture) + "%";
        }
        m_CacheXp = fraction;
    }
}
