using System.Numerics;
using Quorvale.Platform.UI;
using Quorvale.Players;

namespace Quorvale.UI;

/// <summary>
/// The movement stick switcher: it holds a fixed and a floating on-screen stick, shows one of
/// them, and every frame hands the shown stick's direction to the player's movement through
/// <see cref="Player.m_Joystick"/> (as a unit direction, or zero while the stick is released).
/// </summary>
public sealed class UIJoystick : UiComponent
{
    /// <summary>Lengths at or under this count as a released stick.</summary>
    public const float DeadZone = 1e-5f;

    public UiStick? fixedStick;
    public UiStick? floatingStick;

    /// <summary>Shown while there is a local player.</summary>
    public UiNode? panel;

    /// <summary>Shows the fixed stick and hides the floating one, or the reverse.</summary>
    public void SetFixedStick(bool isFixed)
    {
        fixedStick?.Node.SetActive(isFixed);
        floatingStick?.Node.SetActive(!isFixed);
    }

    /// <summary>The stick that is shown now; none when neither is.</summary>
    public UiStick? ActiveStick =>
        fixedStick is { Node.ActiveInHierarchy: true } ? fixedStick
        : floatingStick is { Node.ActiveInHierarchy: true } ? floatingStick
        : null;

    protected override void Update()
    {
        bool player = Player.localPlayer != null;
        if (panel != null && panel.ActiveSelf != player)
        {
            panel.SetActive(player);
        }
        if (!player)
        {
            return;
        }
        // The floating stick first, then the fixed one; with neither shown the value stays.
        if (floatingStick is { Node.ActiveInHierarchy: true })
        {
            Player.m_Joystick = StickDirection(floatingStick);
        }
        if (fixedStick is { Node.ActiveInHierarchy: true })
        {
            Player.m_Joystick = StickDirection(fixedStick);
        }
    }

    /// <summary>A held stick's unit direction; zero for a released stick, one inside the dead zone, or none.</summary>
    public static Vector2 StickDirection(UiStick? stick)
    {
        if (stick is not { IsHeld: true })
        {
            return Vector2.Zero;
        }
        Vector2 d = stick.Direction;
        return d.Length() > DeadZone ? Vector2.Normalize(d) : Vector2.Zero;
    }

    protected override void OnDisable() => Player.m_Joystick = Vector2.Zero;
}
