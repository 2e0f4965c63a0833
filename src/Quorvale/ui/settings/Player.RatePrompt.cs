namespace Quorvale.Players;

public sealed partial class Player
{
    partial void OnTargetTriggerRatePopup() => PlayerPresentation.ShowRatePrompt?.Invoke();
}
