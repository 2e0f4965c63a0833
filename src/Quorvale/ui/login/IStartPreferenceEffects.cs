namespace Quorvale.UI.Login;

/// <summary>What the saved preferences change outside the display options when the client starts.</summary>
public interface IStartPreferenceEffects
{
    /// <summary>The player was already asked to rate the game.</summary>
    void SetHasRateApp(bool value);

    /// <summary>The global audio pause ("Sound" 0 pauses everything).</summary>
    void SetAudioPaused(bool paused);

    /// <summary>Frames per second; -1 = the platform default.</summary>
    void SetTargetFrameRate(int framesPerSecond);

    /// <summary>Fixed or floating movement stick.</summary>
    void SetFixedStick(bool fixedStick);

    /// <summary>The remembered server's name; only called when one was saved.</summary>
    void SetLastServer(string name);
}
