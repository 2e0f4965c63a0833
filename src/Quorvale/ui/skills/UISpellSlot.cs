/*
 * Holds the widget references of one skill row, which UISpells.Fill null-checks and writes; it has
 * no logic itself.
 */
using Quorvale.Platform.UI;

namespace Quorvale.UI.Skills;

/// <summary>One row of the class skill panel.</summary>
public sealed class UISpellSlot : UiComponent
{
    public UiImage? icon;
    public UiText? description;
    public UiText? rank;
    public UiButton? learn;
    public UiButton? upgrade;
    public UiButton? equip;
    public UiNode? overlay;
    public UiText? lvlMin;
}
