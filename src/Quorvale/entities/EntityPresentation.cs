using Quorvale.Protocol;
using Quorvale.Skills;


namespace Quorvale.Entities;

/// <summary>
/// Where entities hand momentary presentation to the user-interface side: floating numbers,
/// new-buff icons and the cast effects of skill definitions. Each slot is empty until the
/// presentation code fills it at start-up; an empty slot shows nothing. A dedicated server
/// never fills them.
/// </summary>
public static class EntityPresentation
{
    /// <summary>The floating number above an entity for an amount of a kind (hit sound, coin sound, blink).</summary>
    public static Action<Entity, int, DamageType>? ShowDamagePopup { get; set; }

    /// <summary>A short animated icon of a new buff above the entity (the buff definition's image name).</summary>
    public static Action<Entity, string>? NewBuffIcon { get; set; }

    /// <summary>A skill definition's cast-start effect on its caster (cast sound and animation).</summary>
    public static Action<Entity, ScriptableSkill>? CastStarted { get; set; }

    /// <summary>A skill definition's cast-finish effect on its caster.</summary>
    public static Action<Entity, ScriptableSkill>? CastFinished { get; set; }

    /// <summary>An entity's death effect (the template named by its <c>smokeDeath</c>) where it stands, once per death a client sees.</summary>
    public static Action<Entity, string>? ShowDeathEffect { get; set; }

    /// <summary>Empties every slot (tests).</summary>
    public static void Clear()
    {
        ShowDamagePopup = null;
        NewBuffIcon = null;
        CastStarted = null;
        CastFinished = null;
        ShowDeathEffect = null;
    }
}
