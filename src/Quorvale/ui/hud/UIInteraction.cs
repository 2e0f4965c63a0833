using System.Numerics;
using Quorvale.Entities;
using Quorvale.Modes;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Physics2D;
using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.UI.Npcs;

namespace Quorvale.UI.Hud;

/// <summary>What one press of the interact button did.</summary>
public enum InteractionResult : byte
{
    Nothing,
    ItemTargeted,
    ItemPassed,
    NpcDialogue,
    Interactable,
    ChestOpened,
    ChestRefused,
    Flag,
}

/// <summary>
/// The interact button: acts on the nearest thing in the player's interaction range, nearest
/// first: a dropped item (taken as the item target when it may be; either way the scan ends), a
/// living non-player character (targeted, its dialogue opened), an interactable object, a chest,
/// or a capture-the-flag flag. The player itself, monsters, other players and the dead are passed over.
/// </summary>
public sealed class UIInteraction : UiComponent
{
    public const string ItemTag = "Item";
    private const int MaxColliders = 64;

    public UiNode? Panel;

    /// <summary>The dialogue window a non-player character opens; none = the character only becomes the target.</summary>
    public UINpcDialogue? NpcDialogue;
    public Player? l_Player;

    /// <summary>Authored; not read.</summary>
    public bool tuto;

    private static readonly Collider2D[] s_hits = new Collider2D[MaxColliders];
    private static readonly float[] s_distances = new float[MaxColliders];

    /// <summary>Button hooks; they do nothing.</summary>
    public void EnableButton()
    {
    }

    public void DisableButton()
    {
    }

    /// <summary>The button's action.</summary>
    public void Interact()
    {
        if (Player.localPlayer is { } player && player.Scene.GetSystem<Physics2DWorld>() is { } physics)
        {
            UINpcDialogue? dialogue = NpcDialogue;
            Interact(player, physics, dialogue == null ? null : _ => dialogue.Show());
        }
    }

    /// <summary>One press for that player: <paramref name="openDialogue"/> opens the dialogue of the character it makes the target.</summary>
    public static InteractionResult Interact(Player player, Physics2DWorld physics, Action<Entity>? openDialogue)
    {
        if (player.state is not (Entity.IDLE or Entity.MOVING))
        {
            return InteractionResult.Nothing;
        }
        Vector2 here = player.position;
        int n = physics.OverlapCircle(here, player.interactionRange, s_hits);
        // Nearest first, equal distances in the order found (an insertion sort is stable).
        for (int i = 0; i < n; i++)
        {
            s_distances[i] = Vector2.Distance(s_hits[i].GameObject.Transform.Position2D, here);
        }
        for (int i = 1; i < n; i++)
        {
            Collider2D c = s_hits[i];
            float d = s_distances[i];
            int j = i - 1;
            while (j >= 0 && s_distances[j] > d)
            {
                s_hits[j + 1] = s_hits[j];
                s_distances[j + 1] = s_distances[j];
                j--;
            }
            s_hits[j + 1] = c;
            s_distances[j + 1] = d;
        }
        try
        {
            for (int i = 0; i < n; i++)
            {
                InteractionResult r = Visit(player, s_hits[i].GameObject, openDialogue);
                if (r != InteractionResult.Nothing)
                {
                    return r;
                }
            }
            return InteractionResult.Nothing;
        }
        finally
        {
            Array.Clear(s_hits, 0, n);
        }
    }

    private static InteractionResult Visit(Player player, GameObject obj, Action<Entity>? openDialogue)
    {
        if (obj.Tag == ItemTag)
        {
            return player.TakeItemByInteraction(obj) ? InteractionResult.ItemTargeted : InteractionResult.ItemPassed;
        }
        if (obj.GetComponentInParent<Entity>() is { health: >= 1 } entity && !ReferenceEquals(entity, player))
        {
            switch (entity.kind)
            {
                case EntityKind.Npc:
                    player.CmdSetTarget(entity.Identity);
                    player.target = entity;
                    openDialogue?.Invoke(entity);
                    return InteractionResult.NpcDialogue;
                case EntityKind.Interactable:
                    player.CmdInteractWithInteractable(entity.Identity);
                    return InteractionResult.Interactable;
                case EntityKind.Chest:
                    if (entity is IInteractChest chest && chest.CanBeOpenedBy(player))
                    {
                        player.CmdChestOpen(entity.Identity);
                        return InteractionResult.ChestOpened;
                    }
                    return InteractionResult.ChestRefused;
            }
        }
        if (FlagCTF.On(obj) is { } flag)
        {
            player.CmdGetFlag(flag.Identity);
            return InteractionResult.Flag;
        }
        return InteractionResult.Nothing;
    }

    protected override void Update()
    {
        l_Player ??= Player.localPlayer;
        if (l_Player != null && l_Player.GameObject.IsDestroyed)
        {
            l_Player = Player.localPlayer;
        }
        Panel?.SetActive(l_Player != null);
    }
}
