using System.Numerics;
using Quorvale.Entities;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Navigation;
using Quorvale.Platform.Networking;

namespace Quorvale.Items.Summons;

/// <summary>
/// What a summon's template says before anything is summoned (the maximum health a new or revived
/// item starts with, the pet's skills and strength the pet window shows): one prototype per
/// template, built once in a scene of its own that never runs and never networks.
/// </summary>
public static class SummonTemplates
{
    private static readonly Scene s_scene = NewPrototypeScene();
    private static readonly Dictionary<string, Entity?> s_prototypes = new(StringComparer.Ordinal);
    private static TemplateLibrary? s_library;

    // The templates the prototypes come from: the running server's, else the client's (the
    // prototypes are made again when that library changes).
    private static TemplateLibrary? Library() => NetworkServer.Instance?.Templates ?? NetworkClient.Instance?.Templates;

    /// <summary>The template's entity as authored; none when there is no such template or it holds no entity.</summary>
    public static Entity? Prototype(string templateName)
    {
        TemplateLibrary? library = Library();
        if (library == null || templateName.Length == 0)
        {
            return null;
        }
        if (!ReferenceEquals(library, s_library))
        {
            s_library = library;
            s_prototypes.Clear();
        }
        if (!s_prototypes.TryGetValue(templateName, out Entity? entity))
        {
            entity = library.TryGet(templateName, out ObjectTemplate template)
                ? TemplateLibrary.Instantiate(s_scene, template).GetComponent<Entity>()
                : null;
            s_prototypes[templateName] = entity;
        }
        return entity;
    }

    // A scene of its own with a one-cell field, so templates with a navigation agent build too.
    private static Scene NewPrototypeScene()
    {
        var scene = new Scene(random: new SeededRandom(1));
        scene.AddSystem(new NavSystem(new NavWorld(new NavGrid(1, 1, 1f, Vector2.Zero, static (_, _) => true))));
        return scene;
    }

    /// <summary>The maximum health the template reports at its own level; 0 without one.</summary>
    public static int HealthMax(string templateName) => Prototype(templateName)?.healthMax ?? 0;
}
