using Quorvale.Platform.UI;
using Quorvale.Presentation;

namespace Quorvale.UI.Animation;

/// <summary>Plays a clip each time its node is shown (a window opening, a reward appearing).</summary>
public sealed class SoundWhenShown : UiComponent
{
    public string shownSound = GameSounds.Button2;

    public GameSounds? sounds;

    protected override void OnEnable() => sounds?.Play(shownSound);
}
