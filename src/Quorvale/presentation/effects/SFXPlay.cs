using Quorvale.Platform.Engine;

namespace Quorvale.Presentation.Effects;

/// <summary>Plays its clip once when asked (by an animation or a button).</summary>
public sealed class SFXPlay : Component
{
    /// <summary>The game sound's name (content/sounds).</summary>
    public string audioClip = "";

    public void PlaySound()
    {
        if (audioClip.Length > 0)
        {
            Scene.GetSystem<GameSounds>()?.Play(audioClip);
        }
    }
}

/// <summary>Plays its clip once each time its object is switched on.</summary>
public sealed class SFXPlayOnEnable : Component
{
    public string audioClip = "";

    protected override void OnEnable()
    {
        if (audioClip.Length > 0)
        {
            Scene.GetSystem<GameSounds>()?.Play(audioClip);
        }
    }
}
