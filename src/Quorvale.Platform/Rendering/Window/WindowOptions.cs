namespace Quorvale.Platform.Rendering;

/// <summary>How to open the game window.</summary>
/// <param name="Title">Window title.</param>
/// <param name="Width">Client width in pixels.</param>
/// <param name="Height">Client height in pixels.</param>
/// <param name="Resizable">Whether the player may resize it.</param>
/// <param name="VSync">Ask the driver to wait for the display's refresh.</param>
/// <param name="TargetFrameRate">Frames per second cap; -1 = no cap of our own (vsync, if on, paces).</param>
public sealed record WindowOptions(
    string Title,
    int Width = 1280,
    int Height = 720,
    bool Resizable = true,
    bool VSync = true,
    int TargetFrameRate = -1);
