using System.Numerics;
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Physics2D;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.Presentation.Effects;
using Quorvale.Skills;

namespace Quorvale.UI.Hud;

/// <summary>
/// The skill bar: the local player's ten entries with hot keys 1 to 0, cooldowns and levels.
/// A usable entry is used by a press on it or by its hot key (not while typing); an aimed skill's
/// entry is an aiming stick: while held, the first living monster or player the player may
/// attack on the aim line within the cast range is marked (a wall cuts the line), and letting go
/// turns the player toward the mark and uses the skill on it; letting go without a mark uses
/// nothing. Entries that name no learned skill are emptied.
/// </summary>
public sealed class UISkillbar : UiComponent
{
    public const int RayHits = 250;
    private const float DeadZone = 0.00001f;

    /// <summary>The aim line's and range circle's material colour: white at 30 %.</summary>
    public static readonly Rgba MarkerColor = Rgba.FromFloats(1f, 1f, 1f, 0.3f);

    public UiNode? panel;
    public UiNode? slotTemplate;
    public UiNode? content;
    public Player? player;
    public GameObject? gobLine;
    public GameObject? gobCircle;
    public GameObject? targetFollower;
    public bool atLestOneSpellJoystickInProgress;
    public RaycastHit2D[] raycastnonaloc = new RaycastHit2D[RayHits];
    public Vector2 playerPositionCache;

    /// <summary>The keyboard the hot keys are read from; the player's window's (its scene's <see cref="WindowSession"/>), else the interface's input, when not set.</summary>
    public IInputSource? keys;

    /// <summary>The entity the target marker is on, or none.</summary>
    public Entity? markedTarget;

    /// <summary>Where the aim line ends this frame (the wall's nearest point, or the end of the range).</summary>
    public Vector2 aimLineEnd;

    private readonly Action[] _pointerDown = new Action[10];

    /// <summary>"1" ... "9", "0" for the main keyboard row; the key's name otherwise.</summary>
    public static string HotkeyName(Key key) => key switch
    {
        >= Key.Zero and <= Key.Nine => UiNumberText.Of(key - Key.Zero),
        _ => key.ToString(),
    };

    /// <summary>The skill can be used now: the caster's checks, and for a single-target damage skill the target's.</summary>
    public static bool Usable(Player player, Skill skill) =>
        player.CastCheckSelf(skill, true) && (skill.data is not TargetDamageSkill || player.CastCheckTarget(skill));

    /// <summary>The press on entry <paramref name="index"/>'s button.</summary>
    public void PointerDown(int index) => (player ?? Player.localPlayer)?.TryUseSkill(index, false);

    protected override void Awake()
    {
        for (int i = 0; i < _pointerDown.Length; i++)
        {
            int entry = i;
            _pointerDown[i] = () => PointerDownEntry(entry);
        }
    }

    private void PointerDownEntry(int entry)
    {
        if (player is { } p && entry < p.skillbar.Length && p.GetSkillIndexByName(p.skillbar[entry].reference) is >= 0 and int s)
        {
            PointerDown(s);
        }
    }

    protected override void Update()
    {
        if (player == null || player.GameObject.IsDestroyed)
        {
            player = Player.localPlayer;
        }
        if (player == null)
        {
            panel?.SetActive(false);
            ClearAim();
            return;
        }
        panel?.SetActive(true);
        if (content == null)
        {
            return;
        }
        SkillbarEntry[] bar = player.skillbar;
        for (int i = 0; i < content.ChildCount; i++)
        {
            content.GetChild(i).SetActive(i < bar.Length);
        }
        for (int i = 0; i < bar.Length && i < content.ChildCount; i++)
        {
            if (content.GetChild(i).GetComponent<UISkillbarSlot>() is { } slot)
            {
                UpdateEntry(player, i, slot);
            }
        }
        if (!atLestOneSpellJoystickInProgress)
        {
            ClearAim();
        }
        atLestOneSpellJoystickInProgress = false;
    }

