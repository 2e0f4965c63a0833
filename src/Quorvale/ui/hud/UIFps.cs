using Quorvale.Platform.UI;
using Quorvale.Players;

namespace Quorvale.UI.Hud;

/// <summary>The frame-rate label, smoothed so it does not flicker.</summary>
public sealed class UIFps : UiComponent
{
    public const float Smoothing = 0.1f;

    public UiNode? m_Panel;
    public UiText? m_FpsText;
    public float m_DeltaTime;
    public Player? m_Player;

    /// <summary>The exponential average of the frame time, factor 0.1.</summary>
    public static float Smooth(float average, float frameTime) => average + (frameTime - average) * Smoothing;

    /// <summary>Frames a second of an average frame time, rounded up.</summary>
    public static int FramesPerSecond(float averageFrameTime) =>
        averageFrameTime > 0 ? (int)Math.Min(int.MaxValue, Math.Ceiling(1.0 / averageFrameTime)) : 0;

    protected override void Update()
    {
        m_Player ??= Player.localPlayer;
        if (m_Player == null || m_Player.GameObject.IsDestroyed)
        {
            m_Player = null;
            m_Panel?.SetActive(false);
            return;
        }
        m_Panel?.SetActive(true);
        m_DeltaTime = Smooth(m_DeltaTime, Root.DeltaTime);
        if (m_FpsText != null)
        {
            m_FpsText.Value = HudText.Suffixed(FramesPerSecond(m_DeltaTime), "fps");
        }
    }
}
