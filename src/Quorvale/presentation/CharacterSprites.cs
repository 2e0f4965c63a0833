using Quorvale.Items;
using Quorvale.Movement;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;
using Quorvale.Players;

namespace Quorvale.Presentation;

/// <summary>
/// Draws a player character from the characters sheet: shadow, body, outfit, beard and hair, the
/// body, beard and hair from the appearance items in its equipment, the outfit from its class; the
/// pose follows its facing, and while it moves the four-frame walk cycle runs. A scene without a
/// renderer (the headless server) gets nothing: the component switches itself off.
/// </summary>
public sealed class CharacterSprites : Component
{
    public const string Sheet = "characters/";

    /// <summary>Walk frames a second.</summary>
    public float framesPerSecond = 8f;

    private Player? _player;
    private NavMeshAgent2D? _agent;
    private SpriteRenderer? _body;
    private SpriteRenderer? _outfit;
    private SpriteRenderer? _beard;
    private SpriteRenderer? _hair;
    private Transform? _holder;

    // What the sprites show now; names are rebuilt only when one of these changes.
    private string? _bodyLayer;
    private string? _beardLayer;
    private string? _hairLayer;
    private string? _className;
    private string _facing = "";
    private int _frame = -1;

    protected override void Awake()
    {
        if (Scene.GetSystem<RenderSystem>() == null)
        {
            Enabled = false;
            return;
        }
        _player = GetComponent<Player>();
        _agent = GetComponent<NavMeshAgent2D>();
        // Every part hangs on one holder, which rides on a mount.
        _holder = Scene.CreateObject("Sprites", Transform).Transform;
        if (_player != null)
        {
            _player.playerSprites = _holder.GameObject;
        }
        // The parts stack by a tiny sorting depth (each a hair nearer the viewer than the one
        // before), so characters still sort among themselves by where they stand.
        Part("Shadow", 0).SpriteName = Sheet + "shadow";
        _body = Part("Body", 1);
        _outfit = Part("Outfit", 2);
        _beard = Part("Beard", 3);
        _hair = Part("Hair", 4);
    }

    protected override void LateUpdate()
    {
        if (_player == null)
        {
            return;
        }
        string? body = WornLayer("Body");
        string? beard = WornLayer("Beard");
        string? hair = _player.HairHidden ? null : WornLayer("Hair");
        string? className = _player.className;
        string facing = FacingName(_player.lookDirection);
        bool moving = _agent != null && _agent.velocity.LengthSquared() > 1e-4f;
        int frame = moving ? (int)(Time.Time * framesPerSecond) % 4 : 0;
        if (ReferenceEquals(body, _bodyLayer) && ReferenceEquals(beard, _beardLayer) && ReferenceEquals(hair, _hairLayer)
            && className == _className && ReferenceEquals(facing, _facing) && frame == _frame)
        {
            return;
        }
        (_bodyLayer, _beardLayer, _hairLayer, _className, _facing, _frame) = (body, beard, hair, className, facing, frame);
        _body!.SpriteName = FrameName(body ?? "body_0", facing, frame);
        _outfit!.SpriteName = string.IsNullOrEmpty(className) ? null : FrameName("outfit_" + className.ToLowerInvariant(), facing, frame);
        _beard!.SpriteName = beard == null ? null : FrameName(beard, facing, frame);
        _hair!.SpriteName = hair == null ? null : FrameName(hair, facing, frame);
    }

    /// <summary>The sheet's frame name of a layer in a pose: "characters/body_0_left_1".</summary>
    public static string FrameName(string layer, string facing, int frame) =>
        Sheet + layer + "_" + facing + "_" + frame.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The sheets' facing names, in the order of <see cref="FacingIndex"/>.</summary>
    public static readonly string[] FacingNames = ["down", "up", "left", "right"];

    /// <summary>"up", "down", "left" or "right" for a facing (the larger axis wins; down when still).</summary>
    public static string FacingName(System.Numerics.Vector2 look) => FacingNames[FacingIndex(look)];

    /// <summary>The index in <see cref="FacingNames"/> of a facing: the larger axis wins, down when still.</summary>
    public static int FacingIndex(System.Numerics.Vector2 look)
    {
        if (MathF.Abs(look.X) > MathF.Abs(look.Y))
        {
            return look.X > 0 ? 3 : 2;
        }
        return look.Y > 0 ? 1 : 0;
    }

    /// <summary>The sprite layer of the appearance item in the equipment slot of a category, or null.</summary>
    private string? WornLayer(string category)
    {
        Player p = _player!;
        int count = Math.Min(p.equipmentInfo.Length, p.equipment.Count);
        for (int i = 0; i < count; i++)
        {
            if (p.equipmentInfo[i].requiredCategory != category)
            {
                continue;
            }
            ItemSlot slot = p.equipment[i];
            if (slot.amount > 0 && ScriptableItem.registry.TryGet(slot.item.hash, out ScriptableItem item)
                && item is EquipmentItem { sprites.Count: > 0 } worn)
            {
                return worn.sprites[0];
            }
            return null;
        }
        return null;
    }

    /// <summary>Sorting depth between two stacked parts, in world units.</summary>
    public const float PartDepthStep = 0.001f;

    private SpriteRenderer Part(string name, int stack)
    {
        GameObject part = Scene.CreateObject(name, _holder ?? Transform);
        SpriteRenderer r = part.AddComponent<SpriteRenderer>();
        r.SortingLayerName = "Characters";
        r.SortingYOffset = -stack * PartDepthStep;
        return r;
    }
}
