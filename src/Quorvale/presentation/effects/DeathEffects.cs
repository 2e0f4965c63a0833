using System.Numerics;
using Quorvale.Entities;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;

namespace Quorvale.Presentation.Effects;

/// <summary>Where an entity dies on a client: its death effect template (when the content has it) and the death sound.</summary>
public static class DeathEffects
{
    public static void Show(Entity entity, string template)
    {
        TemplateLibrary? templates = NetworkClient.Instance?.Templates ?? NetworkServer.Instance?.Templates;
        if (templates != null && templates.TryGet(template, out ObjectTemplate found))
        {
            TemplateLibrary.Instantiate(entity.Scene, found, new Vector3(entity.Transform.Position2D, 0f));
        }
        entity.Scene.GetSystem<GameSounds>()?.Play(GameSounds.Death);
    }
}
