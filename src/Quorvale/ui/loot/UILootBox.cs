using System.Globalization;
using Quorvale.Items;
using Quorvale.Platform.UI;

namespace Quorvale.UI.Loot;

/// <summary>
/// The loot-box reveal: the box shakes for two to five seconds, the light bursts for one with the
/// item won, then the close button (or the conversion close button with the coins it became).
/// A second box opened during a reveal cancels the first one's steps.
/// </summary>
public sealed class UILootBox : UiComponent
{
    public const string LightStep = "LaunchLight";
    public const string EndStep = "DisableLight";

    public UiNode? panel;
    public UiImage? image;
    public UiText? description;
    public UiNode? closeButton;
    public UiNode? closeButtonConvert;
    public UiText? blueCoinsText;
    public UiImage? animatorChest;
    public UiNode? animatorLight;
    public Item itemResult;
    public int convertBlueCoins = -1;

    /// <summary>Draws the seconds the box shakes: 2, 3, 4 or 5 (headless tests set it).</summary>
#pragma warning disable RS0030 // a client-side look only (how long the box shakes), no rule reads it; tests replace it
    public Func<int> shakeSeconds = static () => Random.Shared.Next(2, 6);
#pragma warning restore RS0030

    private readonly Action _launchLight;
    private readonly Action _disableLight;

    public UILootBox()
    {
        _launchLight = LaunchLight;
        _disableLight = DisableLight;
    }

    public void Show(Item chest, Item item, int convertCoins)
    {
        // The steps of an earlier reveal would otherwise cut this one short.
        CancelInvoke(LightStep);
        CancelInvoke(EndStep);
        panel?.SetActive(true);
        convertBlueCoins = convertCoins;
        itemResult = item;
        image?.Node.SetActive(false);
        closeButton?.SetActive(false);
        closeButtonConvert?.SetActive(false);
        animatorLight?.SetActive(false);
        if (animatorChest != null)
        {
            animatorChest.Node.SetActive(true);
            animatorChest.Sprite = IconOf(chest);
        }
        ExitChestAnimator(shakeSeconds());
    }

    public void ExitChestAnimator(float timer) => Invoke(LightStep, _launchLight, timer);

    public void ExitLightAnimator(float timer) => Invoke(EndStep, _disableLight, timer);

    public void LaunchLight()
    {
        animatorChest?.Node.SetActive(false);
        animatorLight?.SetActive(true);
        if (image != null)
        {
            image.Node.SetActive(true);
            image.Sprite = IconOf(itemResult);
        }
        ExitLightAnimator(1f);
    }

    public void DisableLight()
    {
        animatorLight?.SetActive(false);
        if (convertBlueCoins < 0)
        {
            closeButton?.SetActive(true);
            return;
        }
        closeButtonConvert?.SetActive(true);
        if (blueCoinsText != null)
        {
            blueCoinsText.Value = convertBlueCoins.ToString(CultureInfo.InvariantCulture);
        }
    }

    private UiSprite? IconOf(Item item) =>
        ScriptableItem.registry.TryGet(item.hash, out ScriptableItem? data) ? UIIcons.Item(this, data.image) : null;
}
