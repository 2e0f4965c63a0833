/*
 * Assembles the haircut window from AppearancePicker rows and preview layers and wires its buttons
 * to a UIHaircut, which it returns with the window hidden. The UIHaircut is created first, because
 * the rows and the confirm button take its methods as callbacks.
 */
using Quorvale.Login;
using Quorvale.Platform.UI;
using Quorvale.UI.Characters;
using Quorvale.UI.Popups;

namespace Quorvale.UI.Haircut;

/// <summary>Builds the haircut window ("HaircutWindow", hidden; the dialogue of a character that offers haircuts shows it).</summary>
public static class HaircutWindow
{
    public const string NoTicketText = "You need a haircut ticket";

    public static UIHaircut Build(UiNode canvas, UiTheme theme, NetworkManagerKel? manager, UIConfirmation? confirmation, Func<string, UiSprite?>? sprites)
    {
        UiWindowFrame window = UiKit.Window(canvas, "Haircut", 220, 130, theme);
        window.Node.Name = "HaircutWindow";
        UiNode content = window.Content!;
        var haircut = new UIHaircut { panel = window.Node, manager = manager, uiConfirmation = confirmation, sprites = sprites };
        UiNode preview = AppearancePicker.PreviewBox(content, theme);
        haircut.PreviewBody = AppearancePicker.Layer(preview, "PreviewBody");
        // The field named PreviewEyes carries the beard picture: UIHaircut.Update draws the beard
        // catalogue into it.
        haircut.PreviewEyes = AppearancePicker.Layer(preview, "PreviewBeard");
        haircut.PreviewHair = AppearancePicker.Layer(preview, "PreviewHair");
        haircut.bodyValue = AppearancePicker.Row(content, theme, "Body", 22, haircut.ButtonBodyPrevious, haircut.ButtonBodyNext);
        haircut.beardValue = AppearancePicker.Row(content, theme, "Beard", 40, haircut.ButtonBeardPrevious, haircut.ButtonBeardNext);
        haircut.hairValue = AppearancePicker.Row(content, theme, "Hair", 58, haircut.ButtonHairPrevious, haircut.ButtonHairNext);
        UiText notice = UiKit.Label(content, NoTicketText, 6, 78, 200, 9, theme.TextDark);
        notice.Node.Name = "NoTicket";
        // UIHaircut.Update shows this node while the player has no ticket and hides it otherwise.
        haircut.noTicket = notice.Node;
        haircut.button = UiKit.Button(content, "Change", 46, 92, 92, 14, theme);
        haircut.button.Node.Name = "HaircutButton";
        haircut.button.OnClick.AddAuthoredListener(haircut.UpdateHaircut);
        // Attached to a holder outside the window, since UIHaircut.Update has to run while the
        // window is hidden to put the three choices back to 0.
        canvas.AddChild("HaircutHolder").AddComponent(haircut);
        window.Node.SetActive(false);
        return haircut;
    }
}
