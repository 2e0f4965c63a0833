using System.Numerics;
using Quorvale.Common;
using Quorvale.Items;
using Quorvale.Items.Summons;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Players;
using Quorvale.Protocol.Lobby;

namespace Quorvale.Login;

// The server half of the manager: the lobby's messages, character creation, start positions,
// the periodic save and the server's hook moments.
public sealed partial class NetworkManagerKel
{
    public const string HookOnStartServer = "OnStartServer_";
    public const string HookOnStopServer = "OnStopServer_";
    public const string HookOnServerConnect = "OnServerConnect_";
    public const string HookOnServerAddPlayer = "OnServerAddPlayer_";
    public const string HookOnServerCharacterCreate = "OnServerCharacterCreate_";
    public const string HookOnServerCharacterDelete = "OnServerCharacterDelete_";
    public const string HookOnServerDisconnect = "OnServerDisconnect_";

    private const string SaveTimer = "SaveCharacters";

    /// <summary>Server, load tests: where a new character starts instead of its class's start position (null: the start position).</summary>
    public Func<Vector3?>? newCharacterPosition;

    /// <summary>Server: the accounts, characters and their saving; set before the server starts.</summary>
    public ServerLobby? lobbyServer;

    protected override void OnStartServer()
    {
        if (lobbyServer != null)
        {
            Server!.RegisterHandler<CharacterSelectMsg>(lobbyServer.OnCharacterSelect);
            Server.RegisterHandler<CharacterDeleteMsg>(lobbyServer.OnCharacterDelete);
            Server.RegisterHandler<CharacterCreateMsg>(lobbyServer.OnCharacterCreate);
            lobbyServer.OnServerStarted(Server);
            if (saveInterval > 0)
            {
                InvokeRepeating(SaveTimer, lobbyServer.SaveAll, saveInterval, saveInterval);
            }
        }
        Hooks.InvokeMany(typeof(NetworkManagerKel), this, HookOnStartServer);
    }

    protected override void OnStopServer()
    {
        Hooks.InvokeMany(typeof(NetworkManagerKel), this, HookOnStopServer);
        CancelInvoke(SaveTimer);
        // Everyone in the world is saved once more; the saver writes it before the process ends.
        lobbyServer?.SaveAll();
    }

    protected override void OnServerConnect(NetworkConnection connection) =>
        Hooks.InvokeMany(typeof(NetworkManagerKel), this, HookOnServerConnect, connection);

    protected override void OnServerDisconnect(NetworkConnection connection)
    {
        Hooks.InvokeMany(typeof(NetworkManagerKel), this, HookOnServerDisconnect, connection);
        lobbyServer?.OnConnectionClosed(connection);
    }

    /// <summary>Players enter the world through <see cref="CharacterSelectMsg"/> only.</summary>
    protected override void OnServerAddPlayerRequest(NetworkConnection connection)
    {
        if (lobbyServer != null)
        {
            lobbyServer.OnAddPlayerRequest(connection);
        }
        else if (connection.ShouldLogDrop(NetworkMessageCodes.AddPlayer, Scene.Time.Time))
        {
            Log.Warning("Use the CharacterSelectMsg instead");
        }
    }

    /// <summary>Sends an error to one connection; with <paramref name="disconnect"/> the client leaves on reading it (and the server closes the link after sending it).</summary>
    public void ServerSendError(NetworkConnection connection, string text, bool disconnect)
    {
        connection.Send(new ErrorMsg { text = text, causesDisconnect = disconnect });
    }

