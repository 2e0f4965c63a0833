/*
 * Turns a pet's current state into what a client displays, polling the values on every step
 * instead of being told of changes. The late step switches the decoration, the animator step
 * copies state, casts and facing into animator parameters, and the overlay step writes the texts
 * and the plate colour. All three do their visual work only in a client process, while the hooks
 * in the late step run regardless. The decoration and the texts are written only when they differ
 * from what is already shown.
 */
using Quorvale.Common;
using Quorvale.Platform.Networking;
using Quorvale.Players;
using Quorvale.Presentation;
using Quorvale.Presentation.Plates;
using Quorvale.Skills;

namespace Quorvale.Entities.Summons;

// What clients show of a pet: the shiny decoration, the animation flags, the name plate with the
// level and the level-up text.
public sealed partial class Pet
{
    protected override void UpdateClient() => Hooks.InvokeMany(typeof(Pet), this, HookPoints.UpdateClient);

    protected override void LateUpdate()
    {
        if (IsClientProcess && shinyGob != null && shinyGob.ActiveSelf != isShiny)
        {
            shinyGob.SetActive(isShiny);
        }
        base.LateUpdate();
        Hooks.InvokeMany(typeof(Pet), this, HookPoints.OnLateStep);
    }

    protected override void UpdateAnimator(Animator controller)
    {
        if (!IsClientProcess)
        {
            return;
        }
        // The squared length avoids a square root: 1e-10 corresponds to a speed of 0.00001. A pet
        // without an agent counts as still, so it never shows the walking animation, even in
        // MOVING.
        bool still = agent == null || agent.velocity.LengthSquared() < 1e-10f;
        controller.SetBool("MOVING", state == MOVING && !still);
        controller.SetBool("CASTING", state == CASTING);
        double now = NetworkTime.Time;
        foreach (Skill skill in skills)
        {
            // Skills with no registered definition, or whose name the animator has no parameter
            // for, are skipped.
            if (ScriptableSkill.registry.TryGet(skill.hash, out ScriptableSkill definition) && HasAnimatorParameterNamed(definition.name))
            {
                controller.SetBool(definition.name, skill.CastTimeRemaining(now) > 0f);
            }
        }
        controller.SetBool("STUNNED", state == STUNNED);
        controller.SetBool("DEAD", state == DEAD);
        controller.SetFloat("LookX", lookDirection.X);
        controller.SetFloat("LookY", lookDirection.Y);
    }

    /// <summary>The entity's texts, the level-up text for three seconds after a level-up, and the name plate "name level".</summary>
    protected override void UpdateOverlays()
    {
        base.UpdateOverlays();
        if (!IsClientProcess)
        {
            return;
        }
        if (levelUpOverlay != null)
        {
            // The end is exclusive: with a level-up at 100 and three seconds, the text hides at
            // 103.
            bool show = NetworkTime.Time < LastLevelUp + LevelUpShowSeconds;
            if (levelUpOverlay.Enabled != show)
            {
                levelUpOverlay.Enabled = show;
            }
        }
        if (nameOverlay != null)
        {
            string text = PlateText(name, level);
            if (nameOverlay.Text != text)
            {
                nameOverlay.Text = text;
            }
            if (Player.localPlayer is { } local && owner is { } o)
            {
                // A nonzero owner grade wins over party membership. Without a local player or an
                // owner, the plate keeps its last colour.
                Color colour = o.m_Grade != 0 ? local.nameOverlayGrade1
                    : local.party.partyId > 0 && local.party.Contains(o.name) ? local.nameOverlayPartyColor
                    : local.nameOverlayDefaultColor;
                nameOverlay.Color = NamePlate.ToRgba(colour);
            }
        }
    }

    private string? _plateName;
    private int _plateLevel = int.MinValue;
    private string _plate = "";

    // The plate text, made again only when the name or the level changes.
    private string PlateText(string petName, int petLevel)
    {
        // Comparing references is enough because strings are immutable; an equal name in a new
        // string object only costs one rebuild. The starting level of int.MinValue makes the first
        // call build the text, for example "Rex 7".
        if (!ReferenceEquals(petName, _plateName) || petLevel != _plateLevel)
        {
            _plateName = petName;
            _plateLevel = petLevel;
            _plate = petName + " " + petLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return _plate;
    }
}
