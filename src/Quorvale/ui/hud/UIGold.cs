using Quorvale.Platform.UI;
using Quorvale.Players;

namespace Quorvale.UI.Hud;

/// <summary>The gold counter: the player's money as gold, silver and bronze (100 bronze a silver, 100 silver a gold).</summary>
public sealed class UIGold : UiComponent
{
    public UiText? Gold;
    public UiText? Silver;
    public UiText? Bronze;

    public static (long Gold, long Silver, long Bronze) Split(long money) => (money / 10000, money % 10000 / 100, money % 100);

    protected override void Update()
    {
        if (Player.localPlayer is not { } player)
        {
            return;
        }
        (long g, long s, long b) = Split(player.gold);
        if (Gold != null)
        {
            Gold.Value = HudText.Of(g);
        }
        if (Silver != null)
        {
            Silver.Value = HudText.Of(s);
        }
        if (Bronze != null)
        {
            Bronze.Value = HudText.Of(b);
        }
    }
}
