using Quorvale.Platform.Networking;
using Quorvale.Platform.UI;

namespace Quorvale.UI.Hud;

/// <summary>The latency label, shown with or without a player: half the round trip and the smoothed frame rate ("48ms-60fps").</summary>
public sealed class UILatency : UiComponent
{
    public UiText? latencyText;
    public float m_DeltaTime;

    /// <summary>Half the round trip in whole milliseconds, halves to even: 0.125 s → 62, 0.375 s → 188.</summary>
    public static int Milliseconds(double roundTripSeconds) =>
        (int)Math.Clamp(Math.Round(roundTripSeconds * 1000.0 / 2.0, MidpointRounding.ToEven), 0, int.MaxValue);

    protected override void Update()
    {
        m_DeltaTime = UIFps.Smooth(m_DeltaTime, Root.DeltaTime);
        if (latencyText != null)
        {
            latencyText.Value = HudText.Latency(Milliseconds(NetworkTime.Rtt), UIFps.FramesPerSecond(m_DeltaTime));
        }
    }
}
