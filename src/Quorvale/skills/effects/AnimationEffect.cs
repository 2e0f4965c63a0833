using System.Numerics;
using Quorvale.Entities;
using Quorvale.Platform.Rendering;
using Quorvale.Presentation;

namespace Quorvale.Skills.Effects;

/// <summary>
/// The local cast animation a client makes when a cast starts (never networked): it stands on its
/// caster, faces as the caster faces, and is drawn behind it while the caster faces up. It ends
/// when its clip has played (<see cref="frames"/> at <see cref="framesPerSecond"/>; the clip's end
/// calls <see cref="FinishAnim"/>) or at once when its caster is gone or dead.
/// </summary>
public sealed class AnimationEffect : Platform.Engine.Component
{
    public Entity? target;

    /// <summary>The sprite that shows the animation (the first one on the object or below when not set).</summary>
    public SpriteRenderer? animRenderer;

    /// <summary>Takes "LookX"/"LookY"; without one the object neither follows nor faces (its clip still ends it).</summary>
    public Animator? animator;

    /// <summary>Drawn behind the caster (order -3) while it faces up, else in front (0); none = order untouched.</summary>
    public SpriteRenderer? sortingGroup;

    /// <summary>The clip: sprite names shown one after another; empty = the sprite as authored, for <see cref="clipSeconds"/>.</summary>
    public string[] frames = [];

    public float framesPerSecond = 12f;

    /// <summary>Length of a clip without frames (a switched sprite).</summary>
    public float clipSeconds = 0.4f;

    private double _startTime;
    private bool _switched;

    /// <summary>Shows one sprite instead of the clip's frames (the skill's castAnimSwitchSprite).</summary>
    public void SwitchSprite(string spriteName)
    {
        animRenderer ??= GetComponentInChildren<SpriteRenderer>();
        if (animRenderer != null)
        {
            animRenderer.SpriteName = spriteName;
            _switched = true;
        }
    }

    protected override void Awake()
    {
        animRenderer ??= GetComponentInChildren<SpriteRenderer>();
        animator ??= GetComponentInChildren<Animator>();
    }

    protected override void Start()
    {
        _startTime = Time.Time;
        Update();
    }

    protected override void Update()
    {
        if (GameObject.IsDestroyPending)
        {
            return;
        }
        if (animator == null)
        {
            // Without a controller it neither follows nor faces; its clip still ends it.
            PlayClip();
            return;
        }
        if (target == null || target.GameObject.IsDestroyed || target.GameObject.IsDestroyPending || target.health == 0)
        {
            FinishAnim();
            return;
        }
        bool facingUp = target.lookDirection == new Vector2(0f, 1f);
        if (sortingGroup != null)
        {
            sortingGroup.SortingOrder = facingUp ? -3 : 0;
        }
        Transform.Position = new Vector3(target.position, Transform.Position.Z);
        animator.SetFloat("LookX", target.lookDirection.X);
        animator.SetFloat("LookY", target.lookDirection.Y);
        PlayClip();
    }

    /// <summary>Ends the animation: the object is destroyed.</summary>
    public void FinishAnim() => Scene.Destroy(GameObject);

    private void PlayClip()
    {
        double elapsed = Time.Time - _startTime;
        if (_switched || frames.Length == 0)
        {
            if (elapsed >= clipSeconds)
            {
                FinishAnim();
            }
            return;
        }
        int frame = (int)(elapsed * framesPerSecond);
        if (frame >= frames.Length)
        {
            FinishAnim();
            return;
        }
        if (animRenderer != null && !ReferenceEquals(animRenderer.SpriteName, frames[frame]))
        {
            animRenderer.SpriteName = frames[frame];
        }
    }
}
