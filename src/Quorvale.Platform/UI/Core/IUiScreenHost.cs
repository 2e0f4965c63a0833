namespace Quorvale.Platform.UI;

/// <summary>The window and operating-system services behind <see cref="UiScreen"/>.</summary>
public interface IUiScreenHost
{
    int Width { get; }

    int Height { get; }

    /// <summary>Frames per second to hold; -1 = the platform default.</summary>
    void SetTargetFrameRate(int framesPerSecond);

    /// <summary>Hands an address that was already checked to the system's opener.</summary>
    void OpenCheckedLink(string url);

    void Quit();
}
