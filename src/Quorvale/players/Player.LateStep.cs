using System.Numerics;
using Quorvale.Common;
using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Presentation;
using Quorvale.Skills;

namespace Quorvale.Players;

/// <summary>The bonus skills a summoned companion lends its owner's skill bar (the pet kind carries them).</summary>
public interface IPetSkillBonus
{
    ScriptableSkill? skillBonus { get; }
    ScriptableSkill? skillBonus2 { get; }
    int levelMinSkillBonus2 { get; }
    int level { get; }
}

// The player's late step: animation flags, the sprites that ride on a mount, the skill-bar slots
// of the pet's bonus skills, the death sound a client hears, and the late-step hooks.
public sealed partial class Player
{
    /// <summary>The object that holds the character's sprites (made by the character sprites); follows the mount.</summary>
    public GameObject? playerSprites;

    private string _lastSeenState = "";

    /// <summary>The level-up burst on the character (a child named "LevelUpAnim" unless set).</summary>
    public Presentation.Effects.AnimationDisableGob? levelUpAnim;

    /// <summary>A level-up call: the burst and the level-up sound instead of a level-up text.</summary>
    protected override void ShowLevelUp()
    {
        levelUpAnim ??= Transform.Find("LevelUpAnim")?.GameObject.GetComponent<Presentation.Effects.AnimationDisableGob>();
        levelUpAnim?.AnimationStart();
        Scene.GetSystem<GameSounds>()?.Play(GameSounds.LevelUp);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (IsClientProcess)
        {
            FollowMount();
            ApplyPetBonusSkills(skillbar, activePet as IPetSkillBonus, activePet != null);
            if (state == DEAD && _lastSeenState.Length > 0 && _lastSeenState != DEAD)
            {
                Scene.GetSystem<GameSounds>()?.Play(GameSounds.Death);
            }
            _lastSeenState = state;
        }
        Hooks.InvokeMany(typeof(Player), this, HookOnLateStep);
    }

    protected override void UpdateAnimator(Animator controller)
    {
        if (!IsClientProcess)
        {
            return;
        }
        bool casting = state == CASTING || state == MOVING_AND_CASTING;
        controller.SetBool("MOVING", IsMoving() && !casting && !IsMounted());
        controller.SetBool("CASTING", casting);
        if (!IsLocalPlayer)
        {
            double now = NetworkTime.Time;
            for (int i = 0; i < skills.Count; i++)
            {
                Skill skill = skills[i];
                if (skill.level >= 1 && ScriptableSkill.registry.TryGet(skill.hash, out ScriptableSkill definition)
                    && definition.animName.Length > 0 && definition is not PassiveSkill)
                {
                    controller.SetBool(definition.animName, skill.CastTimeRemaining(now) > 0f);
                }
            }
        }
        controller.SetBool("STUNNED", state == STUNNED);
        controller.SetBool("DEAD", state == DEAD);
        controller.SetFloat("LookX", lookDirection.X);
        controller.SetFloat("LookY", lookDirection.Y);
    }

    // Mounted, the sprites sit where the mount carries its rider; else on the player.
    private void FollowMount()
    {
        if (playerSprites == null)
        {
            return;
        }
        Transform sprites = playerSprites.Transform;
        Vector3 at = Transform.Position;
        if (IsMounted() && activeMount!.Transform.Find("ownerFollowOffset") is { } seat)
        {
            sprites.Position = seat.Position - activeMount.Transform.Position + at;
        }
        else if (Vector3.DistanceSquared(sprites.Position, at) >= 1e-10f)
        {
            sprites.Position = at;
        }
    }

    /// <summary>
    /// The last two skill-bar slots show the active pet's bonus skills (the second from the pet's
    /// minimum level); without a pet, or without the bonus, they are empty.
    /// </summary>
    public static void ApplyPetBonusSkills(SkillbarEntry[] bar, IPetSkillBonus? pet, bool hasPet)
    {
        if (bar.Length < 2)
        {
            return;
        }
        int first = bar.Length - 2;
        int second = bar.Length - 1;
        if (!hasPet)
        {
            SetSlot(bar, first, "");
            SetSlot(bar, second, "");
            return;
        }
        if (pet?.skillBonus is { } bonus)
        {
            SetSlot(bar, first, bonus.name);
        }
        if (pet?.skillBonus2 is { } bonus2 && pet.level >= pet.levelMinSkillBonus2)
        {
            SetSlot(bar, second, bonus2.name);
        }
        else
        {
            SetSlot(bar, second, "");
        }
        if (pet?.skillBonus == null)
        {
            SetSlot(bar, first, "");
        }
    }

    private static void SetSlot(SkillbarEntry[] bar, int index, string reference)
    {
        if (bar[index].reference != reference)
        {
            bar[index].reference = reference;
        }
    }
}
