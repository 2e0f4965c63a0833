using Quorvale.Platform.Engine;
using Quorvale.Protocol;
using Quorvale.Skills;


namespace Quorvale.Entities;

/// <summary>
/// Where a scene's entities hand momentary presentation to the user-interface side: floating
/// numbers, new-buff icons and the cast effects of skill definitions. A scene system: the window
/// adds one to its scene and fills its slots; a scene without one (a dedicated server, most
/// tests) shows nothing, and an empty slot shows nothing.
/// </summary>
public sealed class EntityPresentation : EngineSystem
{
    /// <summary>The floating number above an entity for an amount of a kind (hit sound, coin sound, blink).</summary>
    public Action<Entity, int, DamageType>? ShowDamagePopup { get; set; }

    /// <summary>A short animated icon of a new buff above the entity (the buff definition's image name).</summary>
    public Action<Entity, string>? NewBuffIcon { get; set; }

    /// <summary>A skill definition's cast-start effect on its caster (cast sound and animation).</summary>
    public Action<Entity, ScriptableSkill>? CastStarted { get; set; }

    /// <summary>A skill definition's cast-finish effect on its caster.</summary>
    public Action<Entity, ScriptableSkill>? CastFinished { get; set; }

    /// <summary>An entity's death effect (the template named by its <c>smokeDeath</c>) where it stands, once per death a client sees.</summary>
    public Action<Entity, string>? ShowDeathEffect { get; set; }

    /// <summary>The scene's presentation, added empty at the first ask (the interface's start-up fills it).</summary>
    public static EntityPresentation In(Scene scene) => scene.GetSystem<EntityPresentation>() ?? scene.AddSystem(new EntityPresentation());
}
