using Quorvale.Platform.UI;
using Quorvale.Players;

namespace Quorvale.UI.Hud;

/// <summary>A button that appears by the local player's level or membership; the panel changes only when its state does.</summary>
public abstract class UIConditionalButton : UiComponent
{
    public UiNode? m_Panel;

    protected abstract bool ShownFor(Player player);

    protected override void Update()
    {
        bool shown = Player.localPlayer is { } p && ShownFor(p);
        if (m_Panel != null && m_Panel.ActiveSelf != shown)
        {
            m_Panel.SetActive(shown);
        }
    }
}

/// <summary>The daily-reward button, from level 2.</summary>
public sealed class UIButtonDailyReward : UIConditionalButton
{
    public const int FromLevel = 2;

    protected override bool ShownFor(Player player) => player.level >= FromLevel;
}

/// <summary>The skill-training button, from level 80.</summary>
public sealed class UIButtonSkillTraining : UIConditionalButton
{
    public const int FromLevel = 80;

    protected override bool ShownFor(Player player) => player.level >= FromLevel;
}

/// <summary>The guild button, while the player's guild has a member.</summary>
public sealed class UIButtonGuild : UIConditionalButton
{
    protected override bool ShownFor(Player player) => player.guild.members is { Length: > 0 };
}

/// <summary>The spells button; content only.</summary>
public sealed class UIButtonSpells : UiComponent
{
    public UiImage? icon;
    public Player? player;
    public bool set;
}

/// <summary>A quest row's light; content only.</summary>
public sealed class UIQuestSlotLight : UiComponent
{
    public UiImage? m_IconValid;
}
