using Quorvale.Platform.Engine;
using Quorvale.Platform.UI;

namespace Quorvale.Common;

/// <summary>Helpers the game's windows share; the interface queries ask the scene's <see cref="WindowSession"/>.</summary>
public static class UIUtils
{
    /// <summary>
    /// Gives <paramref name="parent"/> exactly <paramref name="amount"/> children made from
    /// <paramref name="template"/> (copies keep the template's local placement). Surplus children
    /// go from the end: they leave the parent at once and are disposed at the end of the frame,
    /// so the first <paramref name="amount"/> can be filled right away. Windows call it every
    /// frame before they fill their rows.
    /// </summary>
    public static void BalanceCopies(UiNode template, int amount, UiNode parent) => parent.BalanceCopies(template, amount);

    /// <summary>Clears the selection of <paramref name="scene"/>'s window interface, unless a mouse button is held (a click in progress keeps it).</summary>
    public static void DeselectCarefully(Scene scene) => scene.GetSystem<WindowSession>()?.Ui?.Events.DeselectCarefully();

    /// <summary>True while a text field of <paramref name="scene"/>'s window interface has the keyboard; the game's hot keys are ignored then.</summary>
    public static bool AnyInputActive(Scene scene) => scene.GetSystem<WindowSession>()?.Ui?.Events.AnyInputFocused == true;
}