    /// <summary>
    /// Builds a new character (not spawned): the class template's copy at the class's start
    /// position, its default items, its appearance in the equipment, full health and mana, one
    /// trained-skill entry per kind and kill experience going to the character.
    /// </summary>
    public Player CreateCharacter(string classTemplate, ScriptableItem body, ScriptableItem eyes, ScriptableItem hair, string characterName, string account, string className)
    {
        Vector3 at = newCharacterPosition?.Invoke() ?? GetStartPositionFor(className);
        GameObject obj = Templates.Instantiate(Scene, classTemplate, at);
        Player player = obj.GetComponent<Player>() ?? throw new InvalidOperationException($"template {classTemplate} has no Player");
        player.name = characterName;
        player.account = account;
        player.className = className;

        player.inventory.Clear();
        for (int i = 0; i < player.inventorySize; i++)
        {
            player.inventory.Add(DefaultSlot(player, i, pets: false));
        }
        player.inventoryPet.Clear();
        for (int i = 0; i < player.inventoryPetSize; i++)
        {
            player.inventoryPet.Add(DefaultSlot(player, i, pets: true));
        }
        player.equipment.Clear();
        foreach (EquipmentInfo info in player.equipmentInfo)
        {
            player.equipment.Add(info.requiredCategory switch
            {
                "Body" => new ItemSlot(new Item(body), 1),
                "Beard" => new ItemSlot(new Item(eyes), 1),
                "Hair" => new ItemSlot(new Item(hair), 1),
                _ => NewSlot(info.defaultItem),
            });
        }
        player.PrepareCharacterState(newCharacter: true);
        player.health = player.healthMax;
        player.mana = player.manaMax;
        return player;
    }

    /// <summary>
    /// Where a new character of the class starts: the start position for that class; when the
    /// map has none for it, the Warrior's; failing that, the general choice of start positions.
    /// </summary>
    public Vector3 GetStartPositionFor(string className)
    {
        if (TryGetClassStartPosition(className, out Vector3 at) || TryGetClassStartPosition("Warrior", out at))
        {
            return at;
        }
        return GetStartPosition();
    }

    /// <summary>The start position nearest to the point (the first one on ties); the general choice when there is none.</summary>
    public Vector3 GetNearestStartPosition(Vector2 from)
    {
        IReadOnlyList<NetworkStartPosition> all = StartPositions;
        var transforms = new Transform[all.Count];
        for (int i = 0; i < all.Count; i++)
        {
            transforms[i] = all[i].Transform;
        }
        return Utils.GetNearestTransform(transforms, from)?.Position ?? GetStartPosition();
    }

    /// <summary>The first spawnable template tagged "Item" (the dropped item), or none.</summary>
    public ObjectTemplate? GetItemTemplate() => Templates.All.FirstOrDefault(t => t.Tag == "Item");

    /// <summary>Checks that the dropped-item template exists.</summary>
    public void LoadItems()
    {
        if (GetItemTemplate() == null)
        {
            Log.Error("the dropped-item template (tag \"Item\") was not found");
        }
    }

    /// <summary>Dropped items are not kept across restarts.</summary>
    public void SaveItems()
    {
    }

    private bool TryGetClassStartPosition(string className, out Vector3 at)
    {
        foreach (NetworkStartPosition p in StartPositions)
        {
            if (p is NetworkStartPositionForClass { playerTemplate.Length: > 0 } && p.GameObject.Name == className)
            {
                at = p.Transform.Position;
                return true;
            }
        }
        at = default;
        return false;
    }

    private static ItemSlot DefaultSlot(Player template, int i, bool pets)
    {
        if (i < template.defaultItems.Length && ScriptableItem.registry.TryGet(template.defaultItems[i].item.GetStableHashCode(), out ScriptableItem? data)
            && data is PetItem == pets)
        {
            return new ItemSlot(new Item(data), template.defaultItems[i].amount);
        }
        return new ItemSlot();
    }

    private static ItemSlot NewSlot(DefaultItem entry)
    {
        if (entry.amount > 0 && entry.item.Length > 0 && ScriptableItem.registry.TryGet(entry.item.GetStableHashCode(), out ScriptableItem? data))
        {
            return new ItemSlot(new Item(data), entry.amount);
        }
        return new ItemSlot();
    }
}