    private void UpdateEntry(Player p, int i, UISkillbarSlot slot)
    {
        ref SkillbarEntry entry = ref p.skillbar[i];
        slot.Node.Name = UiNumberText.Of(i);
        if (slot.hotkeyText != null)
        {
            slot.hotkeyText.Value = HotkeyName(entry.hotKey);
        }
        int s = p.GetSkillIndexByName(entry.reference ?? "");
        if (s == -1 || p.skills[s].level < 1)
        {
            entry.reference = "";
            slot.filled?.SetActive(false);
            slot.button?.OnClick.RemoveAllListeners();
            if (slot.tooltip != null)
            {
                slot.tooltip.Enabled = false;
            }
            slot.spellJoystick?.Node.SetActive(false);
            if (slot.dragAndDropable != null)
            {
                slot.dragAndDropable.dragable = false;
            }
            slot.Clear();
            return;
        }
        slot.filled?.SetActive(true);
        Skill skill = p.skills[s];
        bool usable = Usable(p, skill);
        if (usable && KeyWentDown(p, entry.hotKey) && !UIUtils.AnyInputActive(p.Scene))
        {
            p.TryUseSkill(s, false);
        }
        if (skill.data.selectDragTarget && slot.spellJoystick is { } stick)
        {
            if (slot.button != null)
            {
                slot.button.Enabled = false;
            }
            stick.interactable = usable;
            stick.Node.SetActive(true);
            if (stick.Knob?.GetComponent<UiImage>() is { } knob)
            {
                knob.Color = UiColor.White;
                knob.Sprite = UIIcons.Get(this, skill.image);
            }
            Release(p, s, stick);
            if (stick.Aiming)
            {
                Aim(p, skill, stick.Direction);
            }
        }
        else
        {
            slot.spellJoystick?.Node.SetActive(false);
            if (slot.button != null)
            {
                slot.button.Enabled = true;
            }
        }
        if (usable && slot.pointerTrigger != null)
        {
            slot.pointerTrigger.OnDown.Clear();
            slot.pointerTrigger.OnDown.Add(_pointerDown[i]);
        }
        if (slot.button != null)
        {
            slot.button.Interactable = usable;
            slot.button.OnClick.SetListener(Nothing);
        }
        if (slot.dragAndDropable != null)
        {
            slot.dragAndDropable.dragable = true;
        }
        if (slot.tooltip != null)
        {
            slot.tooltip.Enabled = true;
            if (slot.tooltip.IsVisible())
            {
                slot.tooltip.text = skill.ToolTip();
            }
        }
        if (slot.image != null)
        {
            slot.image.Color = UiColor.White;
            slot.image.Sprite = UIIcons.Get(this, skill.image);
            if (i == 0)
            {
                int weapon = p.GetEquippedWeaponIndex();
                slot.image.Sprite = weapon >= 0 ? UIIcons.Item(this, p.equipment[weapon].item.image) : null;
                slot.image.Color = weapon >= 0 ? UiColor.White : UiColor.Clear;
            }
        }
        if (slot.level != null)
        {
            slot.level.Value = HudText.Of(skill.level);
        }
        slot.ShowCooldown(skill.CooldownRemaining(NetworkTime.Time), skill.cooldown);
        slot.amountOverlay?.SetActive(false);
    }

    private static void Nothing()
    {
    }

    private bool KeyWentDown(Player p, Key key)
    {
        if (key == Key.None)
        {
            return false;
        }
        IInputSource? source = keys ?? p.Scene.GetSystem<WindowSession>()?.Input;
        return source != null ? source.IsKeyPressed(key) : Root.Events.KeyWentDown(key);
    }

    // A released stick uses the skill on the marked target, turned toward it; without a mark nothing.
    private void Release(Player p, int s, SpellJoystick stick)
    {
        if (!stick.releaseJoystick)
        {
            return;
        }
        stick.releaseJoystick = false;
        ForgetGoneMarker();
        if (markedTarget is not { } target || target.GameObject.IsDestroyed)
        {
            return;
        }
        p.target = target;
        Vector2 d = target.position - p.position;
        d = d.Length() > DeadZone ? Vector2.Normalize(d) : Vector2.Zero;
        p.lookDirection = Utils.OrthonormalVector2(d, p.lookDirection);
        p.CmdSetTarget(target.Identity);
        p.CmdSetLookDirection(p.lookDirection);
        p.TryUseSkill(s, false);
        ClearAim();
    }

