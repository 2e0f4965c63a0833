using Quorvale.Platform.UI;
using Quorvale.Players;

namespace Quorvale.UI.Hud;

/// <summary>Which coloured resource bar a class shows; every one of them shows the player's mana value.</summary>
public enum ResourceBar : byte
{
    None,
    Mana,
    Rage,
    Energy,
}

/// <summary>
/// The local player's health and class resource bars. The class decides the resource bar once
/// (rage for a warrior, energy for a rogue, mana for a mage); the health bar turns red below a
/// fifth. Texts are rebuilt only when the numbers change.
/// </summary>
public sealed class UIHealthMana : UiComponent
{
    /// <summary>Below this health fraction the red bar shows instead of the green one.</summary>
    public const float RedThreshold = 0.2f;

    public UiNode? panel;
    public UiSlider? healthSlider;
    public UiText? healthStatus;
    public UiSlider? manaSlider;
    public UiText? manaStatus;

    /// <summary>Authored; not written.</summary>
    public UiText? level;

    public UiNode? redBar, greenBar, manaBar, rageBar, energyBar;
    public int healthCache = -1, healthCacheMax = -1, manaCache = -1;
    public bool cacheClass;

    public static ResourceBar ResourceBarOf(string? className) => className switch
    {
        "Warrior" => ResourceBar.Rage,
        "Rogue" => ResourceBar.Energy,
        "Mage" => ResourceBar.Mana,
        _ => ResourceBar.None,
    };

    public static bool IsRed(float healthFraction) => healthFraction < RedThreshold;

    protected override void Update()
    {
        if (Player.localPlayer is not { } player)
        {
            panel?.SetActive(false);
            cacheClass = false;
            return;
        }
        if (!cacheClass)
        {
            ResourceBar bar = ResourceBarOf(player.className);
            manaBar?.SetActive(bar == ResourceBar.Mana);
            rageBar?.SetActive(bar == ResourceBar.Rage);
            energyBar?.SetActive(bar == ResourceBar.Energy);
            cacheClass = true;
        }
        panel?.SetActive(true);
        int health = player.health;
        int healthMax = player.healthMax;
        if (health != healthCache || healthMax != healthCacheMax)
        {
            float fraction = player.HealthPercent();
            bool red = IsRed(fraction);
            redBar?.SetActive(red);
            greenBar?.SetActive(!red);
            if (healthSlider != null)
            {
                healthSlider.Value = fraction;
            }
            if (healthStatus != null)
            {
                healthStatus.Value = HudText.Of(health) + " / " + HudText.Of(healthMax);
            }
            healthCache = health;
            healthCacheMax = healthMax;
        }
        int mana = player.mana;
        if (mana != manaCache)
        {
            if (manaSlider != null)
            {
                manaSlider.Value = player.ManaPercent();
            }
            if (manaStatus != null)
            {
                manaStatus.Value = HudText.Of(mana) + " / " + HudText.Of(player.manaMax);
            }
            manaCache = mana;
        }
    }
}
