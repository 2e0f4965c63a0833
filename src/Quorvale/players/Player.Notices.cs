using Quorvale.Common;
using Quorvale.Platform.Networking;
using Quorvale.Presentation;

namespace Quorvale.Players;

// What the server tells one player through its owning client: the soft popup with a trumpet, the
// territory popup and three short sounds. Each clip is the one named on the player's template.
public sealed partial class Player
{
    partial void OnTargetSoftPopupWithTrumpet(byte red, byte green, byte blue, string? message)
    {
        if (!NetworkClient.Active)
        {
            return;
        }
        ShowSoftPopup(red, green, blue, message ?? "");
        PlaySound(trumpetSound);
    }

    partial void OnTargetTerritoryPopup(byte red, byte green, byte blue, string? message)
    {
        if (NetworkClient.Active)
        {
            ShowTerritoryPopup(red, green, blue, message ?? "");
        }
    }

    /// <summary>Client: the territory popup shows the message in the colour (bytes over 255, opaque); nothing when there is no territory popup.</summary>
    public void ShowTerritoryPopup(byte red, byte green, byte blue, string message) =>
        Scene.GetSystem<PlayerPresentation>()?.ShowTerritoryPopup?.Invoke(new Color(red / 255f, green / 255f, blue / 255f, 1f), message);

    partial void OnTargetLootSound() => PlayOwnerSound(lootSound);

    partial void OnTargethohohoSound() => PlayOwnerSound(hohochristmas);

    partial void OnTargetCoinsSound() => PlayOwnerSound(coinsSound);

    private void PlayOwnerSound(string clip)
    {
        if (NetworkClient.Active)
        {
            PlaySound(clip);
        }
    }

    // Once, through the scene's sounds; an empty clip name plays nothing.
    private void PlaySound(string clip)
    {
        if (clip.Length > 0)
        {
            Scene.GetSystem<GameSounds>()?.Play(clip);
        }
    }
}
