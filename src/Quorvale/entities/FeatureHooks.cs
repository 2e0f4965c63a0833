using Quorvale.Entities.Monsters;
using Quorvale.Entities.Npcs;
using Quorvale.Platform.Engine;
using Quorvale.Players;

namespace Quorvale.Entities;

/// <summary>
/// What the world's built rules ask of features that are built on their own (quests, guilds, the
/// village defence): a system of the world's scene that those features fill. A scene without it,
/// or an empty slot, means the feature is not there: nobody holds or is offered a quest, no quest
/// hears of anything, no guild gains, the village is never under attack. Each test's world starts
/// without it.
/// </summary>
public sealed class FeatureHooks : EngineSystem
{
    /// <summary>The village defence: whether the village is under attack now.</summary>
    public Func<bool>? VillageUnderAttack { get; set; }

    /// <summary>Quests: whether the player holds the quest of that name, completed or not.</summary>
    public Func<Entity, string, bool>? HoldsQuest { get; set; }

    /// <summary>Quests: the player opened a player-versus-player chest.</summary>
    public Action<Entity>? QuestsOnChestPvp { get; set; }

    /// <summary>Quests: a player's quests learn of a kill.</summary>
    public Action<Player, Monster>? QuestsOnKilled { get; set; }

    /// <summary>Quests: their answers about a player, for the characters that offer quests.</summary>
    public IQuestQuestions? QuestQuestions { get; set; }

    /// <summary>Guilds: adds experience to a guild by name.</summary>
    public Action<string, long>? AddGuildExperience { get; set; }

    /// <summary>The scene's hooks, added empty at the first ask (the features fill them).</summary>
    public static FeatureHooks In(Scene scene) => scene.GetSystem<FeatureHooks>() ?? scene.AddSystem(new FeatureHooks());

    /// <summary>The hooks of that scene, or none.</summary>
    public static FeatureHooks? Of(Scene scene) => scene.GetSystem<FeatureHooks>();
}
