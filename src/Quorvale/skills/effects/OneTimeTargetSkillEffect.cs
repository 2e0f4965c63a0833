namespace Quorvale.Skills.Effects;

/// <summary>
/// A short flash on an entity (a hit, a heal, a blink): follows its target for <see cref="time"/>
/// seconds of the local clock; the server ends it then, or as soon as the target is gone.
/// </summary>
public sealed class OneTimeTargetSkillEffect : SkillEffect
{
    /// <summary>Seconds the flash lasts.</summary>
    public float time = 1f;

    /// <summary>Local clock time at which it ends.</summary>
    public double endTime;

    protected override void Start() => endTime = Time.Time + time;

    protected override void Update()
    {
        if (target is { } followed)
        {
            MoveTo(CentreOf(followed));
        }
        else if (IsServer)
        {
            DestroyForEverybody();
            return;
        }
        if (IsServer && Time.Time > endTime)
        {
            DestroyForEverybody();
        }
    }
}
