using Quorvale.Platform.UI;
using Raylib_cs;

namespace Quorvale.Platform.Rendering;

/// <summary>Screen services of the interface over the game window.</summary>
public sealed class UiWindowScreenHost(GameWindow window) : IUiScreenHost
{
    public int Width => window.Width;

    public int Height => window.Height;

    public bool QuitRequested { get; private set; }

    public void SetTargetFrameRate(int framesPerSecond) => window.TargetFrameRate = framesPerSecond;

    public void OpenCheckedLink(string url)
    {
        // Only addresses that passed the toolkit's http/https check arrive here.
        if (UiLinks.IsSafeWebLink(url))
        {
            Raylib.OpenURL(url);
        }
    }

    public void Quit()
    {
        QuitRequested = true;
        window.Close();
    }
}