    /// <summary>One frame of aiming <paramref name="skill"/> along <paramref name="stickDirection"/>.</summary>
    public void Aim(Player p, Skill skill, Vector2 stickDirection)
    {
        atLestOneSpellJoystickInProgress = true;
        ForgetGoneMarker();
        float range = skill.castRange;
        Vector2 from = p.position;
        if (gobLine == null && (gobLine = Make(p, p.lineMarkerTemplate, from)) != null)
        {
            gobLine.GetComponent<LineRenderer>()?.Material.SetColor(LineRenderer.ColorProperty, MarkerColor);
        }
        if (gobCircle == null && (gobCircle = Make(p, p.circleMarkerTemplate, from)) != null)
        {
            gobCircle.GetComponent<LineRenderer>()?.Material.SetColor(LineRenderer.ColorProperty, MarkerColor);
            if (gobCircle.GetComponent<CircleRenderer>() is { } circle)
            {
                circle._horizRadius = range;
                circle._vertRadius = range;
            }
        }
        if (Vector2.DistanceSquared(from, playerPositionCache) >= 1e-10f)
        {
            if (gobCircle != null)
            {
                gobCircle.Transform.Position = new Vector3(from, 0);
            }
            playerPositionCache = from;
        }
        Vector2 a = stickDirection.Length() > DeadZone ? Vector2.Normalize(stickDirection) : Vector2.Zero;
        Vector2 end = from + a * range;
        Vector2 hit = Vector2.Zero;
        Entity? marked = null;
        if (p.Scene.GetSystem<Physics2DWorld>() is { } physics && a != Vector2.Zero)
        {
            int n = physics.Raycast(from, a, range, raycastnonaloc);
            for (int i = 0; i < n; i++)
            {
                Collider2D? c = raycastnonaloc[i].Collider;
                if (c == null)
                {
                    continue;
                }
                if (c.GameObject.GetComponent<Entity>() is { } e && (e.kind == EntityKind.Monster || (e is Player && !ReferenceEquals(e, p))))
                {
                    if (e.health > 0 && p.CanAttack(e))
                    {
                        marked = e;
                        break;
                    }
                    continue;
                }
                if (c.GameObject.IsStatic)
                {
                    hit = c.ClosestPointOnBounds(from);
                    break;
                }
            }
            Array.Clear(raycastnonaloc, 0, n);
        }
        SetMarked(p, marked, range);
        aimLineEnd = hit.LengthSquared() >= 1e-10f ? hit : end;
        if (gobLine != null)
        {
            gobLine.Transform.Position = new Vector3(from, 0);
            if (gobLine.GetComponent<LineRenderer>() is { } line)
            {
                line.PositionCount = 2;
                line.SetPosition(0, Vector3.Zero);
                line.SetPosition(1, gobLine.Transform.InverseTransformPoint(new Vector3(aimLineEnd, 0)));
            }
        }
    }

    // A marker that removed itself (its target died, went out of range or behind a wall) marks nothing.
    private void ForgetGoneMarker()
    {
        if (targetFollower != null && (targetFollower.IsDestroyed || targetFollower.IsDestroyPending))
        {
            targetFollower = null;
            markedTarget = null;
        }
    }

    private void SetMarked(Player p, Entity? marked, float range)
    {
        if (marked == null)
        {
            // The marker keeps its last target until it removes itself or the aim ends.
            return;
        }
        markedTarget = marked;
        targetFollower ??= Make(p, p.targetFollowerTemplate, marked.position);
        if (targetFollower?.GetComponent<TargetFollower>() is { } follower)
        {
            follower.target = marked;
            follower.distanceMax = range;
        }
    }

    private static GameObject? Make(Player p, string template, Vector2 at)
    {
        if (template.Length == 0 || p.Scene.GetSystem<NetworkClient>()?.Templates is not { } templates || !templates.TryGet(template, out ObjectTemplate t))
        {
            return null;
        }
        return TemplateLibrary.Instantiate(p.Scene, t, new Vector3(at, 0));
    }

    /// <summary>The line, the circle and the marker go; nothing stays marked.</summary>
    public void ClearAim()
    {
        Destroy(ref gobLine);
        Destroy(ref gobCircle);
        Destroy(ref targetFollower);
        markedTarget = null;
    }

    private static void Destroy(ref GameObject? obj)
    {
        if (obj != null && !obj.IsDestroyed)
        {
            obj.Scene.Destroy(obj);
        }
        obj = null;
    }
}
