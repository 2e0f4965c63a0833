using Quorvale.Entities;
using Quorvale.Platform.Engine;
using Quorvale.Players;

namespace Quorvale.Presentation.Effects;

/// <summary>
/// Footsteps while the entity moves: the footstep clip at volume 0.4, again each time it has
/// played out, and nothing once the entity stands. Only the local player's steps sound, so a crowd
/// does not drown the game in steps.
/// </summary>
public sealed class SoundFootStep : Component
{
    public Entity? entity;
    public bool isMoving;
    public string audioClip = GameSounds.Footstep;

    /// <summary>Seconds the footstep clip lasts (it plays again after that while moving).</summary>
    public float clipSeconds = 0.35f;

    public const float Volume = 0.4f;

    private double _playingUntil;

    /// <summary>Whether a step sounds now.</summary>
    public bool IsPlaying => Time.Time < _playingUntil;

    protected override void Start()
    {
        // Nothing sounds without the game's sounds (the headless server, which holds every
        // player's footsteps): no late step to take.
        if (Scene.GetSystem<GameSounds>() == null)
        {
            Enabled = false;
            return;
        }
        entity ??= GetComponent<Entity>();
    }

    protected override void LateUpdate()
    {
        if (entity == null || !ReferenceEquals(entity, Player.localPlayer))
        {
            return;
        }
        isMoving = entity.IsMoving();
        if (isMoving && !IsPlaying)
        {
            _playingUntil = Time.Time + clipSeconds;
            Scene.GetSystem<GameSounds>()?.Play(audioClip, Volume);
        }
        else if (!isMoving && IsPlaying)
        {
            _playingUntil = 0;
        }
    }
}
