using System.Numerics;
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Movement;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Physics2D;
using Quorvale.Platform.Rendering;

namespace Quorvale.Players;

// The player's client step: what the local player's client does every frame with the keyboard,
// the pointer and the on-screen stick. The client decides nothing: it moves its own agent (the
// movement replicator reports where it went), checks what it can and sends commands.
public sealed partial class Player
{
    /// <summary>Squared length under which the stick counts as released.</summary>
    private const float StickDeadZoneSquared = 1e-10f;

    /// <summary>Template of the target marker; empty = no marker.</summary>
    public string indicatorTemplate = "";

    /// <summary>The target marker of the local player, made from <see cref="indicatorTemplate"/> on first use.</summary>
    public GameObject? indicator;

    /// <summary>The camera whose ray picks what a tap hits; the scene's first camera when not set.</summary>
    public Camera2D? cam;

    /// <summary>Dropped item the player walks to in order to pick it up; the dropped-item feature sets it.</summary>
    public NetworkBehaviour? targetItem;

    /// <summary>The keyboard and pointer this player reads; its scene's window's (<see cref="WindowSession"/>) when not set.</summary>
    public IInputSource? inputSource;

    private bool _keyWalking;
    private Vector2 _keyWalkFrom;

    private IInputSource? Input => inputSource ?? Scene.GetSystem<WindowSession>()?.Input;


    protected override void UpdateClient()
    {
        UpdateDeathDisplay();
        switch (state)
        {
            case IDLE:
            case MOVING:
            case MOVING_AND_CASTING:
                if (IsLocalPlayer)
                {
                    LocalStepFree();
                }
                break;
            case CASTING:
                if (IsLocalPlayer)
                {
                    if (IsCastingWithCastBar())
                    {
                        LocalStepHeld();
                    }
                    else
                    {
                        LocalStepFree();
                    }
                }
                break;
            case STUNNED:
                if (IsLocalPlayer)
                {
                    SelectionHandling();
                    TargetNearest();
                    agent.ResetMovement();
                    if (CancelKeyWentDown())
                    {
                        CmdCancelAction();
                    }
                }
                break;
            case TRADING:
            case CRAFTING:
            case DEAD:
                break;
            default:
                Log.Error("invalid state:" + state);
                break;
        }
        Hooks.InvokeMany(typeof(Player), this, HookUpdateClient);
    }

    public const string HookUpdateClient = "UpdateClient_";

    // Idle, moving, or casting a skill without a cast bar: the player may do anything.
    private void LocalStepFree()
    {
        SelectionHandling();
        WASDHandling();
        TargetNearest();
        if (CancelKeyWentDown())
        {
            agent?.ResetPath();
            CmdCancelAction();
            targetItem = null;
        }
        if (!UIUtils.AnyInputActive(Scene) && Utils.AnyKeyDown(Input, pickupKey))
        {
            ItemPickup();
        }
        if (EventMoveEnd() && targetItem != null && collider != null
            && targetItem.GetComponent<Collider2D>() is { } itemCollider
            && Utils.ClosestDistance(collider, itemCollider) <= 1f)
        {
            CmdItemPickup(targetItem.Identity);
        }
        WalkThenUse();
    }

    // Casting with a cast bar: the player stands still; movement keys only remember where to go.
    private void LocalStepHeld()
    {
        SelectionHandling();
        WASDHandling();
        TargetNearest();
        agent.ResetMovement();
        if (CancelKeyWentDown())
        {
            CmdCancelAction();
        }
    }

    private bool IsCastingWithCastBar() =>
        state == CASTING && currentSkill >= 0 && currentSkill < skills.Count && skills[currentSkill].showCastBar;

    private bool CancelKeyWentDown() => !UIUtils.AnyInputActive(Scene) && Utils.AnyKeyDown(Input, cancelActionKey);

    // Equipment shown on a dead body is hidden, and shown again when it lives.
    private void UpdateDeathDisplay()
    {
        if (state == stateCache)
        {
            return;
        }
        if (state == DEAD)
        {
            SetEquipmentLocationsActive(false);
        }
        if (stateCache == DEAD)
        {
            SetEquipmentLocationsActive(true);
        }
        stateCache = state;
    }

    private void SetEquipmentLocationsActive(bool active)
    {
        for (int i = 0; i < equipmentInfo.Length; i++)
        {
            EquipmentLocation(i)?.SetActive(active);
        }
    }

