using System.Collections;
using Quorvale.Common;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;
using Quorvale.Players;

namespace Quorvale.Entities.Npcs;

/// <summary>
/// A non-player character standing in the world (merchant, banker, trainer, teleporter, keeper of
/// a game mode): an entity that never fights and never moves by itself. Its authored service
/// settings say what it offers; the services themselves belong to their features, which read
/// them. On every client a quest mark above its head shows, every 2 seconds, what the local
/// player can do here: "!" to hand in a quest (or collect deliveries), "?" to accept one.
/// </summary>
public sealed class Npc : Entity, Items.IBanker
{
    /// <summary>Seconds between two refreshes of the quest mark.</summary>
    public const float QuestMarkSeconds = 2f;

    /// <summary>The quest mark (a child text named "QuestOverlay" unless set).</summary>
    public TextRenderer? questOverlay;

    /// <summary>Greeting of the dialogue window.</summary>
    public string? welcome;

    /// <summary>Names of the items the character sells; the trading service exists when there is one.</summary>
    public string[] saleItems = [];

    public ScriptableQuestOffer[] quests = [];

    /// <summary>Name of the map marker the teleport service sends to; none = no teleport service.</summary>
    public string? teleportTo;

    public bool offersGuildManagement = true;
    public bool craftManagement = true;
    public bool bank = true;

    /// <summary>The bank service: players use their bank here (within their interaction range).</summary>
    public bool offersBank => bank;

    /// <summary>Names of the game-mode state objects whose entry the character offers (none = no entry).</summary>
    public string? arenaManager;
    public string? dungeonManager;
    public string? football;
    public string? captureTheFlag;

    public bool leaderBoardPvp = true;
    public bool leaderBoardPvpGuild = true;
    public bool leaderBoardLevel = true;
    public bool leaderBoardfoot;
    public bool haircut = true;

    /// <summary>The player-versus-player mode switch.</summary>
    public bool warMode;
    public bool offersSummonableRevive = true;

    /// <summary>Hands out the player's pending deliveries; also lights the quest mark.</summary>
    public bool delivery;
    public bool auctionhouse;
    public bool enchant;

    /// <summary>Sells at the raised buy price of each item.</summary>
    public bool isDevil;

    // The quests' answers about a player, from the scene's hooks (none = no quest is known to anyone).
    private IQuestQuestions? questQuestions => FeatureHooks.Of(Scene)?.QuestQuestions;

    public override EntityKind kind => EntityKind.Npc;

    protected override void Awake()
    {
        base.Awake();
        questOverlay ??= Transform.Find("QuestOverlay")?.GameObject.GetComponent<TextRenderer>();
    }

    public override void OnStartServer()
    {
        base.OnStartServer();
        health = healthMax;
        mana = manaMax;
        Hooks.InvokeMany(GetType(), this, HookPoints.OnServerBegin);
    }

    public override void OnStartClient()
    {
        base.OnStartClient();
        StartRoutine(QuestMarkRoutine());
    }

    /// <summary>A character has no state machine: it keeps its state.</summary>
    protected override string UpdateServer()
    {
        if (!RequireServerFor("string Npc::UpdateServer()"))
        {
            return state;
        }
        return state;
    }

    protected override void UpdateClient()
    {
    }

    /// <summary>A non-player character never attacks.</summary>
    public override bool CanAttack(Entity entity) => false;

    // ----- quests offered here -----

    /// <summary>The offers' quests, in offer order, the player may accept here or holds active and may hand in here.</summary>
    public List<string> QuestsVisibleFor(Player player)
    {
        var list = new List<string>();
        IQuestQuestions? q = questQuestions;
        if (q == null)
        {
            return list;
        }
        foreach (ScriptableQuestOffer offer in quests)
        {
            if ((offer.acceptHere && q.CanAcceptQuest(player, offer.quest)) || (offer.completeHere && q.HasActiveQuest(player, offer.quest)))
            {
                list.Add(offer.quest);
            }
        }
        return list;
    }

    /// <summary>The smallest required level among the offers' quests above the player's level; -1 when none.</summary>
    public int NextQuestLevelVisibleFor(Player player)
    {
        int r = -1;
        if (questQuestions is not { } q)
        {
            return r;
        }
        foreach (ScriptableQuestOffer offer in quests)
        {
            int required = q.RequiredLevel(offer.quest);
            if (required > player.level && (r == -1 || required < r))
            {
                r = required;
            }
        }
        return r;
    }

    public bool CanPlayerCompleteAnyQuestHere(Player player) =>
        questQuestions is { } q && quests.Any(o => o.completeHere && q.CanCompleteQuest(player, o.quest));

    public bool CanPlayerAcceptAnyQuestHere(Player player) =>
        questQuestions is { } q && quests.Any(o => o.acceptHere && q.CanAcceptQuest(player, o.quest));

    /// <summary>The quest mark for the player: "!" to hand in (or deliveries waiting), "?" to accept, else nothing.</summary>
    public string QuestMarkFor(Player player)
    {
        if (CanPlayerCompleteAnyQuestHere(player))
        {
            return "!";
        }
        if (CanPlayerAcceptAnyQuestHere(player))
        {
            return "?";
        }
        return delivery && player.itemDelivery.Count > 0 ? "!" : "";
    }

    private IEnumerator QuestMarkRoutine()
    {
        while (true)
        {
            yield return new WaitForSeconds(QuestMarkSeconds);
            if (questOverlay != null && Player.localPlayer is { } local)
            {
                questOverlay.Text = QuestMarkFor(local);
            }
        }
    }
}

/// <summary>One quest a character offers: may it be accepted here, handed in here (both by default).</summary>
public sealed class ScriptableQuestOffer
{
    /// <summary>The quest definition's name.</summary>
    public string quest = "";
    public bool acceptHere = true;
    public bool completeHere = true;
}

/// <summary>What a character's quest offers ask of the quests about a player.</summary>
public interface IQuestQuestions
{
    bool CanAcceptQuest(Player player, string quest);

    bool CanCompleteQuest(Player player, string quest);

    bool HasActiveQuest(Player player, string quest);

    int RequiredLevel(string quest);
}
