using Quorvale.Platform.Rendering;
using Quorvale.Platform.UI;

namespace Quorvale.UI.Animation;

/// <summary>
/// A screen switcher: one of its screens is shown at a time. Escape goes back to the main menu
/// screen; R shows the current screen again (replaying its show-time animations). Keys are not
/// taken while a text field has focus.
/// </summary>
public sealed class MenuManager : UiComponent
{
    public UiNode? SplashScreen;
    public UiNode? mainMenuScreen;
    public UiNode? SettingsScreen;
    public UiNode? LeaderBoardScreen;
    public UiNode? LevelScreen;
    public UiNode? ShopScreen;
    public UiNode? StatsScreen;
    public UiNode? SucessDialog;
    public UiNode? GameplayScreen;

    public UiNode? currentScreen;

    private IEnumerable<UiNode?> Screens =>
        [SplashScreen, mainMenuScreen, SettingsScreen, LeaderBoardScreen, LevelScreen, ShopScreen, StatsScreen, SucessDialog, GameplayScreen];

    public void ShowScreen(UiNode? screen)
    {
        foreach (UiNode? s in Screens)
        {
            s?.SetActive(false);
        }
        currentScreen = screen;
        screen?.SetActive(true);
    }

    protected override void Update()
    {
        UiEventSystem events = Root.Events;
        if (events.HotKeyWentDown(Key.Escape))
        {
            ShowScreen(mainMenuScreen);
        }
        else if (events.HotKeyWentDown(Key.R) && currentScreen != null)
        {
            currentScreen.SetActive(false);
            currentScreen.SetActive(true);
        }
    }
}
