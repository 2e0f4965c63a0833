using Quorvale.Login;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.UI;

namespace Quorvale.UI.Login;

/// <summary>The start preferences' effects on a running client: audio pause, frame rate, stick, remembered server.</summary>
public sealed class ClientStartEffects(AudioDevice? audio, UiScreen screen, ServerChooser chooser, Action<bool>? setFixedStick = null)
    : IStartPreferenceEffects
{
    /// <summary>"HasAlreadyRateTev" was 1: the rate-the-game window is not offered again.</summary>
    public bool HasRateApp { get; private set; }

    public void SetHasRateApp(bool value) => HasRateApp = value;

    public void SetAudioPaused(bool paused)
    {
        if (audio != null)
        {
            audio.Paused = paused;
        }
    }

    public void SetTargetFrameRate(int framesPerSecond) => screen.TargetFrameRate = framesPerSecond;

    public void SetFixedStick(bool fixedStick) => setFixedStick?.Invoke(fixedStick);

    public void SetLastServer(string name) => chooser.SelectedName = name;
}
