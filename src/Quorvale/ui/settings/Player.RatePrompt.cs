/*
 * Forwards the rate request to PlayerPresentation's callback; without either, nothing happens.
 */
namespace Quorvale.Players;

public sealed partial class Player
{
    partial void OnTargetTriggerRatePopup() => Scene.GetSystem<PlayerPresentation>()?.ShowRatePrompt?.Invoke();
}
