using Quorvale.Platform.Engine;
using Quorvale.Platform.UI;
using Quorvale.UI.Login;

namespace Quorvale.UI;

/// <summary>
/// The rate-the-game prompt: shown 30 s after the server asks, at most once per process and once
/// per installation (the saved "HasAlreadyRateTev").
/// </summary>
public sealed class UIRateApp : UiComponent
{
    public const float DelaySeconds = 30f;
    private const string ShowName = "show";

    public UiNode? panel;

    /// <summary>The running delay.</summary>
    public bool IsWaiting => IsInvoking(ShowName);

    /// <summary>(Re)starts the 30 s delay after which the prompt shows.</summary>
    public void Show()
    {
        CancelInvoke(ShowName);
        Invoke(ShowName, () => panel?.SetActive(true), DelaySeconds);
    }

    /// <summary>
    /// The server asks for the prompt: nothing when the player was asked already; otherwise the
    /// first prompt of the interface starts and the question is remembered for good.
    /// </summary>
    public static void OnServerRequest(UiRoot root, Preferences? preferences)
    {
        if (UILogin.hasRateApp)
        {
            return;
        }
        root.Find<UIRateApp>()?.Show();
        UILogin.hasRateApp = true;
        preferences?.SetInt(StartPreferences.HasAlreadyRateTev, 1);
        preferences?.Save();
    }
}