    /// <summary>The object below the player that shows equipment slot <paramref name="index"/>; none when not named or not there.</summary>
    public GameObject? EquipmentLocation(int index)
    {
        string location = equipmentInfo[index].location;
        return location.Length == 0 ? null : FindBelow(Transform, location)?.GameObject;
    }

    private static Transform? FindBelow(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            Transform child = parent.GetChild(i);
            if (child.GameObject.Name == name)
            {
                return child;
            }
            if (FindBelow(child, name) is { } deeper)
            {
                return deeper;
            }
        }
        return null;
    }

    // ----- walking into range, then using the skill -----

    private void WalkThenUse()
    {
        if (useSkillWhenCloser == -1)
        {
            return;
        }
        if (target is not { } t || useSkillWhenCloser < 0 || useSkillWhenCloser >= skills.Count || !CanAttack(t))
        {
            useSkillWhenCloser = -1;
            return;
        }
        float range = skills[useSkillWhenCloser].castRange * attackToMoveRangeRatio;
        if (collider != null && t.collider != null && Utils.ClosestDistance(collider, t.collider) <= range)
        {
            CmdUseSkill(useSkillWhenCloser, lookDirection);
            useSkillWhenCloser = -1;
        }
        else if (agent != null)
        {
            // Aimed again every frame, so the walk follows a target that moves.
            agent.stoppingDistance = range;
            agent.destination = t.collider != null ? t.collider.ClosestPointOnBounds(position) : t.position;
        }
    }

    // ----- tap selection -----

    /// <summary>A tap on the world cancels a pending walk into range; a tap on a player inspects it.</summary>
    public void SelectionHandling()
    {
        IInputSource? source = Input;
        WindowSession? window = Scene.GetSystem<WindowSession>();
        if (source == null || !source.IsButtonPressed(PointerButton.Left) || window?.Touches.Count >= 2
            || Utils.IsCursorOverUserInterface(Scene))
        {
            return;
        }
        cam ??= Scene.FindObjectOfType<Camera2D>();
        if (cam == null)
        {
            return;
        }
        Vector2 worldPoint = cam.ScreenToWorld(source.PointerPosition);
        RaycastHit2D hit = Utils.Raycast2DWithout(Scene.GetSystem<Physics2DWorld>(), worldPoint, localPlayerClickThrough ? GameObject : null);
        useSkillWhenCloser = -1;
        if (hit.Collider?.GameObject.GetComponent<Player>() is { } tapped)
        {
            Inspect(tapped);
        }
    }

    /// <summary>The inspect window shows <paramref name="player"/>: its object moves to the inspect layer, the last one's back.</summary>
    private static void Inspect(Player player)
    {
        if (m_InspectedPlayer is { } previous && previous != player && !previous.GameObject.IsDestroyed)
        {
            previous.SetInspectLayer(GameLayers.Player);
        }
        m_InspectedPlayer = player;
        player.SetInspectLayer(GameLayers.PlayerInspect);
    }

    private void SetInspectLayer(int layer)
    {
        GameObject.Layer = layer;
        for (int i = 0; i < equipmentInfo.Length; i++)
        {
            if (EquipmentLocation(i) is { } location)
            {
                location.Layer = layer;
            }
        }
    }

    // ----- movement -----

    /// <summary>The movement direction from the keys (WASD or arrows), replaced by the on-screen stick while it is held.</summary>
    public Vector2 MovementInput()
    {
        if (m_Joystick.LengthSquared() >= StickDeadZoneSquared)
        {
            return m_Joystick;
        }
        IInputSource? source = Input;
        if (source == null)
        {
            return Vector2.Zero;
        }
        return new Vector2(Axis(source, Key.D, Key.Right, Key.A, Key.Left), Axis(source, Key.W, Key.Up, Key.S, Key.Down));
    }

    private static float Axis(IInputSource source, Key plus, Key plusAlt, Key minus, Key minusAlt)
    {
        float v = 0f;
        if (source.IsKeyDown(plus) || source.IsKeyDown(plusAlt))
        {
            v += 1f;
        }
        if (source.IsKeyDown(minus) || source.IsKeyDown(minusAlt))
        {
            v -= 1f;
        }
        return v;
    }

    /// <summary>Moves the local player's agent by the keys or the stick; while casting with a cast bar only remembers the move.</summary>
    public void WASDHandling()
    {
        Vector2 d = UIUtils.AnyInputActive(Scene) ? Vector2.Zero : MovementInput();
        if (d.X == 0f && d.Y == 0f)
        {
            StopKeyWalk();
            return;
        }
        if (!_keyWalking)
        {
            _keyWalking = true;
            _keyWalkFrom = Transform.Position2D;
        }
        if (d.LengthSquared() > 1f)
        {
            d = Vector2.Normalize(d);
        }
        ClearIndicatorIfNoParent();
        agent.ResetMovement();
        if (IsCastingWithCastBar())
        {
            pendingVelocity = new Vector3(d.X * speed, d.Y * speed, 0f);
            pendingVelocityValid = true;
        }
        else if (agent != null)
        {
            agent.velocity = d * speed;
        }
        useSkillWhenCloser = -1;
    }

    /// <summary>
    /// Ends a walk by keys or stick: a velocity written to the agent drives it until another is
    /// written, so letting go must stop it, or the player would slide on.
    /// </summary>
    private void StopKeyWalk()
    {
        if (!_keyWalking)
        {
            return;
        }
        _keyWalking = false;
        if (agent != null && !agent.hasPath)
        {
            agent.velocity = Vector2.Zero;
        }
        Log.Info($"local player walked from {MovementReplication.Text(_keyWalkFrom)} to {MovementReplication.Text(Transform.Position2D)}");
    }

    // ----- targeting -----

    /// <summary>On the target key: the nearest living monster becomes the target (the first found wins a tie).</summary>
    public void TargetNearest()
    {
        if (UIUtils.AnyInputActive(Scene) || !Utils.AnyKeyDown(Input, targetNearestKey))
        {
            return;
        }
        Entity? nearest = null;
        float best = float.PositiveInfinity;
        Vector2 here = position;
        foreach (GameObject candidate in Scene.FindGameObjectsWithTag("Monster"))
        {
            if (candidate.GetComponent<Entity>() is not { health: > 0 } monster)
            {
                continue;
            }
            // Strictly nearer only, so equal distances keep the scene's order.
            float d = Vector2.DistanceSquared(here, monster.position);
            if (d < best)
            {
                best = d;
                nearest = monster;
            }
        }
        if (nearest != null)
        {
            SetIndicatorViaParent(nearest.Transform);
            CmdSetTarget(nearest.Identity);
        }
    }

    /// <summary>Hangs the target marker on <paramref name="parent"/>, making it first when needed, so it follows the target.</summary>
    public void SetIndicatorViaParent(Transform parent)
    {
        if (indicator == null || indicator.IsDestroyed)
        {
            if (indicatorTemplate.Length == 0 || Scene.GetSystem<NetworkClient>()?.Templates is not { } templates
                || !templates.TryGet(indicatorTemplate, out ObjectTemplate template))
            {
                return;
            }
            indicator = TemplateLibrary.Instantiate(Scene, template, parent.Position);
        }
        indicator.Transform.SetParent(parent, worldPositionStays: true);
        indicator.Transform.Position = parent.Position;
    }

    /// <summary>Destroys the target marker when it hangs on nothing.</summary>
    public void ClearIndicatorIfNoParent()
    {
        if (indicator != null && !indicator.IsDestroyed && indicator.Transform.Parent == null)
        {
            Scene.Destroy(indicator);
            indicator = null;
        }
    }

    // ----- skill use -----

    /// <summary>
    /// Uses a skill from the bar or a window: while casting only remembers it; otherwise checks
    /// the caster and the target here first, then asks the server when in range, or walks into
    /// range and asks once there.
    /// </summary>
    public void TryUseSkill(int skillIndex, bool ignoreState = false)
    {
        if (!ignoreState && state is CASTING or MOVING_AND_CASTING)
        {
            pendingSkill = skillIndex;
            return;
        }
        Skills.Skill skill = skills[skillIndex];
        if (!CastCheckSelf(skill, true) || !CastCheckTarget(skill))
        {
            return;
        }
        if (CastCheckDistance(skill, out Vector2 destination))
        {
            CmdUseSkill(skillIndex, lookDirection);
            if (skill.animName.Length > 0)
            {
                animator?.SetBool(skill.animName, true);
            }
            Scene.GetSystem<EntityPresentation>()?.CastStarted?.Invoke(this, skill.data);
        }
        else if (agent != null)
        {
            agent.stoppingDistance = skill.castRange * attackToMoveRangeRatio;
            agent.destination = destination;
            useSkillWhenCloser = skillIndex;
        }
    }
}
