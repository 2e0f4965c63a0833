using System.Numerics;
using Quorvale.Entities;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Physics2D;
using Quorvale.Platform.Rendering;
using Quorvale.Players;

namespace Quorvale.Items.Drops;

/// <summary>
/// An item lying on the ground. The server makes it (a player's drop, a chest, the world boss),
/// it flies in an arc from where it was made to <see cref="endingPoint"/> on every process, may
/// be reserved for one player (<see cref="playerAttribution"/>) for a while, may decay, and is
/// picked up through <c>Player.ItemPickup</c>. The object's name is the definition's name (the
/// object-name component carries it to clients); the server keeps the rest of the item record.
/// </summary>
public sealed partial class ItemDrop : NetComponent
{
    /// <summary>Name of the definition whose drops carry gold in <see cref="amount"/>.</summary>
    public const string GoldName = "Gold";

    /// <summary>Tag of the drop template and of every drop.</summary>
    public const string Tag = "Item";

    /// <summary>Squared distance under which a drop counts as landed.</summary>
    public const float RestingDistanceSquared = 1e-10f;

    /// <summary>Height of the flight's control point above the midpoint.</summary>
    public const float ArcHeight = 2f;

    // ----- the item record (server) -----

    public ScriptableItem? data;
    public byte rarety;
    public byte mode;
    public byte linked;
    public int dye;
    public int enchant;

    /// <summary>A new identifier for drops made at run time; empty for drops the content placed.</summary>
    public string uniqueId = "";

    /// <summary>The reservation is never lifted by the decay tick.</summary>
    public bool onlyToOwner;

    // ----- authored on the template -----

    public bool decayActivated;

    /// <summary>Seconds left before the drop disappears (counted by the decay tick).</summary>
    public float decayTime = 900f;

    /// <summary>When <see cref="decayTime"/> falls below it, a liftable reservation is lifted.</summary>
    public float attributionTime = 900f;

    /// <summary>Flight progress per second (2 = half a second).</summary>
    public float speed = 2f;

    // ----- the flight -----

    public Vector2 startingPoint;
    public Vector2 controlPoint;
    public float count;
    public bool isMarked;

    public Collider2D? itemCollider;
    public SpriteRenderer? itemSprite;
    public SpriteRenderer? itemSpriteOver;

    /// <summary>
    /// Server: set by the pick-up that takes the drop, in the same step that asks for its destroy,
    /// so a second request in the same frame finds it gone.
    /// </summary>
    public bool taken;

    /// <summary>The name label (the scene's <see cref="DropLabels"/> make it when the drop starts).</summary>
    public Platform.UI.UiComponent? label;

    private readonly Action _decayTick;

    public ItemDrop() => _decayTick = DecayTick;

    /// <summary>The drop still lies in the world on this side: not taken, not being destroyed.</summary>
    public bool IsPresent => !taken && !IsDestroyed && !GameObject.IsDestroyPending && !GameObject.IsDestroyed;

    /// <summary>The drop has landed: its position is its landing point.</summary>
    public bool IsNotMoving() => Vector2.DistanceSquared(Transform.Position2D, endingPoint) < RestingDistanceSquared;

    /// <summary>Whether the drop may go to the player of this network id: nobody's or that player's.</summary>
    public bool IsFreeFor(uint playerNetId) => playerAttribution == 0 || playerAttribution == playerNetId;

    /// <summary>The item the drop gives back: the definition and the values copied when it was dropped.</summary>
    public Item ToItem()
    {
        var item = new Item(data!) { rarety = rarety, mode = mode, linked = linked, dye = dye, enchant = enchant };
        return item;
    }

    /// <summary>The definition by the object's name; the position as the flight's start; the sprites; the decay tick.</summary>
    protected override void Start()
    {
        itemCollider ??= GetComponent<Collider2D>();
        if (itemSprite == null)
        {
            var sprites = new List<SpriteRenderer>(2);
            GameObject.GetComponentsInChildren(sprites);
            itemSprite = sprites.Count > 0 ? sprites[^1] : null;
            itemSpriteOver ??= sprites.Count > 1 ? sprites[0] : null;
        }
        if (data == null)
        {
            data = ScriptableItem.registry.TryGet(StableHash.GetStableHashCode(name), out ScriptableItem found) ? found : null;
        }
        if (label == null)
        {
            Scene.GetSystem<DropLabels>()?.Make?.Invoke(this);
        }
        if (data == null || data.image.Length == 0)
        {
            return;
        }
        startingPoint = Transform.Position2D;
        string frame = ScriptableItem.ImageSheet + data.image;
        if (itemSprite != null)
        {
            itemSprite.SpriteName = frame;
        }
        if (itemSpriteOver != null)
        {
            itemSpriteOver.SpriteName = frame;
            itemSpriteOver.Color = HighlightOf(rarety);
        }
        if (decayActivated)
        {
            InvokeRepeating("DecayTick", _decayTick, 1f, 1f);
        }
    }

    /// <summary>The highlight behind the sprite by rarity: green, blue, purple; none otherwise.</summary>
    public static Rgba HighlightOf(byte rarity) => rarity switch
    {
        1 => new Rgba(60, 220, 90, 255),
        2 => new Rgba(70, 120, 235, 255),
        3 => new Rgba(180, 70, 220, 255),
        _ => new Rgba(0, 0, 0, 0),
    };

    protected override void Update()
    {
        Fly(Time.DeltaTime);
        if (IsClient && itemSprite != null)
        {
            uint local = Player.localPlayer is { } me ? me.NetId : 0;
            bool faded = local != 0 && !IsFreeFor(local);
            itemSprite.Color = faded ? new Rgba(255, 255, 255, 128) : Rgba.White;
        }
    }

    /// <summary>One step of the flight: a quadratic curve through a point two units above the midpoint, landing exactly.</summary>
    public void Fly(float deltaTime)
    {
        if (IsNotMoving())
        {
            return;
        }
        if (!isMarked)
        {
            controlPoint = startingPoint + (endingPoint - startingPoint) * 0.5f + new Vector2(0f, ArcHeight);
            isMarked = true;
        }
        if (count < 1f)
        {
            count += speed * deltaTime;
            float t = Math.Clamp(count, 0f, 1f);
            Vector2 point = t >= 1f
                ? endingPoint
                : Vector2.Lerp(Vector2.Lerp(startingPoint, controlPoint, t), Vector2.Lerp(controlPoint, endingPoint, t), t);
            Transform.Position = new Vector3(point, 0f);
        }
    }

    /// <summary>
    /// Once a second: a second less to live; on the server a liftable reservation is lifted once
    /// the time left falls below <see cref="attributionTime"/>, and the drop is removed at 0.
    /// </summary>
    public void DecayTick()
    {
        decayTime -= 1f;
        if (!IsServer)
        {
            return;
        }
        if (playerAttribution != 0 && decayTime < attributionTime && !onlyToOwner)
        {
            playerAttribution = 0;
        }
        if (decayTime <= 0f)
        {
            DestroyForEverybody();
        }
    }
}
